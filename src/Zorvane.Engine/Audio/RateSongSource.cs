namespace Zorvane.Engine.Audio;

/// <summary>
/// A song source whose clip can play at another speed: it reports and takes positions in the clip's own time
/// (what a frame clock follows), while the source under it plays the clip resampled (<see cref="RateClip"/>), so the
/// music follows the speed with its pitch. At speed 1 it is the source under it.
/// </summary>
public sealed class RateSongSource(ISongSource inner) : ISongSource
{
    private IAudioClip? _clip;
    // The interface cannot tell a paused song from a playing one, and a change of speed must keep it paused.
    private bool _paused;

    public ISongSource Inner => inner;
    public double Speed { get; private set; } = 1;

    public IAudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            inner.Clip = value == null || Speed == 1 ? value : new RateClip(value, Speed);
        }
    }

    /// <summary>Changes the speed where the song stands; a playing or paused song goes on so from the same position.</summary>
    public void SetSpeed(double speed)
    {
        if (!(speed > 0) || double.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "The speed must be a positive number.");
        if (speed == Speed) return;
        var playing = inner.IsPlaying;
        var paused = playing && _paused;
        var at = Time;
        Speed = speed;
        if (_clip == null) return;
        inner.Clip = speed == 1 ? _clip : new RateClip(_clip, speed);
        if (!playing) return;
        inner.Play();
        inner.Time = at / speed;
        if (paused) inner.Pause();
    }

    public void Play() { _paused = false; inner.Play(); }
    public void Pause() { _paused = true; inner.Pause(); }
    public void UnPause() { _paused = false; inner.UnPause(); }
    public void Stop() { _paused = false; inner.Stop(); }
    public bool Mute { get => inner.Mute; set => inner.Mute = value; }
    public float Volume { get => inner.Volume; set => inner.Volume = value; }
    public bool IsPlaying => inner.IsPlaying;
    public double Time { get => inner.Time * Speed; set => inner.Time = value / Speed; }
    public string? Fault => inner.Fault;
    public double EndSeconds => inner.EndSeconds * Speed;
    public void Dispose() => inner.Dispose();
}
