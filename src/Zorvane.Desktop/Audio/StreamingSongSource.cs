using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// The song player: streams the clip's PCM to the device in short buffers from the main thread (in Update, called
/// every display frame) and reports the position of what the device has played (<see cref="PlayedClock"/>), not of
/// what was queued. A device that fails does not end the song: the source logs one warning and goes on in silence
/// on the system clock from where it was, so a stage is never cleared by an audio fault.
/// </summary>
internal sealed class StreamingSongSource : ISongSource, IDisposable
{
    /// <summary>Buffers kept queued: enough for a display frame of 33 ms, short enough for a quick seek.</summary>
    public const int PendingTarget = 3;
    /// <summary>Buffers of 20 ms.</summary>
    public const int BuffersPerSecond = 50;
    /// <summary>No buffer used up for this long while playing: the device is taken for dead.</summary>
    public const double StallSeconds = 1.5;
    /// <summary>The same before the first buffer of a play: the very first start of a device can take a second.</summary>
    public const double StartStallSeconds = 4.0;

    private readonly PcmVoiceFactory _voiceFactory;
    private readonly IMonotonicClock _time;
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
    private long _startFrame;
    private double _idleSeconds;
    private double _lastProgress;

    // Frames of each queued buffer, oldest first (a ring), and the byte arrays they were submitted from.
    private readonly int[] _queued = new int[PendingTarget + 2];
    private int _queueHead;
    private int _queueCount;
    private readonly byte[][] _bytes = new byte[PendingTarget + 2][];
    private int _nextBytes;
    private float[] _floats = [];

    private SilentSongSource? _fallback;

    public StreamingSongSource(PcmVoiceFactory voiceFactory, IMonotonicClock time)
    {
        _voiceFactory = voiceFactory;
        _time = time;
    }

    /// <summary>True once the device failed and the song goes on in silence.</summary>
    public bool IsSilentFallback => _fallback != null;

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
            if (_fallback != null) _fallback.Clip = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_fallback != null) { _fallback.Mute = value; return; }
            if (_voice != null) Guard(() => _voice.Volume = value ? 0f : 1f);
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
        if (_fallback != null) { _fallback.Play(); return; }
        if (_clip == null) return;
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
        Poll(now);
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
        _lastProgress = now;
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
    /// used up, tops the queue up, notices the end of the song and a dead device. Never throws, never blocks.</summary>
    public void Update()
    {
        if (_fallback != null || !_playing || _paused || _voice == null) return;
        var now = _time.Now;
        try
        {
            Poll(now);
            Fill();
            if (_endOfStream && _queueCount == 0)
            {
                _playing = false;
                _idleSeconds = _clip!.LengthSeconds;
                StopVoice();
                return;
            }
            var limit = _played.ConsumedFrames > 0 ? StallSeconds : StartStallSeconds;
            if (_queueCount > 0 && now - _lastProgress > limit)
                throw new AudioDeviceStalledException(now - _lastProgress);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e, null);
        }
    }

    public void Dispose()
    {
        Stop();
        _stream?.Dispose();
        _stream = null;
        try { _voice?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _voice = null;
    }

    private void EnsureVoice(IAudioClip clip)
    {
        var channels = PcmConvert.OutputChannels(clip.Channels);
        if (_voice != null && _voiceRate == clip.SampleRate && _voiceChannels == channels) return;
        _voice?.Dispose();
        _voice = null;
        _voice = _voiceFactory(clip.SampleRate, channels);
        _voiceRate = clip.SampleRate;
        _voiceChannels = channels;
        _voiceStopped = true;
        _voice.Volume = _mute ? 0f : 1f;
        _played = new PlayedClock(_voiceRate);
        var bytes = _voiceRate / BuffersPerSecond * channels * 2;
        for (var i = 0; i < _bytes.Length; i++) _bytes[i] = new byte[bytes];
    }

    /// <summary>Drops what is queued and plays from <paramref name="frame"/> (kept paused if the source is).</summary>
    private void StartAt(long frame)
    {
        var voice = _voice!;
        voice.Stop();
        _voiceStopped = true;
        _queueCount = 0;
        _stream ??= _clip!.OpenStream();
        if (_floats.Length < _voiceRate / BuffersPerSecond * _stream.Channels)
            _floats = new float[_voiceRate / BuffersPerSecond * _stream.Channels];
        _stream.Seek(frame);
        _startFrame = frame;
        _endOfStream = false;
        var now = _time.Now;
        _played.Reset(now, running: !_paused);
        _lastProgress = now;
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

    private void Poll(double now)
    {
        if (_voice == null || _voiceStopped) return;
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
        if (consumed > 0) _lastProgress = now;
        long queued = 0;
        for (var i = 0; i < _queueCount; i++) queued += _queued[(_queueHead + i) % _queued.Length];
        _played.OnPoll(now, consumed, frames, queued);
    }

    private void Fill()
    {
        var stream = _stream!;
        var channels = stream.Channels;
        while (!_endOfStream && _queueCount < PendingTarget)
        {
            var want = _voiceRate / BuffersPerSecond * channels;
            var got = stream.Read(_floats.AsSpan(0, want));
            if (got <= 0) { _endOfStream = true; break; }
            var bytes = _bytes[_nextBytes];
            _nextBytes = (_nextBytes + 1) % _bytes.Length;
            var count = PcmConvert.ToInt16(_floats.AsSpan(0, got), channels, _voiceChannels, bytes);
            var wasEmpty = _queueCount == 0;
            _voice!.Submit(bytes, count);
            _queued[(_queueHead + _queueCount) % _queued.Length] = got / channels;
            _queueCount++;
            _played.OnSubmitted(got / channels);
            if (wasEmpty && !_voiceStopped && _played.ConsumedFrames > 0) _lastProgress = _time.Now;
        }
    }

    private void Guard(Action action, double? positionOnFailure = null)
    {
        try { action(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e, positionOnFailure);
        }
    }

    private void Fail(Exception e, double? position)
    {
        var at = position ?? SafePosition();
        Log.Warning("[Audio] Song output failed (" + e.GetType().Name + ": " + e.Message +
                    "); the song goes on in silence on the system clock");
        var playing = _playing;
        var paused = _paused;
        try { _voice?.Dispose(); }
        catch (Exception inner) when (inner is not OutOfMemoryException) { }
        _voice = null;
        _fallback = new SilentSongSource(_time) { Clip = _clip, Mute = _mute };
        if (playing) _fallback.PlayFrom(at, paused);
    }

    private double SafePosition()
    {
        if (!_playing || _clip == null) return _idleSeconds;
        var t = (double)_startFrame / _voiceRate + _played.Read(_time.Now);
        return Math.Min(t, _clip.LengthSeconds);
    }
}

internal sealed class AudioDeviceStalledException(double seconds)
    : Exception("no buffer was used up for " + seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s");
