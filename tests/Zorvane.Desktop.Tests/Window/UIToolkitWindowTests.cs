using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The toolkit's sample window over the stage, driven with real keys: the focus moves and shows where it is.</summary>
public sealed class UIToolkitWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Width = 540, Height = 960;

    [InputFact]
    public void Keys_move_the_focus_change_the_slider_activate_the_toggle_and_the_frame_is_drawn_where_the_focus_is()
    {
        byte[] png;
        using (var run = DesktopProcess.Start(x.Display, "--debug-log", "--song", "TurkishMarch", "--for-screenshot", "--window", $"{Width}x{Height}",
                   "--open-window", "UIToolkitSample"))
        {
            try
            {
                WaitFor(run, "UI focus: Play");
                WaitFor(run, "Stage playing");
                var window = Xdotool("search", "--sync", "--pid", run.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zorvane$").Split('\n')[0].Trim();
                Xdotool("windowfocus", "--sync", window);
                // Each key's effect is awaited in the log, so a busy machine cannot fold two presses into one poll.
                Key("Right"); WaitFor(run, "UI focus: Options");
                Key("Down"); WaitFor(run, "UI focus: Sensitivity"); // the disabled button between is skipped
                Key("Right");
                Key("Down"); WaitFor(run, "UI focus: Vibration");
                Key("space"); WaitFor(run, "UI activated: Vibration");
                Key("Tab"); WaitFor(run, "UI focus: Language");
                Key("F12"); WaitFor(run, "Screenshot captured");
                var dir = Path.Combine(run.DataDir, "screenshots");
                png = File.ReadAllBytes(Directory.GetFiles(dir, "Zorvane_*.png").Single());
            }
            finally
            {
                output.WriteLine(run.Output);
            }
        }
        var file = Path.Combine(Path.GetTempPath(), "zorvane-uikit-" + Environment.ProcessId + ".png");
        File.WriteAllBytes(file, png);
        var img = PngImage.Load(file);
        File.Delete(file);

        // Where the window's controls are at this size, from the same template.
        var canvas = TemplateLayout.Load("UIToolkitSample", Width, Height);
        var root = canvas.Root.Children[0];
        (int X0, int Y0, int X1, int Y1) Px(UIRect r) => TemplateLayout.Box(canvas, r);

        // The focus frame (its yellow) is around the drop-down and nowhere else.
        int fx0 = int.MaxValue, fy0 = int.MaxValue, fx1 = -1, fy1 = -1;
        for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                var c = img[px, py];
                if (c.R > 230 && c.G is > 190 and < 235 && c.B < 120) { fx0 = Math.Min(fx0, px); fy0 = Math.Min(fy0, py); fx1 = Math.Max(fx1, px); fy1 = Math.Max(fy1, py); }
            }
        var language = Px(root.Find("Language")!.Rect);
        output.WriteLine($"focus frame {fx0},{fy0}-{fx1},{fy1}; drop-down {language}");
        Assert.InRange(fx0, language.X0 - 2, language.X0 + 2);
        Assert.InRange(fy0, language.Y0 - 2, language.Y0 + 2);
        Assert.InRange(fx1, language.X1 - 3, language.X1 + 1);
        Assert.InRange(fy1, language.Y1 - 3, language.Y1 + 1);

        // The toggle was switched on: its check mark shows.
        var box = Px(root.Find<UIToggle>("Vibration")!.Box);
        var check = img[(box.X0 + box.X1) / 2, (box.Y0 + box.Y1) / 2];
        output.WriteLine($"check {check}");
        Assert.True(check.G > 200 && check.R < 150, "no check mark: " + check);

        // The slider moved from 120 to 130: its handle stands at 130.
        var slider = root.Find<UISlider>("Sensitivity")!;
        var track = slider.Track;
        var y = (int)canvas.CanvasToScreen(slider.Rect.Center).Y;
        int h0 = int.MaxValue, h1 = -1;
        for (var px = 0; px < Width; px++)
            if (img[px, y] is var c && c.R > 225 && c.G > 230 && c.B > 245) { h0 = Math.Min(h0, px); h1 = Math.Max(h1, px); }
        float At(float v) => canvas.CanvasToScreen(new Vector2(track.X + track.Width * (v - 50) / 150f, 0)).X;
        output.WriteLine($"handle {h0}-{h1}; 120 at {At(120)}, 130 at {At(130)}");
        Assert.InRange((h0 + h1) / 2f, At(130) - 3, At(130) + 3);
    }

    private void Key(string key) => Xdotool("key", "--delay", "60", key);

    private static void WaitFor(DesktopProcess run, string text) => run.WaitForOutput(text, seconds: 60);

    private string Xdotool(params string[] args) => XTools.Run(x.Display, "xdotool", args);
}
