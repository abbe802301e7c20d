namespace Zorvane.Engine.Audio;

/// <summary>A song clip played slower for practice: our synthesizer's score keeps its pitch, any other clip is resampled.</summary>
public static class ClipSpeed
{
    /// <summary>The clip at <paramref name="percent"/> of its speed (100: the clip itself). Its seconds are the song's seconds × 100 / percent.</summary>
    public static IAudioClip At(IAudioClip clip, int percent)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (percent == 100) return clip;
        return clip is ScoreClip score ? score.AtSpeed(percent) : new VarispeedClip(clip, percent);
    }

    /// <summary>Whether a slower play of the clip keeps its pitch (our score) or lowers it (a recording, resampled).</summary>
    public static bool KeepsPitch(IAudioClip clip) => clip is ScoreClip;
}
