namespace Zorvane.Engine.Core;

/// <summary>
/// Engine time: what particles, spinning parts and other engine-driven animation run on. The global time scale
/// stops them at 0 (pause). The stage simulation never reads this; it follows the song clock.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>Seconds of the last display frame, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of the last display frame, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Display frames ticked so far.</summary>
    public long FrameCount { get; private set; }

    public double UnscaledTime { get; private set; }

    internal void Advance(double unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0) || double.IsInfinity(unscaledSeconds)) unscaledSeconds = 0;
        // A long stall (a dragged window, a breakpoint) must not make particles jump for seconds.
        if (unscaledSeconds > 0.25) unscaledSeconds = 0.25;
        UnscaledDeltaTime = (float)unscaledSeconds;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        UnscaledTime += unscaledSeconds;
        FrameCount++;
    }
}
