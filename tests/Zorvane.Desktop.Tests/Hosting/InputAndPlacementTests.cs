/*
 * Checks how raw keys and sticks become axis values, and how a window's size and place are chosen
 * for a display. The input tests pass numbers straight to InputMapping. The placement tests save a
 * WindowPlacement into fresh Preferences and load it against a given display size, which decides
 * how much of it survives.
 */
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Hosting;

[Collection(ProcessCollection.Name)]
public sealed class InputMappingTests
{
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    public void Opposite_keys_give_minus_one_one_or_cancel(bool negative, bool positive, float axis) =>
        Assert.Equal(axis, InputMapping.KeyAxis(negative, positive));

    /// <summary>
    /// The rows fit a zone of radius 0.25 with the rest stretched to 0..1: a push of 0.625 gives
    /// (0.625 - 0.25) / 0.75 = 0.5. The diagonal drift has length 0.212, still inside. NaN must
    /// come out as zero.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0f, 0f)]       // resting drift inside the zone
    [InlineData(0.15f, 0.15f, 0f, 0f)]   // diagonal drift too (the zone is round, not square)
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)] // a square-gated stick never exceeds length 1
    [InlineData(0.625f, 0f, 0.5f, 0f)]   // halfway between the zone's edge and full travel
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void The_stick_has_a_round_dead_zone_and_is_rescaled_beyond_it(float x, float y, float ex, float ey)
    {
        var (ax, ay) = InputMapping.ApplyDeadZone(x, y);
        Assert.Equal(ex, ax, 3);
        Assert.Equal(ey, ay, 3);
    }

    /// <summary>
    /// The larger magnitude wins and keeps its sign, so -0.6 beats 0.3, and swapping the devices
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -0.5f, -0.5f)]
    [InlineData(-1f, 0.4f, -1f)]
    [InlineData(0.3f, -0.6f, -0.6f)]
    public void Of_two_devices_the_one_pushed_further_wins(float a, float b, float result)
    {
        Assert.Equal(result, InputMapping.Combine(a, b));
        Assert.Equal(result, InputMapping.Combine(b, a));
    }
}

[Collection(ProcessCollection.Name)]
public sealed class WindowPlacementTests
{
    /// <summary>
    /// For 1920x1080 the height is 0.85 * 1080 = 918 and the width 918 * 9 / 16 = 516. On the 800
    /// wide display that rule would need 1224, so the width is held to 720 and the height follows
    /// as 1280.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 516, 918)]  // landscape monitor: 85 % of the height, 9:16
    [InlineData(1200, 2000, 956, 1700)]
    [InlineData(800, 2560, 720, 1280)]  // a narrow display: limited by its width instead
    public void The_default_window_is_portrait_and_fits_the_display(int dw, int dh, int w, int h) =>
        Assert.Equal((w, h), WindowPlacement.DefaultSize(dw, dh));

    [Fact]
    public void Size_position_and_full_screen_survive_a_restart()
    {
        var prefs = new Preferences();
        new WindowPlacement(600, 1000, 40, 30, true).Save(prefs);
        Assert.Equal(new WindowPlacement(600, 1000, 40, 30, true), WindowPlacement.Load(prefs, 1920, 1080 + 200));
    }

    [Theory]
    [InlineData(3000, 1000, 40, 30)]  // larger than this display (moved to a smaller monitor)
    [InlineData(100, 100, 40, 30)]    // too small to play in
    public void A_remembered_size_that_does_not_fit_falls_back_to_the_default(int w, int h, int x, int y)
    {
        var prefs = new Preferences();
        new WindowPlacement(w, h, x, y, false).Save(prefs);
        var p = WindowPlacement.Load(prefs, 1920, 1080);
        // The saved position goes together with the size, although 40, 30 lies on the display.
        Assert.Equal((516, 918, (int?)null, (int?)null), (p.Width, p.Height, p.X, p.Y));
    }

    [Fact]
    public void A_position_off_this_display_is_dropped_but_the_size_is_kept()
    {
        // Both 2500, past the 1920 width, and -50 are off the display, so X and Y come back null.
        var prefs = new Preferences();
        new WindowPlacement(500, 900, 2500, -50, false).Save(prefs);
        Assert.Equal(new WindowPlacement(500, 900, null, null, false), WindowPlacement.Load(prefs, 1920, 1080));
    }
}
