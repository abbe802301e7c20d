/*
 * Runs the real program on an X display and checks its window from outside: log lines, the
 * geometry the X server reports, saved preferences and a screenshot the program writes on request.
 * The font and full-screen tests share the fixture's display, which has no window manager, and
 * count bright pixels above the stage to prove the score was drawn. The placement test brings up a
 * display and openbox of its own and launches the program repeatedly on one data folder.
 */
using System.Globalization;
using Xunit.Abstractions;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The window itself: its font, its size in full screen, and its place between launches.</summary>
public sealed class HostWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;

    [WindowFact]
    public void A_bad_font_file_is_refused_once_and_the_texts_are_drawn_with_the_next_font()
    {
        // Both crashed the program before: random bytes and a truncated TrueType file.
        foreach (var kind in new[] { "random", "truncated" }) StartWithBadFont(kind);
    }

    private void StartWithBadFont(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-badfont-").FullName;
        var font = Path.Combine(dir, "bad.ttf");
        var shot = Path.Combine(dir, "shot.png");
        // The fixed seed gives the same 5000 bytes in every run. The other kind keeps the first
        // 20000 bytes of DejaVu Sans, so it starts as a real font and breaks off; that font must
        // be installed at this path.
        if (kind == "random")
        {
            var bytes = new byte[5000];
            new Random(3).NextBytes(bytes);
            File.WriteAllBytes(font, bytes);
        }
        else File.WriteAllBytes(font, File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")[..20000]);
        try
        {
            string log;
            using (var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--font", font, "--window", $"{Width}x{Height}", "--screenshot-after", "30", "--screenshot-file", shot))
            {
                var code = run.WaitForExit(TimeSpan.FromSeconds(120));
                log = run.Output;
                output.WriteLine(log);
                // Checked only after the log is written to the test output, so a crash can be read
                // there.
                Assert.True(code == 0, "exit code " + code);
            }
            // Exactly one line may name the file: a refusal repeated for each text or frame would
            // fail.
            Assert.Single(log.Split('\n'), l => l.Contains("Cannot use font " + font, StringComparison.Ordinal));
            Assert.Contains("[TextRenderer] Font: /", log, StringComparison.Ordinal);
            // The image must be loaded inside the try, as the finally block deletes the folder it
            // lies in.
            Assert.True(ScoreInk(PngImage.Load(shot), Width, Height) > 40, "no score text drawn");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [InputFact]
    public void Full_screen_that_no_window_manager_grants_draws_at_the_window_s_real_size()
    {
        // The process id keeps test runs side by side on one machine from sharing the file.
        var shot = Path.Combine(Path.GetTempPath(), "zorvane-fullscreen-" + Environment.ProcessId + ".png");
        (int X, int Y, int Width, int Height) area;
        using (var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--invincible", "--window", $"{Width}x{Height}",
                   "--screenshot-after", "240", "--screenshot-file", shot))
        {
            var window = XTools.WaitForGameWindow(x.Display, run);
            XTools.Tap(x.Display, window, "F11");
            run.WaitForOutput("Full screen on", seconds: 10); // F11 reached the game
            Thread.Sleep(500);
            // Measured while the program still runs, since the window is gone after its exit; the
            // screenshot is compared with this size afterwards.
            area = XTools.ClientArea(x.Display, window);
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
            output.WriteLine(run.Output);
        }
        var img = PngImage.Load(shot);
        File.Delete(shot);
        output.WriteLine($"window {area}, drawn {img.Width}x{img.Height}");
        // Without a window manager the window keeps its size: so must the drawing, score and stage included.
        Assert.Equal((area.Width, area.Height), (img.Width, img.Height));
        // Uses the image's own size, not the constants, so the search area follows what was really
        // drawn.
        Assert.True(ScoreInk(img, img.Width, img.Height) > 40, "no score at the top right of the window");
    }

    [WindowManagerFact]
    public void Under_a_window_manager_the_window_opens_where_it_was_closed_launch_after_launch()
    {
        // Not the fixture's display: a window manager there would break the full-screen test,
        // which relies on having none. The using order stops openbox before its server.
        using var screen = new XServer();
        using var wm = Openbox.Start(screen.Display);
        var data = Directory.CreateTempSubdirectory("zorvane-placement-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "preferences.txt"), $"{WindowPlacement.HeightKey}={Height}\n{WindowPlacement.WidthKey}={Width}\n"
                                                                       + $"{WindowPlacement.XKey}=120\n{WindowPlacement.YKey}=120\n");
            var seen = new List<string>();
            // Each launch starts from the place the one before saved, so an error such as a
            // frame's offset, saved and applied again, cannot hide behind a single good start.
            for (var launch = 0; launch < 4; launch++)
            {
                (int X, int Y, int Width, int Height) area;
                using (var run = DesktopProcess.Start(screen.Display, "--debug-log", "--song", "TurkishMarch", "--data-dir", data, "--exit-after", "300"))
                {
                    var window = XTools.WaitForGameWindow(screen.Display, run);
                    // Where the window stays: the game has stopped answering the window manager's moves.
                    run.WaitForOutput("Placement no longer kept");
                    area = XTools.ClientArea(screen.Display, window);
                    Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
                }
                // Read only after the process has ended, because the place is saved when the
                // window closes.
                var prefs = new Preferences(Path.Combine(data, "preferences.txt"));
                var saved = (prefs.GetInt(WindowPlacement.XKey), prefs.GetInt(WindowPlacement.YKey));
                seen.Add($"launch {launch + 1}: on screen {area.X},{area.Y}, saved {saved}");
                output.WriteLine(seen[^1]);
                // The position on screen is that of the drawing area, without any frame, and the
                // saved one must equal it. The message lists all launches so far, which shows how
                // a drift began.
                Assert.True((area.X, area.Y) == (120, 120) && saved == (120, 120), string.Join("\n", seen));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The white score text at the top right, above the stage.</summary>
    private static int ScoreInk(PngImage img, int w, int h)
    {
        var camera = new Camera();
        // The same camera fit as for a screen of this size gives the stage's rectangle, so the
        // search area needs no fixed coordinates.
        CameraFit.For(new ScreenSettings { Width = w, Height = h }).ApplyTo(camera);
        var stage = StageView.StageRectangle(camera, w, h);
        var n = 0;
        // Stops 4 pixels short of the stage to keep its edge out of the count. With w = 540 and
        // stage.Y = 100 it scans rows 0 to 95 and columns 270 to 539; with stage.Y at 4 or less it
        // scans nothing and returns 0.
        for (var y = 0; y < Math.Max(0, stage.Y - 4); y++)
            for (var px = w / 2; px < w; px++)
            {
                var c = img[px, y];
                // All three channels must be above 200, so coloured or dim pixels do not count.
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }
}

/// <summary>A window test under a real window manager (openbox).</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        // A null Skip lets the test run. Outside CI the first tool missing from PATH becomes the
        // reason; in CI the tools are not looked up, so a missing one fails the test instead of
        // skipping it.
        Skip = XServer.SkipReason;
        if (Skip == null && !XServer.InCi)
            foreach (var tool in new[] { "openbox", "xdotool", "xwininfo", "xprop" })
                if (XServer.FindOnPath(tool) == null) { Skip = "No " + tool + " on this machine (tools/ci/packages.txt); window-manager tests skipped."; break; }
    }
}
