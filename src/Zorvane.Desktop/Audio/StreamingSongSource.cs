using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// The song player: streams the clip's PCM to the device in short buffers from the main thread (in Update, called
/// every display frame) and reports the position of what the device has played (<see cref="PlayedClock"/>), not of
/// what was queued. A device that fails or is lost does not end the song: the source goes on in silence on the
/// system clock from where it was (one warning), tries a device again now and then, and moves back to one at the
/// position it has reached, so a stage is never cleared or lost by an audio fault. A stream that runs dry before
/// the clip's length is a <see cref="Fault"/>, not an end.
/// </summary>
internal sealed class StreamingSongSource : ISongSource
{
    /// <summary>Buffers kept queued: enough for a display frame of 33 ms, short enough for a quick seek.</summary>
    public const int PendingTarget = 3;
    /// <summary>Buffers of 20 ms.</summary>
    public const int BuffersPerSecond = 50;
    /// <summary>No buffer used up for this long while the game ran and kept buffers queued: the device is taken for dead.</summary>
    public const double StallSeconds = 1.5;
    /// <summary>The same before the first buffer of a play: the very first start of a device can take a second.</summary>
    public const double StartStallSeconds = 4.0;
    /// <summary>A longer gap between two updates is time in which the game did not run (a stopped process, a
    /// debugger, a suspended machine): the device cannot be blamed for not using buffers nobody could top up.</summary>
    public const double MaxCountedGapSeconds = 0.25;
    /// <summary>In silence after a failure, how often a device is tried again.</summary>
    public const double RetrySeconds = 2.0;

    private readonly PcmVoiceFactory _voiceFactory;
    private readonly IMonotonicClock _time;
    private readonly Action<StreamingSongSource>? _onDispose;
    private IAudioClip? _clip;
    private IPcmStream? _stream;
    private IPcmVoice? _voice;
    private int _voiceRate;
    private int _voiceChannels;
    private PlayedClock _played = new(48000);

    private bool _playing;
    private bool _paused;
    private bool _voiceStopped = true;
    private bool _endOfStream;
    private bool _mute;
    private bool _disposed;
    private long _startFrame;
    private long _streamFrame;       // the next frame the stream gives
    private double _idleSeconds;
    private double _lastUpdate = double.NaN;
    private double _runSinceProgress; // time the game ran with buffers queued and none was used up
    private bool _warned;
    private double _retryAt;
    private int _loggedSnaps;
    private double _snapLogAt = double.NegativeInfinity;
    private string? _fault;

    // Frames of each queued buffer, oldest first (a ring), and the byte arrays they were submitted from.
    private readonly int[] _queued = new int[PendingTarget + 2];
    private int _queueHead;
    private int _queueCount;
    private readonly byte[][] _bytes = new byte[PendingTarget + 2][];
    private int _nextBytes;
    private float[] _floats = [];

    private SilentSongSource? _fallback;

    public StreamingSongSource(PcmVoiceFactory voiceFactory, IMonotonicClock time, Action<StreamingSongSource>? onDispose = null)
    {
        _voiceFactory = voiceFactory;
        _time = time;
        _onDispose = onDispose;
    }

    /// <summary>True while the device is away and the song goes on in silence.</summary>
    public bool IsSilentFallback => _fallback != null;

    /// <summary>Whether a device voice is open (what a leak would keep).</summary>
    internal bool HasVoice => _voice != null;

