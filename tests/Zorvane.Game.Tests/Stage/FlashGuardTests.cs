using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>The "reduce flashing" switch on the shipped boss-crash burst, the largest flash the game draws.</summary>
public sealed class FlashGuardTests : IDisposable
{
    private const float ViewWidth = 1f, ViewHeight = 3f; // a narrow window, where the authored flash is large
    private readonly Runtime _rt = new();

    public FlashGuardTests()
    {
        _rt.MakeCurrent();
        StageLayers.Register();
    }
    public void Dispose() => _rt.Shutdown();

    private Visual Burst() => _rt.Render.Instantiate(_rt.Resources.Load<VisualTemplate>(Shape.GetPrefabFullPath(ShapeNames._effectBossCrashRed))!);

    /// <summary>Plays a burst to its end and measures its largest and brightest flash and its other particles at their most.</summary>
    private (float FlashSide, int FlashAlpha, int Others) Play(FlashGuard guard, bool reduce, double now)
    {
        var v = Burst();
        guard.Prepare(v.Emitters.ToArray(), reduce, now, ViewWidth, ViewHeight);
        foreach (var e in v.Emitters) e.Play();
        float side = 0;
        int alpha = 0, others = 0;
        for (var step = 0; step < 30; step++)
        {
            var count = 0;
            foreach (var d in _rt.Render.CollectSprites())
            {
                if (d.Image is "Glow" or "ShockRing") { side = MathF.Max(side, d.Size.X); alpha = Math.Max(alpha, d.Color.A); }
                else count++;
            }
            others = Math.Max(others, count);
            _rt.Render.Update(0.05f);
        }
        _rt.Render.Destroy(v);
        return (side, alpha, others);
    }

    [Fact]
    public void Off_the_burst_plays_as_authored_and_covers_more_than_a_quarter_of_the_window()
    {
        var (side, alpha, others) = Play(new FlashGuard(), reduce: false, now: 0);
        Assert.True(side * side > 0.25f * ViewWidth * ViewHeight, "the authored flash is a big one: " + side);
        Assert.True(alpha > 100);
        Assert.True(others > 100);
    }

    [Fact]
    public void On_flashes_are_dimmed_kept_within_a_quarter_of_the_window_and_at_most_three_start_a_second()
    {
        var guard = new FlashGuard();
        var (full, _, fullOthers) = Play(new FlashGuard(), reduce: false, now: 0);
        var shown = new List<bool>();
        foreach (var now in new[] { 0.0, 0.2, 0.4, 0.6, 0.99, 1.05, 1.3 })
        {
            var (side, alpha, others) = Play(guard, reduce: true, now);
            shown.Add(side > 0);
            Assert.True(side * side <= 0.25f * ViewWidth * ViewHeight + 1e-4f);
            Assert.True(alpha <= 255 * FlashGuard._flashIntensity);
            Assert.InRange(others, 1, fullOthers / 2 + 2);
        }
        // 0, 0.2 and 0.4 are shown; 0.6 and 0.99 would be a fourth in a second; at 1.05 the first has left the window.
        Assert.Equal(new[] { true, true, true, false, false, true, true }, shown);
        Assert.True(full * full > 0.25f * ViewWidth * ViewHeight);
    }
}
