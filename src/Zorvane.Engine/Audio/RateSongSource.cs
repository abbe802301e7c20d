namespace Zorvane.Engine.Audio;

/// <summary>
/// A song source whose clip can play at another speed: it reports and takes positions in the clip's own time
/// (what a frame clock follows), while the source under it plays the clip at that speed. Slower, down to 0.01, it
/// takes the practice's way (<see cref="ClipSpeed"/>): our synthesizer's score is rendered slower at the same pitch, a
/// recording is resampled. Faster, the clip is resampled (<see cref="VarispeedClip"/>) and its pitch rises with it, as a
/// fast-forward sounds. At speed 1 it is the source under it.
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
            inner.Clip = value == null ? null : At(value, Speed);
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
        inner.Clip = At(_clip, speed);
        if (!playing) return;
        inner.Play();
        inner.Time = at / speed;
        if (paused) inner.Pause();
    }

    /// <summary>The clip as the source under plays it at <paramref name="speed"/>.</summary>
    public static IAudioClip At(IAudioClip clip, double speed)
    {
        if (speed == 1) return clip;
        // Speeds are whole percentages, which map the clip's positions exactly. Slower, our own score plays at its
        // pitch (ClipSpeed); faster, the clip runs as a tape does, its pitch rising with it.
        var percent = (int)Math.Clamp(Math.Round(speed * 100), 1, VarispeedClip.MaxPercent);
        return percent < 100 ? ClipSpeed.At(clip, percent) : new VarispeedClip(clip, percent);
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
    /// <summary>
    /// The clip's end in its own time. A score rendered slower keeps its release's length, so while the source under
    /// plays to its clip's end, that end is the clip's own, not the slower one's × the speed (which falls short).
    /// </summary>
    public double EndSeconds => _clip != null && inner.Clip is { } played && !ReferenceEquals(played, _clip) && inner.EndSeconds >= Seconds(played) - 1e-9
        ? Math.Max(Seconds(_clip), inner.EndSeconds * Speed)
        : inner.EndSeconds * Speed;

    private static double Seconds(IAudioClip clip) => clip.LengthSamples / (double)clip.SampleRate;
    public void Dispose() => inner.Dispose();
}
