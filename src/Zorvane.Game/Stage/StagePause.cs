using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// Pause: the song, the effects and the engine's time stop together and go on together; the time scale in force
/// before is given back on resume or when the stage ends paused.
/// </summary>
public sealed class StagePause
{
    private float _timeScaleBeforePause = 1f;

    public bool _IsPaused { get; private set; }

    /// <summary>Pauses; false when already paused.</summary>
    public bool Start(EngineTime time, ISongSource song, IEffectSource effect)
    {
        if (_IsPaused) return false;
        song.Pause();
        effect.Pause();
        _timeScaleBeforePause = time.TimeScale;
        time.TimeScale = 0f;
        _IsPaused = true;
        return true;
    }

    /// <summary>Resumes; false when not paused.</summary>
    public bool Stop(EngineTime time, ISongSource song, IEffectSource effect)
    {
        if (!_IsPaused) return false;
        time.TimeScale = _timeScaleBeforePause;
        song.UnPause();
        effect.UnPause();
        _IsPaused = false;
        return true;
    }

    /// <summary>The stage ends: a paused one gives the time scale back (the sources go with the stage).</summary>
    public void Release(EngineTime time)
    {
        if (_IsPaused) time.TimeScale = _timeScaleBeforePause;
    }

    /// <summary>
    /// The cursor is hidden while the player steers or is about to (the count-in after the pause window), and shown
    /// whenever a window or nothing is in play; the host learns of a pause, which lasts until the count-in ends.
    /// </summary>
    public void TellHost(Runtime runtime, bool playing, bool countingIn = false)
    {
        runtime.Screen.CursorVisible = !playing || (_IsPaused && !countingIn);
        runtime.Play.IsPaused = _IsPaused;
    }
}