    public string? Fault => _fault;

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _stream?.Dispose();
            _stream = null;
            _clip = value;
            _fault = null;
            if (_fallback != null) _fallback.Clip = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_fallback != null) _fallback.Mute = value;
            if (_voice != null) Guard(() => _voice.Volume = Heard);
        }
    }

    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_voice != null && !_mute) Guard(() => _voice.Volume = Heard);
        }
    }

    /// <summary>The level the voice plays at: the player's volume times the source's own, or nothing when muted.</summary>
    private float Heard => _mute ? 0f : _gain * _volume;

    private float _gain = 1f;

    /// <summary>The player's music volume, 0 to 1; heard at once (a mute still silences it).</summary>
    internal float Gain
    {
        get => _gain;
        set
        {
            _gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_voice != null && !_mute) Guard(() => _voice.Volume = Heard);
        }
    }

    public bool IsPlaying => _fallback?.IsPlaying ?? _playing;

    public double Time
    {
        get
        {
            if (_fallback != null) return _fallback.Time;
            if (!_playing) return _idleSeconds;
            var t = (double)_startFrame / _voiceRate + _played.Read(_time.Now);
            var length = _clip!.LengthSeconds;
            return t < length ? t : length;
        }
        set
        {
            if (_fallback != null) { _fallback.Time = value; return; }
            if (_clip == null) return;
            var seconds = Math.Clamp(value, 0, _clip.LengthSeconds);
            if (!_playing) { _idleSeconds = seconds; return; }
            var frame = Math.Min((long)Math.Round(seconds * _voiceRate), _clip.LengthSamples);
            Guard(() => StartAt(frame), seconds);
        }
    }

    public void Play()
    {
        if (_disposed || _clip == null) return;
        _fault = null;
        if (_fallback != null) { _fallback.Play(); return; }
        _playing = true;
        _paused = false;
        Guard(() =>
        {
            EnsureVoice(_clip);
            StartAt(0);
        }, 0);
    }

    public void Pause()
    {
        if (_fallback != null) { _fallback.Pause(); return; }
        if (!_playing || _paused) return;
        var now = _time.Now;
        Guard(() => Poll(now));
        if (_fallback != null) { _fallback.Pause(); return; }
        _played.Pause(now);
        _paused = true;
        if (!_voiceStopped) Guard(() => _voice!.Pause());
    }

    public void UnPause()
    {
        if (_fallback != null) { _fallback.UnPause(); return; }
        if (!_paused) return;
        _paused = false;
        var now = _time.Now;
        _played.Resume(now);
        _runSinceProgress = 0;
        _lastUpdate = now;
        Guard(() =>
        {
            if (_voiceStopped) _voice!.Play();
            else _voice!.Resume();
            _voiceStopped = false;
        });
    }

    public void Stop()
    {
        if (_fallback != null) { _fallback.Stop(); return; }
        _playing = false;
        _paused = false;
        _idleSeconds = 0;
        StopVoice();
    }

    /// <summary>Per display frame on the main thread, after the device's queue was updated: sees what the device
    /// used up, tops the queue up, notices the end of the song and a dead device, and in silence tries a device
    /// again. Never throws, never blocks.</summary>
    public void Update()
    {
        if (_disposed) return;
        var now = _time.Now;
        var ran = double.IsNaN(_lastUpdate) ? 0 : Math.Clamp(now - _lastUpdate, 0, MaxCountedGapSeconds);
        _lastUpdate = now;
        if (_fallback != null)
        {
            if (_fallback.IsPlaying && now >= _retryAt) TryDeviceAgain(now);
            return;
        }
        if (!_playing || _paused || _voice == null) return;
        try
        {
            var queuedBefore = _queueCount > 0 && !_voiceStopped;
            if (Poll(now) > 0) _runSinceProgress = 0;
            else if (queuedBefore) _runSinceProgress += ran;
            Fill();
            if (_endOfStream && _queueCount == 0)
            {
                End();
                return;
            }
            LogSnaps(now);
            var limit = _played.ConsumedFrames > 0 ? StallSeconds : StartStallSeconds;
            if (_queueCount > 0 && _runSinceProgress > limit)
                throw new AudioDeviceStalledException(_runSinceProgress);
        }
        catch (SongStreamException e)
        {
            SetFault("the song's stream failed at " + Seconds((double)_streamFrame / _voiceRate) + " s (" + e.InnerException!.Message + ")");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.GetType().Name + ": " + e.Message, null);
        }
    }

    /// <summary>The device went away or another one came (see <see cref="AudioDeviceEvent"/>).</summary>
    public void OnDeviceEvent(AudioDeviceEvent deviceEvent)
    {
        if (_disposed) return;
        if (deviceEvent == AudioDeviceEvent.Lost)
        {
            if (_fallback == null && _voice != null) Fail("the audio device was lost", null);
            else DropVoice();
            return;
        }
        if (_fallback != null)
        {
            if (_fallback.IsPlaying) TryDeviceAgain(_time.Now);
            return;
        }
        if (!_playing)
        {
            DropVoice(); // the next play opens a voice on the new device
            return;
        }
        var at = SafePosition();
        Log.Info("[Audio] The audio device changed; the song moves to it at " + Seconds(at) + " s");
        Guard(() =>
        {
            DropVoice();
            EnsureVoice(_clip!);
            StartAt(Math.Min((long)Math.Round(at * _voiceRate), _clip!.LengthSamples));
        }, at);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _fallback = null;
        _stream?.Dispose();
        _stream = null;
        DropVoice();
        _disposed = true;
        _onDispose?.Invoke(this);
    }

    private void EnsureVoice(IAudioClip clip)
    {
        var channels = PcmConvert.OutputChannels(clip.Channels);
        if (_voice != null && _voiceRate == clip.SampleRate && _voiceChannels == channels) return;
        DropVoice();
        AdoptVoice(_voiceFactory(clip.SampleRate, channels), clip.SampleRate, channels);
    }

    private void AdoptVoice(IPcmVoice voice, int rate, int channels)
    {
        _voice = voice;
        _voiceRate = rate;
        _voiceChannels = channels;
        _voiceStopped = true;
        _played = new PlayedClock(rate);
        _loggedSnaps = 0;
        var bytes = rate / BuffersPerSecond * channels * 2;
        for (var i = 0; i < _bytes.Length; i++)
            if (_bytes[i] == null || _bytes[i].Length != bytes) _bytes[i] = new byte[bytes];
        voice.Volume = Heard;
    }

    /// <summary>Drops what is queued and plays from <paramref name="frame"/> (kept paused if the source is).</summary>
    private void StartAt(long frame)
    {
        var voice = _voice!;
        voice.Stop();
        _voiceStopped = true;
        _queueCount = 0;
        try
        {
            _stream ??= _clip!.OpenStream();
            _stream.Seek(frame);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SongStreamException(e);
        }
        if (_floats.Length < _voiceRate / BuffersPerSecond * _stream.Channels)
            _floats = new float[_voiceRate / BuffersPerSecond * _stream.Channels];
        _startFrame = frame;
        _streamFrame = frame;
        _endOfStream = false;
        var now = _time.Now;
        _played.Reset(now, running: !_paused);
        _runSinceProgress = 0;
        _lastUpdate = now;
        Fill();
        if (_paused) return;
        voice.Play();
        _voiceStopped = false;
    }

    private void StopVoice()
    {
        _queueCount = 0;
        if (_voice == null || _voiceStopped) return;
        _voiceStopped = true;
        try { _voice.Stop(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private void DropVoice()
    {
        _queueCount = 0;
        _voiceStopped = true;
        try { _voice?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _voice = null;
    }

    /// <summary>Takes what the device used up since the last poll; returns how many buffers that was.</summary>
    private int Poll(double now)
    {
        if (_voice == null || _voiceStopped) return 0;
        // Buffers leave the queue oldest first; a count that claims more pending than we queued adds nothing.
        var consumed = _queueCount - _voice.PendingBufferCount;
        long frames = 0;
        for (var i = 0; i < consumed; i++)
        {
            frames += _queued[_queueHead];
            _queueHead = (_queueHead + 1) % _queued.Length;
            _queueCount--;
        }
        if (consumed < 0) consumed = 0;
        long queued = 0;
        for (var i = 0; i < _queueCount; i++) queued += _queued[(_queueHead + i) % _queued.Length];
        _played.OnPoll(now, consumed, frames, queued);
        return consumed;
    }

    private void Fill()
    {
        var stream = _stream!;
        var channels = stream.Channels;
        while (!_endOfStream && _queueCount < PendingTarget)
        {
            var want = _voiceRate / BuffersPerSecond * channels;
            int got;
            try { got = stream.Read(_floats.AsSpan(0, want)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new SongStreamException(e);
            }
            if (got <= 0) { _endOfStream = true; break; }
            var bytes = _bytes[_nextBytes];
            _nextBytes = (_nextBytes + 1) % _bytes.Length;
            var count = PcmConvert.ToInt16(_floats.AsSpan(0, got), channels, _voiceChannels, bytes);
            // A device that ran dry gets a fresh chance: its silence was ours.
            if (_queueCount == 0) _runSinceProgress = 0;
            _voice!.Submit(bytes, count);
            _queued[(_queueHead + _queueCount) % _queued.Length] = got / channels;
            _queueCount++;
            _streamFrame += got / channels;
            _played.OnSubmitted(got / channels);
        }
    }

    /// <summary>Everything the stream gave has been played: the end of the song, or a fault if it came early.</summary>
    private void End()
    {
        _playing = false;
        StopVoice();
        var length = _clip!.LengthSamples;
        // Our clips give exactly their length; a millisecond short is a stream that lied about it.
        if (_streamFrame + _voiceRate / 1000 < length)
        {
            SetFault("the song's stream ended at " + Seconds((double)_streamFrame / _voiceRate) + " s of its " + Seconds(_clip.LengthSeconds) + " s");
            return;
        }
        _idleSeconds = _clip.LengthSeconds;
    }

    /// <summary>The song cannot be played to its end: it stops where it is, and says why.</summary>
    private void SetFault(string reason)
    {
        _fault = reason;
        _playing = false;
        _paused = false;
        _idleSeconds = Math.Min((double)_streamFrame / Math.Max(1, _voiceRate), _clip?.LengthSeconds ?? 0);
        StopVoice();
        Log.Error("[Audio] The song stopped early: " + reason);
    }

    private void Guard(Action action, double? positionOnFailure = null)
    {
        try { action(); }
        catch (SongStreamException e)
        {
            SetFault("the song's stream could not be read (" + e.InnerException!.Message + ")");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.GetType().Name + ": " + e.Message, positionOnFailure);
        }
    }

    /// <summary>The device failed: the song goes on in silence on the system clock from where it was.</summary>
    private void Fail(string reason, double? position)
    {
        var at = position ?? SafePosition();
        var line = "[Audio] Song output failed (" + reason + "); the song goes on in silence on the system clock";
        // One warning per song source: a device that keeps failing at every retry is not news.
        if (!_warned) Log.Warning(line);
        else Log.Info(line);
        _warned = true;
        var playing = _playing;
        var paused = _paused;
        DropVoice();
        _fallback = new SilentSongSource(_time) { Clip = _clip, Mute = _mute };
        if (playing) _fallback.PlayFrom(at, paused);
        Log.Info("[Audio] Song clock: fell back to the system clock at " + Seconds(at) + " s");
        _retryAt = _time.Now + RetrySeconds;
    }

    /// <summary>In silence: opens a voice and plays on from the silent clock's position, or waits for the next try.</summary>
    private void TryDeviceAgain(double now)
    {
        _retryAt = now + RetrySeconds;
        var silent = _fallback!;
        var at = silent.Time;
        IPcmVoice voice;
        try { voice = _voiceFactory(_clip!.SampleRate, PcmConvert.OutputChannels(_clip.Channels)); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        _fallback = null;
        _playing = true;
        _paused = silent.IsPaused;
        try
        {
            AdoptVoice(voice, _clip.SampleRate, PcmConvert.OutputChannels(_clip.Channels));
            StartAt(Math.Min((long)Math.Round(at * _voiceRate), _clip.LengthSamples));
            Log.Info("[Audio] Song clock: back on an audio device at " + Seconds(at) + " s");
        }
        catch (SongStreamException e)
        {
            SetFault("the song's stream could not be read (" + e.InnerException!.Message + ")");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.GetType().Name + ": " + e.Message, at);
        }
    }

    private void LogSnaps(double now)
    {
        if (_played.Snaps == _loggedSnaps || now < _snapLogAt) return;
        var more = _played.Snaps - _loggedSnaps - 1;
        Log.Info("[Audio] Song clock snapped " + Ms(_played.LastSnapSeconds) + " ms forward to the device position at " +
                 Seconds((double)_startFrame / _voiceRate + _played.Read(now)) + " s" + (more > 0 ? " (and " + more.ToString(CultureInfo.InvariantCulture) + " more times since the last line)" : ""));
        _loggedSnaps = _played.Snaps;
        _snapLogAt = now + 1; // one line a second at most
    }

    private double SafePosition()
    {
        if (!_playing || _clip == null) return _idleSeconds;
        var t = (double)_startFrame / _voiceRate + _played.Read(_time.Now);
        return Math.Min(t, _clip.LengthSeconds);
    }

    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
    private static string Ms(double s) => (s * 1000).ToString("0", CultureInfo.InvariantCulture);
}

internal sealed class AudioDeviceStalledException(double seconds)
    : Exception("no buffer was used up in " + seconds.ToString("F1", CultureInfo.InvariantCulture) + " s of play");

/// <summary>The song's own stream failed (not the device): the song cannot go on.</summary>
internal sealed class SongStreamException(Exception inner) : Exception(inner.Message, inner);
