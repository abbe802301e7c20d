namespace Zorvane.Engine.Headless;

/// <summary>
/// A song source on a virtual clock: its position moves only when the owner advances it, in whole samples,
/// so a headless run is exact however long it lasts.
/// </summary>
public sealed class VirtualSongSource : ISongSource
{
    private readonly Func<VirtualSongSource, bool>? _onDispose;
    private long _positionSamples;
    private bool _playing;
    private bool _paused;

    public VirtualSongSource() { }

    internal VirtualSongSource(Func<VirtualSongSource, bool> onDispose) => _onDispose = onDispose;

    public IAudioClip? Clip { get; set; }
    public bool Mute { get; set; }
    public float Volume { get; set; } = 1f;
    public int SampleRate => Clip?.SampleRate ?? 48000;
    public long PositionSamples => _positionSamples;
    public bool IsPaused => _paused;

    /// <summary>Ends the song early, after this many samples (headless runs of part of a song).</summary>
    public long? LimitSamples { get; set; }

    private long EndSamples => LimitSamples is { } l && Clip != null ? Math.Min(l, Clip.LengthSamples) : Clip?.LengthSamples ?? 0;

    public bool IsPlaying => _playing;

    /// <summary>Why the song stopped short of its end (see <see cref="StopWithFault"/>), or null.</summary>
    public string? Fault { get; private set; }

    /// <summary>Stops the song where it is, as a real source does when its stream runs dry early (fault injection).</summary>
    public void StopWithFault(string reason)
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        Fault = reason;
    }

    public double EndSeconds => (double)EndSamples / SampleRate;

    public double Time
    {
        get => (double)_positionSamples / SampleRate;
        set
        {
            var s = (long)Math.Round(Math.Max(0, value) * SampleRate);
            _positionSamples = Clip == null ? s : Math.Min(s, EndSamples);
        }
    }

    public void Play()
    {
        if (Clip == null) return;
        _positionSamples = 0;
        _playing = true;
        _paused = false;
        Fault = null;
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() => _paused = false;

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _positionSamples = 0;
    }

    /// <summary>Plays <paramref name="samples"/> samples of song time (nothing while paused or stopped).</summary>
    public void Advance(long samples)
    {
        if (!_playing || _paused || Clip == null || samples <= 0) return;
        _positionSamples += samples;
        if (_positionSamples >= EndSamples)
        {
            _positionSamples = EndSamples;
            _playing = false;
        }
    }

    /// <summary>Stops and leaves its audio system, which advances it no more.</summary>
    public void Dispose()
    {
        Stop();
        _onDispose?.Invoke(this);
    }

    /// <summary>Advances by <paramref name="frames"/> sixtieths of a second (sample rates are multiples of 60).</summary>
    public void AdvanceFrames(long frames) => Advance(frames * (SampleRate / 60));
}
