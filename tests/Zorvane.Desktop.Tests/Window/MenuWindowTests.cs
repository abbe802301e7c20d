using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>
/// The menus in the window with real keys and mouse clicks: title, song list, detail page, back, and quitting through
/// the confirmation, in English and in Japanese; the list and the detail page are captured with the screenshot key.
/// </summary>
public sealed class MenuWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;

    [InputFact]
    public void The_menus_walk_from_the_title_to_the_detail_page_and_back_and_quit_after_asking()
    {
        Places layout;
        lock (ProcessCollection.Gate) layout = Layout(); // the game's scenes, in this process
        var english = Walk(0, layout);
        var japanese = Walk(1, layout);

        // The same screens in another language: the header's title is drawn in other glyphs.
        var (hx0, hy0, hx1, hy1) = layout.Header;
        var differ = 0;
        for (var y = hy0; y < hy1; y++)
            for (var px = hx0; px < hx1; px++)
                if (Sum(english.List[px, y]) - Sum(japanese.List[px, y]) is > 120 or < -120) differ++;
        output.WriteLine($"header pixels that differ between the languages: {differ}");
        Assert.True(differ > 50, "the Japanese list shows the English header");
    }

    /// <summary>
    /// A control under the pointer shows its hover only while the pointer is in the window: the framework kept the
    /// last position it saw inside, so a button the pointer left the window from looked like a second focus.
    /// </summary>
    [InputFact]
    public void A_buttons_hover_ends_when_the_pointer_leaves_the_window()
    {
        var canvas = TemplateLayout.Load("UITitle", Width, Height);
        var about = canvas.Root.Find<Zorvane.Engine.UI.UIButton>("AboutButton")!;
        var (x0, y0, x1, y1) = TemplateLayout.Box(canvas, about.Rect);
        // Inside the button, clear of its label and of the focus frame.
        var (sx, sy) = (x0 + 24, (y0 + y1) / 2);
        var data = Directory.CreateTempSubdirectory("zorvane-hover-").FullName;
        try
        {
            using var run = DesktopProcess.Start(x.Display, "--debug-log", "--data-dir", data, "--window", $"{Width}x{Height}");
            try
            {
                var window = FocusTitle(run);
                Xdotool("mousemove", "--window", window, ((x0 + x1) / 2).ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
                WaitFor(run, "UI focus: AboutButton");
                Key("Down"); // the focus moves on; the pointer still rests on "About"
                WaitFor(run, "UI focus: AchievementButton");
                var hovered = Capture(run, data, 1)[sx, sy];
                Xdotool("mousemove", "1190", "1990"); // off the window, on the bare screen
                Thread.Sleep(500);
                var left = Capture(run, data, 2)[sx, sy];
                output.WriteLine($"about button at {sx},{sy}: pointer on it {hovered}, pointer gone {left}");
                Assert.True(Close(hovered, (84, 96, 158), 14), "the button under the pointer is not highlighted: " + hovered);
                Assert.True(Close(left, (58, 66, 110), 14), "the button kept its hover after the pointer left: " + left);
            }
            finally { output.WriteLine(run.Output); }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>Waits for the signed-in title, gives its window the focus and waits until the title takes the keys.</summary>
    private string FocusTitle(DesktopProcess run)
    {
        WaitFor(run, "Scene loaded: Title");
        WaitFor(run, "[ZtSocial] Login successful!");
        var window = FindWindow(run);
        Xdotool("windowfocus", "--sync", window);
        WaitFor(run, "UI focus: StartButton");
        return window;
    }

    private sealed record Shots(PngImage List, PngImage Detail);

    private sealed record Places((int, int, int, int) Header, Vector2[] Badges, Vector2[] Rows, Vector2 DetailBadge, Vector2 DetailPlay);

    private Shots Walk(int locale, Places layout)
    {
        var data = Directory.CreateTempSubdirectory("zorvane-menus-").FullName;
        File.WriteAllText(Path.Combine(data, "preferences.txt"), "Config_Locale=" + locale.ToString(CultureInfo.InvariantCulture) + "\n");
        try
        {
            using var run = DesktopProcess.Start(x.Display, "--debug-log", "--data-dir", data, "--window", $"{Width}x{Height}");
            try
            {
                var window = FocusTitle(run);
                Key("Return"); WaitFor(run, "Scene loaded: BeatList");
                WaitFor(run, "UI focus: UIBeatListItem_"); // the list takes them
                var list = Capture(run, data, 1);

                // The mouse: a click on the fourth row opens its detail page.
                var row = layout.Rows[3];
                Xdotool("mousemove", "--window", window, ((int)row.X).ToString(CultureInfo.InvariantCulture), ((int)row.Y).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(200);
                Xdotool("mousedown", "1");
                Thread.Sleep(200);
                Xdotool("mouseup", "1");
                WaitFor(run, "UI focus: PlayButton"); // the detail page
                var detail = Capture(run, data, 2);

                var onList = run.Occurrences("UI focus: UIBeatListItem_");
                Key("Escape"); // the detail page only
                WaitFor(run, "UI focus: UIBeatListItem_", onList + 1);
                var back = Capture(run, data, 3);
                Key("Escape"); WaitFor(run, "Scene loaded: Title", 2);
                WaitFor(run, "UI focus: StartButton", 2);
                Key("Escape"); // the confirmation, with "No" focused
                WaitFor(run, "UI focus: Button2");
                Key("Left");
                WaitFor(run, "UI focus: Button1");
                Key("Return");
                Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));

                // The list: every row's badge in its difficulty's colour.
                (byte, byte, byte)[] colours = [(33, 150, 243), (255, 152, 0), (255, 152, 0), (244, 67, 54)];
                for (var i = 0; i < 4; i++)
                {
                    var c = list[(int)layout.Badges[i].X, (int)layout.Badges[i].Y];
                    output.WriteLine($"locale {locale}: badge {i} at {layout.Badges[i]}: {c}");
                    Assert.True(Close(c, colours[i], 12), $"row {i}'s badge is {c}");
                }
                // The detail page shows Calc: the red badge, and no longer the list's badge there.
                var d = detail[(int)layout.DetailBadge.X, (int)layout.DetailBadge.Y];
                output.WriteLine($"locale {locale}: detail badge {d}");
                Assert.True(Close(d, colours[3], 12), "the detail page's badge is " + d);
                Assert.False(Close(detail[(int)layout.Badges[0].X, (int)layout.Badges[0].Y], colours[0], 12), "the list shows through the detail page");
                // Back on the list after one Escape.
                Assert.True(Close(back[(int)layout.Badges[0].X, (int)layout.Badges[0].Y], colours[0], 12), "Escape did not return to the list");
                return new Shots(list, detail);
            }
            finally
            {
                output.WriteLine(run.Output);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The screenshot key on a menu page: the n-th file the game writes.</summary>
    private PngImage Capture(DesktopProcess run, string data, int n)
    {
        Key("F12");
        WaitFor(run, "Screenshot captured", n);
        var file = Directory.GetFiles(Path.Combine(data, "screenshots"), "Zorvane_*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
        return PngImage.Load(file);
    }

    /// <summary>Where the list's and the detail page's parts are at this window size, from the game's own scene, headless.</summary>
    private static Places Layout()
    {
        GameBoot.ResetProcessState();
        var rt = new Runtime(new RuntimeOptions { Audio = new HeadlessAudioSystem() });
        rt.MakeCurrent();
        try
        {
            rt.Screen.SetSize(Width, Height);
            GameBoot.Configure(rt);
            rt.Scenes.LoadSceneNow(SceneName._BeatList);
            rt.Tick(1 / 60.0);
            var list = rt.Scenes.Current!.Find<UIBeatList>()!;
            Vector2 Px(Vector2 canvas) => rt.UI.CanvasToScreen(canvas);
            // Inside the badge, clear of its text: a little in from its left edge.
            Vector2 BadgeSpot(UIElement b) => Px(new Vector2(b.Rect.X + 6, b.Rect.Y + b.Rect.Height / 2));
            var badges = list._Items.Select(i => BadgeSpot(i._difficulty!._background!)).ToArray();
            var rows = list._Items.Select(i => Px(i._Root.Rect.Center)).ToArray();
            var header = TemplateLayout.Box(rt.UI, list._HeaderPanel!._Title!.Rect);
            list._Items[3]._Button!.Click();
            rt.UI.Layout();
            var ready = rt.Scenes.Current.Find<UIBeatReady>()!;
            return new Places(header, badges, rows, BadgeSpot(ready._difficulty!._background!), Px(ready._play!.Rect.Center));
        }
        finally
        {
            rt.Shutdown();
            GameBoot.ResetProcessState();
        }
    }

    private static int Sum((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    private void Key(string key)
    {
        // Held for a moment: a press and release in the same frame can be missed.
        Xdotool("keydown", key);
        Thread.Sleep(120);
        Xdotool("keyup", key);
    }

    private string FindWindow(DesktopProcess run) =>
        Xdotool("search", "--sync", "--pid", run.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zorvane$").Split('\n')[0].Trim();

    private static void WaitFor(DesktopProcess run, string text, int count = 1) => run.WaitForOutput(text, count, seconds: 60);

    private string Xdotool(params string[] args) => XTools.Run(x.Display, "xdotool", args);
}
