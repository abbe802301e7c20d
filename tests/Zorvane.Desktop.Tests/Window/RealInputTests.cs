using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>Keys and mouse drags sent by the X server reach the game and steer the ship.</summary>
public sealed class RealInputTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;

    [InputFact]
    public void Holding_the_right_arrow_takes_the_ship_to_the_right_edge()
    {
        var ship = PlayAndFindShip(w =>
        {
            Xdotool("windowfocus", "--sync", w);
            Xdotool("keydown", "--delay", "0", "Right");
        }, () => Xdotool("keyup", "Right"));
        Assert.True(ship.X > 0.8f, "ship at " + ship);
        Assert.InRange(ship.Y, -0.8f, -0.6f);
    }

    [InputFact]
    public void Dragging_the_mouse_left_moves_the_ship_left_by_the_drag_times_the_sensitivity()
    {
        var ship = PlayAndFindShip(w =>
        {
            // A press, two moves and a release, with the pauses X needs between them. The moves are relative
            // (XTEST motion): a pointer warped into a window while a button is held reports no motion.
            Xdotool("mousemove", "--window", w, "400", "820");
            Thread.Sleep(200);
            Xdotool("mousedown", "1");
            Thread.Sleep(200);
            // Small steps, each confirmed by X and seen by several game frames, so a busy machine cannot fold
            // the press and the moves into one poll.
            for (var i = 0; i < 9; i++)
            {
                Xdotool("mousemove_relative", "--sync", "--", "-15", "-3");
                Thread.Sleep(120);
            }
            Thread.Sleep(200);
            Xdotool("mouseup", "1");
        }, () => { });
        // 135 pixels left and 27 up at 270 pixels per unit, times the default sensitivity 1.2.
        output.WriteLine("ship " + ship);
        Assert.InRange(ship.X, -0.75f, -0.45f);
        Assert.InRange(ship.Y, -0.7f, -0.45f);
    }

    [InputFact]
    public void Dragging_with_absolute_moves_steers_like_relative_ones()
    {
        // A tablet, a touch screen or a remote desktop moves the pointer to absolute positions; so does a warp.
        var ship = PlayAndFindShip(w =>
        {
            Xdotool("mousemove", "--window", w, "400", "820");
            Thread.Sleep(200);
            Xdotool("mousedown", "1");
            Thread.Sleep(200);
            for (var i = 1; i <= 9; i++)
            {
                Xdotool("mousemove", "--sync", "--window", w, (400 - 15 * i).ToString(CultureInfo.InvariantCulture), (820 - 3 * i).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(120);
            }
            Thread.Sleep(200);
            Xdotool("mouseup", "1");
        }, () => { });
        output.WriteLine("ship " + ship);
        Assert.InRange(ship.X, -0.75f, -0.45f);
        Assert.InRange(ship.Y, -0.7f, -0.45f);
    }

    /// <summary>Plays from the start, acts once the stage plays, and finds the ship in a screenshot taken 4 s later.</summary>
    private Vector2 PlayAndFindShip(Action<string> act, Action cleanUp)
    {
        var shot = Path.Combine(Path.GetTempPath(), "zorvane-input-" + Environment.ProcessId + ".png");
        using (var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--invincible", "--window", $"{Width}x{Height}",
                   "--screenshot-after", "240", "--screenshot-file", shot))
        {
            try
            {
                var window = XTools.WaitForGameWindow(x.Display, run);
                act(window);
                Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
            }
            finally
            {
                cleanUp();
            }
            output.WriteLine(run.Output);
        }
        var img = PngImage.Load(shot);
        File.Delete(shot);
        var camera = new Camera();
        CameraFit.For(new ScreenSettings { Width = Width, Height = Height }).ApplyTo(camera);
        // The ship's cockpit is the one magenta-pink spot low in the stage (bullets are red or blue).
        var stage = StageView.StageRectangle(camera, Width, Height);
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = stage.Y + stage.Height / 2; y < stage.Bottom; y++)
            for (var px = stage.X; px < stage.Right; px++)
            {
                var c = img[px, y];
                if (c.R > 150 && c.B > 110 && c.G < 110 && c.B > c.G + 60) { sx += px; sy += y; n++; }
            }
        Assert.True(n > 0, "no ship in the lower half of the stage");
        return camera.ScreenToWorld(new Vector2((float)(sx / n), (float)(sy / n)), Width, Height);
    }

    private string Xdotool(params string[] args) => XTools.Run(x.Display, "xdotool", args);
}

/// <summary>A window test that also sends input with xdotool.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        Skip = XServer.SkipReason ?? (XServer.FindOnPath("xdotool") == null && !XServer.InCi ? "No xdotool on this machine (apt-get install xdotool); real-input tests skipped." : null);
    }
}
