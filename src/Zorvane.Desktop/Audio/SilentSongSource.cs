using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// A song source for machines without an audio device: nothing is heard, the position runs on a monotonic clock
/// with the same play/pause/seek/end behaviour as a real one, so a stage still plays and ends.
/// </summary>
public sealed class SilentSongSource : ISongSource
{
    private readonly IMonotonicClock _clock;
    private IAudioClip? _clip;
    private bool _playing;
    private bool _paused;
    // Position = _basePosition + (now - _baseTime) while running; only _basePosition while paused.
    private double _basePosition;
    private double _baseTime;

    public SilentSongSource() : this(StopwatchClock.Instance) { }

    internal SilentSongSource(IMonotonicClock clock) => _clock = clock;

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
        }
    }

    public bool Mute { get; set; }
    public float Volume { get; set; } = 1f;

    public bool IsPaused => _paused;

    public bool IsPlaying
    {
        get
        {
            Refresh();
            return _playing;
        }
    }

    public double Time
    {
        get
        {
            Refresh();
            return _playing && !_paused ? _basePosition + (_clock.Now - _baseTime) : _basePosition;
        }
        set
        {
            var length = _clip?.LengthSeconds ?? 0;
            _basePosition = Math.Clamp(value, 0, length);
            _baseTime = _clock.Now;
            Refresh();
        }
    }

    public void Play()
    {
        if (_clip == null) return;
        _playing = true;
        _paused = false;
        _basePosition = 0;
        _baseTime = _clock.Now;
        Refresh();
    }

    /// <summary>Starts from a given position (the fallback of a real source whose device failed).</summary>
    internal void PlayFrom(double seconds, bool paused)
    {
        Play();
        Time = seconds;
        if (paused) Pause();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _basePosition = Math.Min(_basePosition + (_clock.Now - _baseTime), _clip!.LengthSeconds);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _baseTime = _clock.Now;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _basePosition = 0;
    }

    public void Dispose() => Stop();

    private void Refresh()
    {
        if (!_playing || _paused || _clip == null) return;
        var length = _clip.LengthSeconds;
        if (_basePosition + (_clock.Now - _baseTime) < length) return;
        _basePosition = length;
        _playing = false;
    }
}
