using System.Numerics;
using Xunit.Abstractions;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The pause and result windows in the real program, worked with real keys; what they show is checked in screenshots.</summary>
public sealed class StageWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;
    private static readonly string KeepShots = Environment.GetEnvironmentVariable("ZORVANE_KEEP_SCREENSHOTS") ?? "";

    [InputFact]
    public void The_pause_window_resumes_on_escape_and_on_the_key_that_paused_and_retries_on_start() => PauseWindow(withWindowManager: false);

    /// <summary>The same under a window manager, which owns focus, stacking and placement of the window.</summary>
    [InputFact]
    public void The_pause_window_works_the_same_under_a_window_manager()
    {
        if (XServer.FindOnPath("openbox") == null)
        {
            Assert.False(XServer.InCi, "CI needs openbox for this test: add it to tools/ci/packages.txt");
            return;
        }
        PauseWindow(withWindowManager: true);
    }

    private void PauseWindow(bool withWindowManager)
    {
        using var wm = withWindowManager ? Openbox.Start(x.Display) : null;
        using var run = DesktopProcess.Start(x.Display, "--debug-log", "--song", "TurkishMarch", "--invincible", "--window", $"{Width}x{Height}");
        try
        {
            var window = XTools.WaitForGameWindow(x.Display, run);
            XTools.Tap(x.Display, window, "r"); // "Start" pauses during play
            WaitFor(run, "Stage paused", 1);
            WaitFor(run, "UI focus: ReturnButton", 1);
            var paused = Screenshot(run, window, 1, "pause");

            // The focus is on "return to game": a frame around it, and the stage is dimmed behind the panel.
            var canvas = Layout("UIPause");
            AssertFocusFrame(paused, Px(canvas, "ReturnButton"));
            AssertPanel(paused, Px(canvas, "Panel"));
            AssertNothingShowsThrough(paused, canvas);

            XTools.Tap(x.Display, window, "Down");
            WaitFor(run, "UI focus: RetryButton", 1);
            XTools.Tap(x.Display, window, "Escape");
            WaitFor(run, "Stage resumed", 1);
            XTools.Tap(x.Display, window, "p"); // Menu pauses, and Menu resumes
            WaitFor(run, "Stage paused", 2);
            XTools.Tap(x.Display, window, "p");
            WaitFor(run, "Stage resumed", 2);
            XTools.Tap(x.Display, window, "r");
            WaitFor(run, "Stage paused", 3);
            WaitFor(run, "UI focus: ReturnButton", 2);
            XTools.Tap(x.Display, window, "Return"); // Enter activates the focused "return to game"
            WaitFor(run, "UI activated: ReturnButton", 1);
            WaitFor(run, "Stage resumed", 3);
            XTools.Tap(x.Display, window, "Escape");
            WaitFor(run, "Stage paused", 4);
            XTools.Tap(x.Display, window, "r"); // "Start" in the pause window retries
            WaitFor(run, "Stage resumed", 4);
            WaitFor(run, "[GameSystem] Retry TurkishMarch: the play's start restored", 1);
            if (withWindowManager) return;

            // The song list button leaves for the song list; from there the title, and the program ends there.
            // The retry restored the play's start and plays at once: no loading comes between.
            XTools.Tap(x.Display, window, "Escape");
            WaitFor(run, "Stage paused", 5);
            foreach (var _ in Enumerable.Range(0, 3)) XTools.Tap(x.Display, window, "Down");
            WaitFor(run, "UI focus: BeatListButton", 1);
            XTools.Tap(x.Display, window, "Return");
            WaitFor(run, "Scene loaded: BeatList", 1);
            Assert.Equal(4, run.Occurrences("Stage resumed")); // left paused: no resume
            QuitThroughTheMenus(run, window);
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }

    [InputFact]
    public void The_result_window_shows_the_play_and_retries_on_enter_and_on_escape()
    {
        // Four seconds before the end, invincible: a practice play that ends with "Clear!".
        using var run = DesktopProcess.Start(x.Display, "--debug-log", "--song", "TurkishMarch", "--invincible", "--start-frame", "8940", "--window", $"{Width}x{Height}");
        try
        {
            var window = XTools.WaitForGameWindow(x.Display, run);
            WaitFor(run, "[UIResult] Clear! score", 1, 60);
            WaitFor(run, "UI focus: RetryButton", 1);
            var shot = Screenshot(run, window, 1, "result");
            var canvas = Layout("UIResult");
            AssertFocusFrame(shot, Px(canvas, "RetryButton"));
            AssertPanel(shot, Px(canvas, "Panel"));
            // The practice marker shows (its green), the new-record marker does not (its gold).
            var practice = Px(canvas, "Practice");
            Assert.True(shot.Count(practice, c => c.G > 180 && c.B > 150 && c.R < 190) > 20, "no practice marker");
            Assert.Equal(0, shot.Count(practice, c => c.R > 230 && c.G is > 190 and < 235 && c.B < 120));

            XTools.Tap(x.Display, window, "Return"); // the focus starts on "retry"
            WaitFor(run, "UI activated: RetryButton", 1);
            WaitFor(run, "[UIResult] Clear! score", 2, 60);
            XTools.Tap(x.Display, window, "Escape"); // Escape retries from the result too
            WaitFor(run, "[UIResult] Clear! score", 3, 60);
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }

    /// <summary>
    /// The tutorial's instruction (the stage's own text, drawn over the play field) is on screen when the ship dies:
    /// the result window's panel covers it, and the stage around the panel is dimmed, its text too.
    /// </summary>
    [InputFact]
    public void The_game_over_window_hides_the_tutorial_text_under_its_panel()
    {
        // From just after "Bullets fall from above…" appears; the ship, left where it is, is hit by the first bullets.
        using var run = DesktopProcess.Start(x.Display, "--debug-log", "--song", "IevanPolkka", "--start-frame", "1030", "--window", $"{Width}x{Height}");
        try
        {
            var window = XTools.WaitForGameWindow(x.Display, run);
            WaitFor(run, "[UIResult] Game Over score", 1, 60);
            WaitFor(run, "UI focus: RetryButton", 1);
            var shot = Screenshot(run, window, 1, "game-over-over-text");
            var canvas = Layout("UIResult");
            AssertPanel(shot, Px(canvas, "Panel"));
            AssertNothingShowsThrough(shot, canvas);
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }

    [InputFact]
    public void A_song_played_to_its_end_leaves_its_high_score_and_cleared_flag_for_the_next_run()
    {
        var data = Directory.CreateTempSubdirectory("zorvane-records-").FullName;
        var songs = Path.Combine(AppContext.BaseDirectory, "Zorvane.TestSongs.dll");
        string[] Args() => ["--debug-log", "--song", "ShortSong", "--song-assembly", songs, "--window", $"{Width}x{Height}", "--data-dir", data];
        try
        {
            using (var first = DesktopProcess.Start(x.Display, Args()))
            {
                try
                {
                    var window = XTools.WaitForGameWindow(x.Display, first);
                    WaitFor(first, "[GameSystem] Loading ShortSong: high score 0, not cleared", 1);
                    WaitFor(first, "[UIResult] Clear! score 1230, high score 1230, new record", 1, 30);
                    WaitFor(first, "UI focus: RetryButton", 1);
                    XTools.Tap(x.Display, window, "Down");
                    WaitFor(first, "UI focus: BeatListButton", 1);
                    XTools.Tap(x.Display, window, "Return");
                    QuitThroughTheMenus(first, window);
                }
                finally { output.WriteLine(first.Output); }
            }
            var prefs = File.ReadAllText(Path.Combine(data, "preferences.txt"));
            Assert.Contains("Song_ShortSong_HighScore", prefs, StringComparison.Ordinal);

            using var second = DesktopProcess.Start(x.Display, Args());
            try
            {
                XTools.WaitForGameWindow(x.Display, second);
                WaitFor(second, "[GameSystem] Loading ShortSong: high score 1230, cleared", 1);
                // The same score again is no new record: the stored one shows beside it.
                WaitFor(second, "[UIResult] Clear! score 1230, high score 1230", 1, 30);
                Assert.DoesNotContain("new record", second.Output, StringComparison.Ordinal);
            }
            finally { output.WriteLine(second.Output); }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    // ---- helpers ----

    /// <summary>Takes the n-th screenshot with F12 (the window's own key) and loads it.</summary>
    private PngImage Screenshot(DesktopProcess run, string window, int n, string name)
    {
        XTools.Tap(x.Display, window, "F12");
        WaitFor(run, "Screenshot captured", n);
        var file = Directory.GetFiles(Path.Combine(run.DataDir, "screenshots"), "Zorvane_*.png").OrderBy(f => File.GetLastWriteTimeUtc(f)).Last();
        if (KeepShots.Length > 0) File.Copy(file, Path.Combine(KeepShots, "zorvane-" + name + ".png"), overwrite: true);
        var img = PngImage.Load(file);
        Assert.Equal((Width, Height), (img.Width, img.Height));
        return img;
    }

    /// <summary>The window's template laid out at this size, as the program lays it out.</summary>
    private static UICanvas Layout(string template) => TemplateLayout.Load(template, Width, Height);

    private static (int X0, int Y0, int X1, int Y1) Px(UICanvas canvas, string name) => TemplateLayout.Box(canvas, canvas.Root.Find(name)!.Rect);

    /// <summary>The focus frame's yellow is around the control and nowhere else.</summary>
    private void AssertFocusFrame(PngImage img, (int X0, int Y0, int X1, int Y1) control)
    {
        int fx0 = int.MaxValue, fy0 = int.MaxValue, fx1 = -1, fy1 = -1;
        for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                var c = img[px, py];
                if (c.R > 230 && c.G is > 190 and < 235 && c.B < 120) { fx0 = Math.Min(fx0, px); fy0 = Math.Min(fy0, py); fx1 = Math.Max(fx1, px); fy1 = Math.Max(fy1, py); }
            }
        output.WriteLine($"focus frame {fx0},{fy0}-{fx1},{fy1}; control {control}");
        Assert.InRange(fx0, control.X0 - 2, control.X0 + 2);
        Assert.InRange(fy0, control.Y0 - 2, control.Y0 + 2);
        Assert.InRange(fx1, control.X1 - 3, control.X1 + 1);
        Assert.InRange(fy1, control.Y1 - 3, control.Y1 + 1);
    }

    /// <summary>The panel is drawn in its dark blue, and the stage around it is dimmed (darker than the panel's edge would be undimmed).</summary>
    private void AssertPanel(PngImage img, (int X0, int Y0, int X1, int Y1) panel)
    {
        var inside = img[panel.X0 + 6, panel.Y0 + 6];
        output.WriteLine($"panel corner {inside}");
        Assert.InRange(inside.R, 10, 35);
        Assert.InRange(inside.G, 16, 40);
        Assert.InRange(inside.B, 40, 70);
        // The dimmed stage beside the panel: dark everywhere in a column left of it.
        var bright = img.Count((2, panel.Y0, Math.Max(3, panel.X0 - 4), panel.Y1), c => c.R + c.G + c.B > 3 * 150);
        Assert.True(bright < 40, bright + " bright pixels beside the panel: the stage is not dimmed");
    }

    /// <summary>
    /// The panel is opaque: outside its own controls and texts (each box widened by a little for the focus frame
    /// and the edges' smoothing) every pixel is the panel's colour, whatever the stage draws under it.
    /// </summary>
    private void AssertNothingShowsThrough(PngImage img, UICanvas canvas)
    {
        const int Margin = 3;
        var panel = canvas.Root.Find("Panel")!;
        var area = Px(canvas, "Panel");
        var own = new List<(int X0, int Y0, int X1, int Y1)>();
        void Collect(UIElement e)
        {
            foreach (var c in e.Children)
            {
                own.Add(TemplateLayout.Box(canvas, c.Rect));
                Collect(c);
            }
        }
        Collect(panel);
        var colour = ((UIImage)panel).Color;
        var through = 0;
        (int X, int Y)? first = null;
        for (var py = area.Y0 + Margin; py < area.Y1 - Margin; py++)
            for (var px = area.X0 + Margin; px < area.X1 - Margin; px++)
            {
                if (own.Any(b => px >= b.X0 - Margin && px < b.X1 + Margin && py >= b.Y0 - Margin && py < b.Y1 + Margin)) continue;
                var c = img[px, py];
                if (Math.Abs(c.R - colour.R) <= 3 && Math.Abs(c.G - colour.G) <= 3 && Math.Abs(c.B - colour.B) <= 3) continue;
                through++;
                first ??= (px, py);
            }
        Assert.True(through == 0, through + " pixels of what lies under the panel show through it (the first at " + first + ")");
    }

    /// <summary>From the song list: Escape to the title, Escape for the quit question ("No" focused), Left, Enter on "Yes".</summary>
    private void QuitThroughTheMenus(DesktopProcess run, string window)
    {
        WaitFor(run, "Scene loaded: BeatList", 1);
        WaitFor(run, "UI focus: UIBeatListItem_", 1); // the list has the keys
        XTools.Tap(x.Display, window, "Escape");
        WaitFor(run, "Scene loaded: Title", 1);
        WaitFor(run, "UI focus: StartButton", 1);
        XTools.Tap(x.Display, window, "Escape");
        WaitFor(run, "UI focus: Button2", 1);
        XTools.Tap(x.Display, window, "Left");
        WaitFor(run, "UI focus: Button1", 1);
        XTools.Tap(x.Display, window, "Return");
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    private static void WaitFor(DesktopProcess run, string text, int times, int seconds = 20) => run.WaitForOutput(text, times, seconds);
}
