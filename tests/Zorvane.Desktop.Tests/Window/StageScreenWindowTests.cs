using System.Globalization;
using Xunit.Abstractions;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The stage screen in a real window: its pause button takes a real click, and a resized window is fitted again.</summary>
public sealed class StageScreenWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;

    [InputFact]
    public void A_click_on_the_pause_button_pauses_and_the_boxes_dim_with_the_stage()
    {
        var img = PlayAndCapture(w =>
        {
            // The button sits at the right of the top box's visible band (48 pixels high at this size).
            Xdotool("mousemove", "--window", w, "490", "22");
            Thread.Sleep(200);
            Xdotool("mousedown", "1");
            Thread.Sleep(200);
            Xdotool("mouseup", "1");
            // Off the button once the release is seen there, so no later test finds the pointer resting on it.
            Thread.Sleep(300);
            Xdotool("mousemove", "0", "0");
        }, out var log);
        Assert.Contains("Stage paused at frame", log, StringComparison.Ordinal);
        // The button's panel colour is veiled like the stage now.
        var bright = img.Count((Width * 3 / 4, 0, Width, 44), c => Math.Abs(c.R - 42) + Math.Abs(c.G - 50) + Math.Abs(c.B - 96) < 24);
        output.WriteLine("undimmed button pixels " + bright);
        Assert.True(bright < 100, "the pause button is not dimmed: " + bright);
    }

    [InputFact]
    public void Clicks_shorter_than_a_display_frame_press_the_pause_button()
    {
        using var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--invincible", "--window", $"{Width}x{Height}");
        try
        {
            var window = XTools.WaitForGameWindow(x.Display, run);
            Xdotool("mousemove", "--window", window, "490", "22");
            Thread.Sleep(300);
            // A press and its release with no gap, then one held 5 ms: both fall between two polls of the mouse.
            string[][] clicks = [["click", "1"], ["mousedown", "1", "sleep", "0.005", "mouseup", "1"]];
            for (var i = 0; i < clicks.Length; i++)
            {
                Xdotool(clicks[i]);
                run.WaitForOutput("Stage paused at frame", i + 1, seconds: 15);
                XTools.Tap(x.Display, window, "Escape");
                run.WaitForOutput("Stage resumed at frame", i + 1, seconds: 15);
            }
        }
        finally
        {
            Xdotool("mousemove", "0", "0");
            output.WriteLine(run.Output);
        }
    }

    [InputFact]
    public void A_window_squeezed_to_one_pixel_then_resized_to_landscape_shows_the_stage_in_the_9_16_column_between_the_side_boxes()
    {
        const int w2 = 960, h2 = 540;
        var img = PlayAndCapture(w =>
        {
            // Degenerate shapes on the way: one pixel, a one-pixel column, a one-pixel row.
            foreach (var (sw, sh) in new[] { (1, 1), (1, 700), (900, 1) })
            {
                Xdotool("windowsize", "--sync", w, sw.ToString(CultureInfo.InvariantCulture), sh.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(500);
            }
            Xdotool("windowsize", "--sync", w, w2.ToString(CultureInfo.InvariantCulture), h2.ToString(CultureInfo.InvariantCulture));
        }, out var log);
        Assert.DoesNotContain("error:", log, StringComparison.Ordinal);
        Assert.Equal((w2, h2), (img.Width, img.Height));
        var camera = new Camera();
        CameraFit.For(new ScreenSettings { Width = w2, Height = h2 }).ApplyTo(camera);
        var stage = StageView.StageRectangle(camera, w2, h2);
        output.WriteLine("stage " + stage);
        // 9:16 of the height in the middle: 304 pixels wide, 395 high.
        Assert.InRange(stage.Width, 302, 306);
        Assert.InRange(stage.X, 326, 330);
        // The side boxes are plain panels; the stage's background is lighter and fills the column.
        var side = img.Count((0, 0, stage.X - 2, h2), c => c.R + c.G + c.B < 60);
        Assert.True(side > (stage.X - 2) * h2 * 0.95, "side box not plain: " + side);
        var inside = img.Count((stage.X + 4, stage.Y + 4, stage.Right - 4, stage.Bottom - 4), c => c.R + c.G + c.B >= 60);
        Assert.True(inside > (stage.Width - 8) * (stage.Height - 8) * 0.3, "no stage in the column: " + inside);
    }

    /// <summary>Plays Turkish March from the start, acts once the stage plays, and returns the screenshot taken 4 s into play.</summary>
    private PngImage PlayAndCapture(Action<string> act, out string log)
    {
        var shot = Path.Combine(Path.GetTempPath(), "zorvane-screen-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".png");
        using (var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--invincible", "--window", $"{Width}x{Height}",
                   "--screenshot-after", "240", "--screenshot-file", shot))
        {
            var window = XTools.WaitForGameWindow(x.Display, run);
            act(window);
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
            log = run.Output;
            output.WriteLine(log);
        }
        var img = PngImage.Load(shot);
        File.Delete(shot);
        return img;
    }

    private string Xdotool(params string[] args) => XTools.Run(x.Display, "xdotool", args);
}
