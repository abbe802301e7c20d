namespace Zorvane.Desktop.Audio;

/// <summary>
/// The song position of what the device has actually played, from what we can observe: how many whole buffers it
/// has used up (seen at polls, so late by up to one poll) and a monotonic clock between polls. Pure logic, fed by
/// the streaming source, so it can be driven by fake buffer events and fake time.
///
/// Two parts: a raw estimate, kept inside what the buffer counts prove (at least the frames used up, no more
/// than was submitted, and no more than the time since the last poll that saw the last used-up buffer still queued), and a smoothed clock the game reads. The smoothed clock runs at the wall-clock rate and closes a
/// fraction of the gap to the raw estimate every read, never passing it; it jumps when the raw estimate is far
/// ahead, holds when it is ahead itself, and never runs backwards.
/// </summary>
internal sealed class PlayedClock
{
    /// <summary>Lag beyond which the smoothed clock jumps instead of catching up (about two display frames).</summary>
    public const double JumpSeconds = 0.033;
    /// <summary>Time constant of the catch-up: most of a small gap is closed within a tenth of a second.</summary>
    public const double CatchUpSeconds = 0.1;

    private readonly int _rate;
    private long _consumed;        // frames used up by the device since the reset
    private long _queuedFrames;    // submitted and not yet used up
    private double _anchorFrames;  // raw estimate at _anchorTime
    private double _anchorTime;
    private double _pollTime;      // last poll
    private bool _started;         // the device has used up at least one buffer since the reset
    private bool _running;         // not paused
    private double _smoothed;      // seconds since the reset
    private double _smoothedTime;

    public PlayedClock(int sampleRate) => _rate = sampleRate;

    public long ConsumedFrames => _consumed;

    /// <summary>Times the smoothed clock jumped to the device position since it was made (a desync shows here).</summary>
    public int Snaps { get; private set; }
    /// <summary>The size of the last jump in seconds.</summary>
    public double LastSnapSeconds { get; private set; }

    /// <summary>Starts counting from zero (play or seek); the clock stands until the first buffer is used up,
    /// because the first start of a device can take a second.</summary>
    public void Reset(double now, bool running)
    {
        _consumed = 0;
        _queuedFrames = 0;
        _anchorFrames = 0;
        _anchorTime = now;
        _pollTime = now;
        _started = false;
        _running = running;
        _smoothed = 0;
        _smoothedTime = now;
    }

    /// <summary>
    /// What a poll saw: <paramref name="consumedBuffers"/> more buffers, of <paramref name="consumedFrames"/> frames in
    /// all, were used up since the last poll, and <paramref name="queuedFrames"/> frames are still queued (0 if the
    /// queue ran dry).
    /// </summary>
    public void OnPoll(double now, int consumedBuffers, long consumedFrames, long queuedFrames)
    {
        if (!_running) { _queuedFrames = queuedFrames; return; }
        double estimate;
        if (consumedBuffers > 0)
        {
            _consumed += consumedFrames;
            estimate = _started ? _anchorFrames + (now - _anchorTime) * _rate : _consumed;
            // The last of these buffers was still queued at the previous poll, so no more than the time since then
            // has gone by past its end; and nothing plays that was not submitted.
            var upper = _consumed + Math.Min(queuedFrames, (now - _pollTime) * _rate);
            estimate = Math.Clamp(estimate, _consumed, upper);
            _started = true;
        }
        else estimate = RawAt(now);
        _queuedFrames = queuedFrames;
        _anchorFrames = estimate;
        _anchorTime = now;
        _pollTime = now;
    }

    /// <summary>A buffer was queued after the last poll.</summary>
    public void OnSubmitted(long frames) => _queuedFrames += frames;

    public void Pause(double now)
    {
        if (!_running) return;
        Read(now);
        _anchorFrames = RawAt(now);
        _running = false;
    }

    /// <summary>Resumes exactly where the pause left both the estimate and the reported position.</summary>
    public void Resume(double now)
    {
        if (_running) return;
        _running = true;
        _anchorTime = now;
        _pollTime = now;
        _smoothedTime = now;
    }

    /// <summary>The smoothed position in seconds since the reset; never less than the last value read.</summary>
    public double Read(double now)
    {
        if (!_running) return _smoothed;
        var raw = RawAt(now) / _rate;
        var dt = Math.Max(0, now - _smoothedTime);
        _smoothedTime = now;
        var predicted = _started ? _smoothed + dt : _smoothed;
        double next;
        if (raw - _smoothed > JumpSeconds)
        {
            Snaps++;
            LastSnapSeconds = raw - _smoothed;
            next = raw;
        }
        else
        {
            next = predicted + (raw - predicted) * (1 - Math.Exp(-dt / CatchUpSeconds));
            // Never past what the device is known to have played.
            if (next > raw) next = raw;
        }
        // Ahead of the raw estimate (it was corrected down): hold until the device catches up, never run backwards.
        if (next > _smoothed) _smoothed = next;
        return _smoothed;
    }

    private double RawAt(double now)
    {
        if (!_running || !_started) return _anchorFrames;
        var e = _anchorFrames + (now - _anchorTime) * _rate;
        var cap = _consumed + _queuedFrames;
        return e < cap ? e : cap;
    }
}
