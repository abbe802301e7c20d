using System.Numerics;
using Xunit.Abstractions;
using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The real program in a real (virtual) window: what a player sees in a dense moment of Turkish March.</summary>
public sealed class StageScreenshotTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    // Section E: shooter bullets orbiting the centre and aimed lines, both colours on screen.
    private const int DenseFrame = 8700;
    private const int Width = 540, Height = 960;

    [WindowFact]
    public void A_dense_moment_shows_the_stage_its_bullets_the_ship_and_the_boss_where_the_timeline_puts_them()
    {
        var shot = Path.Combine(Path.GetTempPath(), "zorvane-dense-" + Environment.ProcessId + ".png");
        using (var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--start-frame", DenseFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                   "--for-screenshot", "--invincible", "--window", $"{Width}x{Height}", "--screenshot-after", "30", "--screenshot-file", shot))
        {
            var code = run.WaitForExit(TimeSpan.FromSeconds(120));
            output.WriteLine(run.Output);
            Assert.True(code == 0, "exit code " + code + "\n" + run.Output);
        }
        var img = PngImage.Load(shot);
        Assert.Equal((Width, Height), (img.Width, img.Height));

        var screen = new ScreenSettings { Width = Width, Height = Height };
        var camera = new Camera();
        CameraFit.For(screen).ApplyTo(camera);
        var stage = StageView.StageRectangle(camera, Width, Height);
        var expected = ExpectedAt(DenseFrame);
        output.WriteLine($"stage {stage}, frame {expected.Frame}, boss {expected.Boss}, ship {expected.Ship}");

        // The background image fills the stage: its typical colour is the painted one.
        var bg = MedianOf(ShapeArt.PaintAll()[StageRenderer.BackgroundImage]);
        var stageMedian = Median(img, stage.X + 4, stage.Y + 4, stage.Right - 4, stage.Bottom - 4);
        output.WriteLine($"background painted {bg}, on screen {stageMedian}");
        Assert.True(Close(bg, stageMedian, 14), $"stage median {stageMedian} is not the background {bg}");

        // Below the stage: the bottom box, darker than the stage, free of bullets, with the controls hint of the
        // first plays (a fresh data folder) in its quiet light grey-blue.
        var bottom = Median(img, 0, stage.Bottom + 4, Width, Height);
        Assert.True(Sum(bottom) < Sum(stageMedian), $"bottom box {bottom} should be darker than the stage {stageMedian}");
        Assert.Equal(0, Count(img, 0, 0, Width, stage.Y - 2, IsRed) + Count(img, 0, stage.Bottom + 2, Width, Height, IsRed));
        var hintInk = Count(img, 0, stage.Bottom + 4, Width, Height, c => c.B > 110 && c.B > c.R + 10);
        output.WriteLine($"bottom box {bottom}, hint ink {hintInk}");
        Assert.True(hintInk > 100, "no controls hint in the bottom box: " + hintInk);

        // Above the stage, the top box: the score's digit sprites in the middle, the song's title at the left, the
        // pause button (its panel colour) at the right.
        bool White((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;
        var scoreInk = Count(img, Width / 3, 0, Width * 2 / 3, stage.Y - 4, White);
        var titleInk = Count(img, 0, 0, Width / 3, stage.Y - 4, White);
        // Its normal look, or its hover look when the pointer happens to rest on it.
        var button = Count(img, Width * 3 / 4, 0, Width, stage.Y - 4, c => Close(c, (42, 50, 96), 12) || Close(c, (84, 96, 158), 12));
        output.WriteLine($"score ink {scoreInk}, title ink {titleInk}, pause button {button}");
        Assert.True(scoreInk > 40, "no score drawn: " + scoreInk + " white pixels in the middle of the top box");
        Assert.True(titleInk > 20, "no title drawn: " + titleInk + " white pixels at the top left");
        Assert.True(button > 500, "no pause button at the top right: " + button);

        // A dense section: many bright red and blue bullet pixels inside the stage.
        var red = Count(img, stage.X, stage.Y, stage.Right, stage.Bottom, IsRed);
        var blue = Count(img, stage.X, stage.Y, stage.Right, stage.Bottom, IsBlue);
        output.WriteLine($"red {red}, blue {blue}");
        Assert.True(red > 2000, "red bullet pixels: " + red);
        Assert.True(blue > 2000, "blue bullet pixels: " + blue);

        // The boss and the ship are where the headless run of the same frame puts them.
        var boss = camera.WorldToScreen(expected.Boss, Width, Height);
        var bossCover = Coverage(img, boss, camera.PixelsPerUnit(Height) * 0.08f, stageMedian);
        var ship = camera.WorldToScreen(expected.Ship, Width, Height);
        var shipCover = Coverage(img, ship, camera.PixelsPerUnit(Height) * 0.025f, stageMedian);
        output.WriteLine($"boss at {boss} covers {bossCover:P0}; ship at {ship} covers {shipCover:P0}");
        Assert.True(bossCover > 0.6, $"no boss at {boss}: {bossCover:P0} of the disc differs from the background");
        Assert.True(shipCover > 0.4, $"no ship at {ship}: {shipCover:P0} of the disc differs from the background");
        File.Delete(shot);
    }

    /// <summary>The same start, headless: where the boss and the ship are in the first frame of play.</summary>
    internal static (int Frame, Vector2 Boss, Vector2 Ship) ExpectedAt(int startFrame)
    {
        using var h = StageHarness.Start("TurkishMarch", new StageHarnessOptions
        {
            StartFrame = startFrame,
            Invincible = true,
            ForScreenshot = true,
            Assets = new Dictionary<string, object> { ["Sounds/TurkishMarch"] = new SilentClip("TurkishMarch", 160) },
        });
        Assert.True(h.StepUntil(() => h.Game._IsPaused, 10_000), "the headless stage did not freeze");
        var boss = h.Game._Enemys.Count > 0 ? h.Game._Enemys[0]._pos : new Vector2(float.NaN);
        return (h.Game._Frame, boss, h.Game._Player!._pos);
    }

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 170 && c.R > c.G + 70 && c.R > c.B + 50;
    private static bool IsBlue((byte R, byte G, byte B) c) => c.B > 170 && c.B > c.R + 60;
    private static int Sum((byte R, byte G, byte B) c) => c.R + c.G + c.B;
    private static bool Close((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (test(img[x, y])) n++;
        return n;
    }

    /// <summary>The share of a disc's pixels that are clearly not background.</summary>
    private static double Coverage(PngImage img, Vector2 centre, float radius, (byte R, byte G, byte B) bg)
    {
        int n = 0, hit = 0;
        for (var y = (int)(centre.Y - radius); y <= (int)(centre.Y + radius); y++)
            for (var x = (int)(centre.X - radius); x <= (int)(centre.X + radius); x++)
            {
                if ((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y) > radius * radius) continue;
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                n++;
                var c = img[x, y];
                if (Math.Abs(c.R - bg.R) + Math.Abs(c.G - bg.G) + Math.Abs(c.B - bg.B) > 60) hit++;
            }
        return n == 0 ? 0 : hit / (double)n;
    }

    private static (byte, byte, byte) Median(PngImage img, int x0, int y0, int x1, int y1)
    {
        var r = new List<byte>(); var g = new List<byte>(); var b = new List<byte>();
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var c = img[x, y];
                r.Add(c.R); g.Add(c.G); b.Add(c.B);
            }
        r.Sort(); g.Sort(); b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }

    private static (byte, byte, byte) MedianOf(RgbaImage image)
    {
        var r = new List<byte>(); var g = new List<byte>(); var b = new List<byte>();
        for (var i = 0; i < image.Pixels.Length; i += 4) { r.Add(image.Pixels[i]); g.Add(image.Pixels[i + 1]); b.Add(image.Pixels[i + 2]); }
        r.Sort(); g.Sort(); b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }
}
