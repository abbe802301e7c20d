using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The render benches in a real window: each ends with its one summary line, on the virtual song clock.</summary>
public sealed partial class RenderBenchTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    private const int Frames = 20;

    [GeneratedRegex(@"^render mean=(\d+\.\d\d) p95=(\d+\.\d\d) p99=(\d+\.\d\d) worst=(\d+\.\d\d) over16=(\d+) sprites=(\d+\.\d) batches=(\d+\.\d)$")]
    private static partial Regex RenderLine();

    [GeneratedRegex(@"stage frames (\d+)\.\.(\d+)")]
    private static partial Regex StageFrames();

    [WindowFact]
    public void Every_bench_mode_draws_its_frames_on_the_virtual_clock_and_ends_with_the_render_line()
    {
        // (arguments, first stage frame, least sprites per frame, most sprites per frame)
        var modes = new (string[] Args, int FirstFrame, double MinSprites, double MaxSprites)[]
        {
            (["--song", "TurkishMarch", "--start-frame", "8600"], 8600, 50, 1000),
            (["--bench-bullets", "600"], 0, 600, 800),
            // The empty stage still draws the stage screen: its boxes, digits and the glyphs of its texts.
            (["--bench-bullets", "0"], 0, 1, 200),
            (["--bench-clear-only"], 0, 0, 0),
        };
        foreach (var (args, first, minSprites, maxSprites) in modes)
        {
            using var run = DesktopProcess.Start(x.Display, [.. args, "--window", "540x960", "--bench-render", Frames.ToString(CultureInfo.InvariantCulture)]);
            var code = run.WaitForExit(TimeSpan.FromSeconds(120));
            var log = run.Output;
            output.WriteLine(string.Join(' ', args) + ":\n" + log);
            Assert.True(code == 0, "exit code " + code);
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var m = RenderLine().Match(lines[^1]);
            Assert.True(m.Success, "last line: " + lines[^1]);
            double F(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            Assert.True(F(1) <= F(4) && F(2) <= F(3) && F(3) <= F(4), lines[^1]);
            var sprites = F(6);
            Assert.InRange(sprites, minSprites, maxSprites);
            // Draw calls: the frame, the progress bar and the texts, and the world pass in draws of a few quads.
            if (sprites == 0) Assert.Equal(0, F(7));
            else Assert.InRange(F(7), 3, 4 + Math.Ceiling(sprites / Zorvane.Desktop.Rendering.QuadBatch.QuadsPerDraw));
            // One frame of song time per drawn frame, however long each took to draw.
            var frames = StageFrames().Match(log);
            Assert.True(frames.Success, log);
            Assert.Equal((first, first + Frames), (int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(frames.Groups[2].Value, CultureInfo.InvariantCulture)));
        }
    }
}
