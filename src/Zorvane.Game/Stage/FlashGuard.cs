namespace Zorvane.Stage;

/// <summary>
/// The "reduce flashing" setting applied to the crash bursts. A flash is a burst of the bright bloom images (the
/// glow and the shock ring); with the setting on, a flash is dimmed and never drawn larger than a quarter of the
/// window, at most three flashes start in any second (later ones are not shown), and the other particles of a
/// burst (sparks, dots) are halved. With the setting off every burst plays as authored.
/// </summary>
public sealed class FlashGuard
{
    public const int _maxFlashesPerSecond = 3;
    public const float _flashIntensity = 0.45f;
    public const float _particleShare = 0.5f;
    /// <summary>Of the window's area, the most one flash may cover.</summary>
    public const float _maxFlashArea = 0.25f;

    private readonly Queue<double> _recentFlashes = new();

    public static bool IsFlash(ParticleTemplate t) => t.Image is "Glow" or "ShockRing";

    /// <summary>
    /// Sets up a burst's emitters before it plays at <paramref name="now"/> (seconds) in a window of
    /// <paramref name="viewWidth"/> by <paramref name="viewHeight"/> world units. True when a flash of it is shown.
    /// </summary>
    public bool Prepare(ReadOnlySpan<ParticleEmitter> emitters, bool reduce, double now, float viewWidth, float viewHeight)
    {
        if (!reduce)
        {
            foreach (var e in emitters) (e.Intensity, e.MaxSize, e.Share) = (1f, float.PositiveInfinity, 1f);
            return Has(emitters);
        }
        while (_recentFlashes.Count > 0 && now - _recentFlashes.Peek() >= 1.0) _recentFlashes.Dequeue();
        var flash = Has(emitters);
        var shown = flash && _recentFlashes.Count < _maxFlashesPerSecond;
        if (shown) _recentFlashes.Enqueue(now);
        // A square image of side s covers s² of the window at most.
        var maxSize = MathF.Sqrt(_maxFlashArea * MathF.Max(0, viewWidth) * MathF.Max(0, viewHeight));
        foreach (var e in emitters)
        {
            if (IsFlash(e.Template)) (e.Intensity, e.MaxSize, e.Share) = (shown ? _flashIntensity : 0f, maxSize, shown ? 1f : 0f);
            else (e.Intensity, e.MaxSize, e.Share) = (1f, float.PositiveInfinity, _particleShare);
        }
        return shown;
    }

    private static bool Has(ReadOnlySpan<ParticleEmitter> emitters)
    {
        foreach (var e in emitters) if (IsFlash(e.Template)) return true;
        return false;
    }

    /// <summary>The guard of the current engine: one per runtime, as its bursts share its one window.</summary>
    public static FlashGuard _Instance => For(Runtime.Current);

    public static FlashGuard For(Runtime runtime)
    {
        if (runtime.GetState<FlashGuard>() is { } guard) return guard;
        guard = new FlashGuard();
        runtime.SetState(guard);
        return guard;
    }

    /// <summary>Prepares a burst for the current engine's window and the player's setting.</summary>
    public static void PrepareForWindow(ReadOnlySpan<ParticleEmitter> emitters)
    {
        if (Runtime.CurrentOrNull is not { } rt) return;
        var reduce = GlobalSystem._Instance?._Config._ReduceFlashing ?? false;
        var cam = rt.Render.Camera;
        var ppu = cam.PixelsPerUnit(rt.Screen.Height);
        var h = 2 * cam.HalfHeight;
        var w = ppu > 0 ? rt.Screen.Width / ppu : h;
        For(rt).Prepare(emitters, reduce, rt.Time.UnscaledTime, w, h);
    }
}
