using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>
/// A new player's first run, in the real program with real clicks and keys: title (signed in by itself), song list,
/// the detail page of the tests' short song (which its assembly lists in the catalog for this run), play to the end,
/// the result reported, the song's leaderboard from the result, the list with its cleared marker, the options page
/// (sensitivity and language), the quit question; then a second run that finds all of it again. Every screen is
/// captured with the screenshot key (ZORVANE_KEEP_SCREENSHOTS=DIR keeps the files).
/// </summary>
public sealed class LoopWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;
    private static readonly string KeepShots = Environment.GetEnvironmentVariable("ZORVANE_KEEP_SCREENSHOTS") ?? "";

    // Colours the checks look for: the cleared marker's gold, the player's own leaderboard row.
    private static readonly Func<(byte R, byte G, byte B), bool> Gold = c => c.R > 220 && c.G is > 180 and < 235 && c.B < 130;
    private static readonly Func<(byte R, byte G, byte B), bool> OwnRow = c => Math.Abs(c.R - 70) < 12 && Math.Abs(c.G - 92) < 12 && Math.Abs(c.B - 170) < 12;

    [InputFact]
    public void A_first_run_goes_from_the_title_to_a_result_and_back_and_the_next_run_remembers_it()
    {
        Spots at;
        lock (ProcessCollection.Gate) at = Layout(); // the game's scenes, in this process
        var data = Directory.CreateTempSubdirectory("zorvane-loop-").FullName;
        // --debug-log: the focus lines this test waits on.
        string[] args = ["--debug-log", "--data-dir", data, "--window", $"{Width}x{Height}", "--song-assembly", Path.Combine(AppContext.BaseDirectory, "Zorvane.TestSongs.dll")];
        try
        {
            PngImage title1, list1, list2, options1;
            using (var run = DesktopProcess.Start(x.Display, args))
            {
                var shots = new Shots(this, run, data);
                try
                {
                    WaitFor(run, "Scene loaded: Title");
                    WaitFor(run, "[ZtSocial] Login successful!");
                    Assert.Contains("[LocalGamesService] Made the local profile", run.Output, StringComparison.Ordinal);
                    var window = Window(run);
                    WaitFor(run, "UI focus: StartButton");
                    title1 = shots.Take("title-en");

                    Click(window, at.Start);
                    WaitFor(run, "Scene loaded: BeatList");
                    WaitFor(run, "UI focus: UIBeatListItem_IevanPolkka");
                    list1 = shots.Take("list");
                    Assert.Equal(0, list1.Count(at.ShortSongCleared, Gold)); // not cleared yet

                    Click(window, at.ShortSongRow);
                    WaitFor(run, "UI focus: PlayButton"); // the detail page
                    shots.Take("detail");
                    Click(window, at.Play);
                    WaitFor(run, "[GameSystem] Loading ShortSong: high score 0, not cleared");
                    WaitFor(run, "[UIResult] Clear! score 1230, high score 1230, new record", seconds: 30);
                    WaitFor(run, "[ZtSocial] Score reported successfully. board: zv.lb.short_song, score: 1230");
                    WaitFor(run, "[ZtSocial] Achievement reported successfully. achievementID: zv.ach.short_song, progress: 100");
                    WaitFor(run, "UI focus: RetryButton"); // the result window
                    shots.Take("result");

                    Click(window, at.ResultLeaderboard);
                    WaitFor(run, "[UILeaderboard] Shown"); // its rows, from the games service
                    var board = shots.Take("leaderboard");
                    Assert.True(board.Count(at.BoardRow1, OwnRow) > 2000, "the leaderboard shows no row of the player's own");
                    Key("Escape");
                    WaitFor(run, "UI focus: LeaderboardButton", 2); // back on the result window (the pointer focused it first)
                    Click(window, at.ResultBeatList);
                    WaitFor(run, "Scene loaded: BeatList", 2);
                    WaitFor(run, "UI focus: UIBeatListItem_IevanPolkka", 2);
                    var cleared = shots.Take("list-cleared");
                    Assert.True(cleared.Count(at.ShortSongCleared, Gold) > 30, "no cleared marker on the short song's row");

                    Key("Escape");
                    WaitFor(run, "Scene loaded: Title", 2);
                    WaitFor(run, "UI focus: StartButton", 2);
                    Click(window, at.Option);
                    WaitFor(run, "UI focus: MoveSensitivitySlider"); // the options page
                    // The slider dragged past its end: 200 %, which reports "GearShift".
                    Drag(window, at.Slider, at.Slider with { X = Width - 4 });
                    WaitFor(run, "[ZtSocial] Achievement reported successfully. achievementID: zv.ach.gear_shift, progress: 100");
                    Click(window, at.Language);
                    WaitFor(run, "UI activated: LanguageDropdown"); // its list open
                    Click(window, at.Japanese);
                    WaitFor(run, "UI activated: LanguageDropdown", 2); // Japanese picked
                    options1 = shots.Take("options-ja");

                    Key("Escape"); // the page
                    WaitFor(run, "UI focus: OptionButton", 2);
                    Key("Escape"); // the quit question, "No" focused: Enter stays
                    WaitFor(run, "UI focus: Button2");
                    shots.Take("quit-question");
                    var focusMoves = run.Occurrences("UI focus: ");
                    Key("Return");
                    WaitFor(run, "UI focus: ", focusMoves + 1); // back on the title, still running: a second question opens
                    Key("Escape");
                    WaitFor(run, "UI focus: Button2", 2);
                    Key("Left");
                    WaitFor(run, "UI focus: Button1");
                    Key("Return");
                    Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
                }
                finally { output.WriteLine(run.Output); }
            }
            var prefs = File.ReadAllText(Path.Combine(data, "preferences.txt"));
            foreach (var line in new[] { "Config_MoveSensitivity=200", "Config_Locale=1", "Song_ShortSong_HighScore=1230", "Song_ShortSong_Cleared=1" })
                Assert.Contains(line, prefs, StringComparison.Ordinal);

            // The second run: the same data folder, keys only.
            using (var run = DesktopProcess.Start(x.Display, args))
            {
                var shots = new Shots(this, run, data);
                try
                {
                    WaitFor(run, "Scene loaded: Title");
                    WaitFor(run, "[ZtSocial] Login successful!");
                    Assert.DoesNotContain("Made the local profile", run.Output, StringComparison.Ordinal);
                    Window(run);
                    WaitFor(run, "UI focus: StartButton");
                    var title2 = shots.Take("title-ja");
                    Assert.True(Differ(title1, title2, at.StartRect) > 50, "the start button is not in another language");

                    // The options page as it was left: the sensitivity and the language.
                    Key("Down");
                    WaitFor(run, "UI focus: OptionButton");
                    Key("Return");
                    WaitFor(run, "UI focus: MoveSensitivitySlider");
                    var options2 = shots.Take("options-again");
                    Assert.True(Differ(options1, options2, at.SensitivityRow.Value) + Differ(options1, options2, at.SensitivityRow.Slider) < 20, "the sensitivity is not as it was left");
                    Key("Escape");
                    WaitFor(run, "UI focus: OptionButton", 2);

                    Key("Up");
                    WaitFor(run, "UI focus: StartButton", 2);
                    Key("Return");
                    WaitFor(run, "Scene loaded: BeatList");
                    WaitFor(run, "UI focus: UIBeatListItem_IevanPolkka");
                    list2 = shots.Take("list-again");
                    Assert.True(list2.Count(at.ShortSongCleared, Gold) > 30, "the cleared marker is gone");
                    // Down the list to the short song's detail page, and its leaderboard there.
                    for (var i = 0; i < 4; i++) Key("Down");
                    WaitFor(run, "UI focus: UIBeatListItem_ShortSong");
                    Key("Return");
                    WaitFor(run, "UI focus: PlayButton");
                    shots.Take("detail-again");
                    Click(Window(run), at.DetailLeaderboard);
                    WaitFor(run, "[UILeaderboard] Shown");
                    var board = shots.Take("leaderboard-again");
                    Assert.True(board.Count(at.BoardRow1, OwnRow) > 2000, "the leaderboard lost the player's row");
                    Key("Escape"); // the leaderboard (the pointer on its button had focused it once)
                    WaitFor(run, "UI focus: LeaderboardButton", 2);
                    Key("Escape"); // the detail page
                    WaitFor(run, "UI focus: UIBeatListItem_ShortSong", 2);
                    Key("Escape"); // the list
                    WaitFor(run, "Scene loaded: Title", 2);
                    WaitFor(run, "UI focus: StartButton", 3);
                    Key("Escape");
                    WaitFor(run, "UI focus: Button2");
                    Key("Left");
                    WaitFor(run, "UI focus: Button1");
                    Key("Return");
                    Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
                }
                finally { output.WriteLine(run.Output); }
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Spots(
        Vector2 Start, Vector2 Option, (int, int, int, int) StartRect,
        Vector2 ShortSongRow, (int, int, int, int) ShortSongCleared, Vector2 Play, Vector2 DetailLeaderboard,
        Vector2 ResultLeaderboard, Vector2 ResultBeatList, (int, int, int, int) BoardRow1,
        Vector2 Slider, ((int, int, int, int) Value, (int, int, int, int) Slider) SensitivityRow, Vector2 Language, Vector2 Japanese);

    /// <summary>Where the controls are at this window size, from the game's own scenes and templates, headless.</summary>
    private static Spots Layout()
    {
        GameBoot.ResetProcessState();
        var rt = new Runtime(new RuntimeOptions { Audio = new HeadlessAudioSystem() });
        rt.MakeCurrent();
        try
        {
            rt.Screen.SetSize(Width, Height);
            GameBoot.Configure(rt);
            Vector2 Px(Vector2 canvas) => rt.UI.CanvasToScreen(canvas);
            (int, int, int, int) Box(UIRect r) => TemplateLayout.Box(rt.UI, r);

            rt.Scenes.LoadSceneNow(SceneName._Title);
            rt.Tick(1 / 60.0);
            var title = rt.Scenes.Current!.Find<TitleSystem>()!;
            var start = title._btnStart!.Rect;
            var optionButton = Px(title._btnOption!.Rect.Center);
            title.OnOptionClicked();
            rt.Tick(1 / 60.0);
            var option = rt.Scenes.Current.Find<UIOption>()!;
            for (var i = 0; i < 500 && option._languageDropdown!.Options.Count < 2; i++)
            {
                Thread.Sleep(5);
                rt.Tick(1 / 60.0);
            }
            rt.UI.Layout();
            var dropdown = option._languageDropdown!;
            var value = option._moveSensitivityValue!.Rect;
            var slider = option._moveSensitivitySlider!.Rect;
            // The value and the slider inside the focus frame that a keyboard-opened page draws around it.
            var knob = new UIRect(slider.X + 12, slider.Y + 12, slider.Width - 24, slider.Height - 24);
            var (sliderAt, sensitivityRow) = (Px(slider.Center), (Box(value), Box(knob)));
            var (language, japanese) = (Px(dropdown.Rect.Center), Px(dropdown.OptionRect(1).Center));

            rt.Scenes.LoadSceneNow(SceneName._BeatList);
            rt.Tick(1 / 60.0);
            var list = rt.Scenes.Current!.Find<UIBeatList>()!;
            rt.UI.Layout(); // the cleared marker is hidden before the clear: measure it all the same
            // The short song is listed last, one row below the last shipped one.
            var step = list._Items[3]._Root.Rect.Center - list._Items[2]._Root.Rect.Center;
            var cleared = list._Items[3]._cleared!.Rect;
            var shortRow = Px(list._Items[3]._Root.Rect.Center + step);
            var shortCleared = Box(new UIRect(cleared.X, cleared.Y + step.Y, cleared.Width, cleared.Height));
            list._Items[3]._Button!.Click();
            rt.UI.Layout();
            var ready = rt.Scenes.Current.Find<UIBeatReady>()!;

            var result = Template("UIResult");
            var board = Template("UILeaderboard");
            var rows = board.Root.Find("Rows")!.Rect;
            var boardRow1 = TemplateLayout.Box(board, new UIRect(rows.X + 20, rows.Top - 80, rows.Width - 40, 70));
            return new Spots(Px(start.Center), optionButton, Box(start), shortRow, shortCleared, Px(ready._play!.Rect.Center),
                Px(ready._leaderboard!.Rect.Center), CanvasCenter(result, "LeaderboardButton"), CanvasCenter(result, "BeatListButton"), boardRow1,
                sliderAt, sensitivityRow, language, japanese);
        }
        finally
        {
            rt.Shutdown();
            GameBoot.ResetProcessState();
        }
    }

    /// <summary>A window template laid out at this size, as the program lays it out over a scene.</summary>
    private static UICanvas Template(string name) => TemplateLayout.Load(name, Width, Height);

    private static Vector2 CanvasCenter(UICanvas canvas, string name) => canvas.CanvasToScreen(canvas.Root.Find(name)!.Rect.Center);

    /// <summary>The screenshot key, and the n-th file the game writes for it.</summary>
    private sealed class Shots(LoopWindowTests test, DesktopProcess run, string data)
    {
        private int _taken;

        public PngImage Take(string name)
        {
            test.Key("F12");
            WaitFor(run, "Screenshot captured", ++_taken);
            var file = Directory.GetFiles(Path.Combine(data, "screenshots"), "Zorvane_*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
            if (KeepShots.Length > 0) File.Copy(file, Path.Combine(KeepShots, "zorvane-loop-" + name + ".png"), overwrite: true);
            var img = PngImage.Load(file);
            Assert.Equal((Width, Height), (img.Width, img.Height));
            return img;
        }
    }

    /// <summary>Pixels of the box that differ clearly between two captures.</summary>
    private static int Differ(PngImage a, PngImage b, (int X0, int Y0, int X1, int Y1) r)
    {
        var n = 0;
        for (var py = Math.Max(0, r.Y0); py < Math.Min(Height, r.Y1); py++)
            for (var px = Math.Max(0, r.X0); px < Math.Min(Width, r.X1); px++)
            {
                var (p, q) = (a[px, py], b[px, py]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 120) n++;
            }
        return n;
    }

    /// <summary>The program's window, focused for the keys.</summary>
    private string Window(DesktopProcess run)
    {
        var window = Xdotool("search", "--sync", "--pid", run.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zorvane$").Split('\n')[0].Trim();
        Xdotool("windowfocus", "--sync", window);
        return window;
    }

    /// <summary>A click with the pauses a real press has; the caller waits for what it does.</summary>
    private void Click(string window, Vector2 at)
    {
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Xdotool("mousedown", "1");
        Thread.Sleep(200);
        Xdotool("mouseup", "1");
    }

    private void Drag(string window, Vector2 from, Vector2 to)
    {
        string I(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
        Xdotool("mousemove", "--window", window, I(from.X), I(from.Y));
        Thread.Sleep(200);
        Xdotool("mousedown", "1");
        Thread.Sleep(200);
        for (var i = 1; i <= 4; i++)
        {
            Xdotool("mousemove", "--window", window, I(from.X + (to.X - from.X) * i / 4), I(from.Y));
            Thread.Sleep(100);
        }
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
        Thread.Sleep(200); // the release seen before the pointer moves on, or the slider follows it
    }

    private void Key(string key)
    {
        // Held for a moment: a press and release in the same frame can be missed.
        Xdotool("keydown", key);
        Thread.Sleep(120);
        Xdotool("keyup", key);
        Thread.Sleep(100);
    }

    private static void WaitFor(DesktopProcess run, string text, int count = 1, int seconds = 30) => run.WaitForOutput(text, count, seconds);

    private string Xdotool(params string[] args) => XTools.Run(x.Display, "xdotool", args);
}
