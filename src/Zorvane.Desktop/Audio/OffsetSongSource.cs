using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// The one place the player's audio offset is applied. Sign convention: a positive offset makes the game run
/// later than the samples handed to the device (it makes up for output latency): the game reads
/// played position − offset, never below 0 while playing; a seek to t moves the played position to t + offset.
/// The source follows the offset setting, but a change takes effect at the next Play: moving the clock of a song
/// that plays would jump its frames.
/// </summary>
internal sealed class OffsetSongSource : ISongSource
{
    private readonly ISongSource _inner;
    private readonly IDisposable _subscription;
    private double _offsetSeconds;
    private double _nextOffsetSeconds;

    public OffsetSongSource(ISongSource inner, Preferences prefs)
    {
        _inner = inner;
        _subscription = AudioOffset.Setting(prefs).Subscribe(change => _nextOffsetSeconds = AudioOffset.ReadMs(change.New) / 1000.0);
        _offsetSeconds = _nextOffsetSeconds;
    }

    internal ISongSource Inner => _inner;
    internal double OffsetSeconds => _offsetSeconds;

    public IAudioClip? Clip { get => _inner.Clip; set => _inner.Clip = value; }
    public bool Mute { get => _inner.Mute; set => _inner.Mute = value; }
    public float Volume { get => _inner.Volume; set => _inner.Volume = value; }
    public bool IsPlaying => _inner.IsPlaying;
    public string? Fault => _inner.Fault;
    /// <summary>The inner song's end as this source reports positions (the offset moved).</summary>
    public double EndSeconds => Math.Max(0, _inner.EndSeconds - _offsetSeconds);

    public double Time
    {
        get
        {
            var t = _inner.Time - _offsetSeconds;
            return t < 0 ? 0 : t;
        }
        set => _inner.Time = Math.Max(0, value + _offsetSeconds);
    }

    public void Play()
    {
        _offsetSeconds = _nextOffsetSeconds;
        _inner.Play();
    }

    public void Pause() => _inner.Pause();
    public void UnPause() => _inner.UnPause();
    public void Stop() => _inner.Stop();
    public void Dispose()
    {
        _subscription.Dispose();
        _inner.Dispose();
    }
}
