using System.Buffers.Binary;

namespace Zorvane.Desktop.Tests;

/// <summary>
/// Damaged copies of real fonts (TrueType, CFF) either are refused or open and answer text measurement: a miss
/// in the check kills the test process with an access violation. The rasterizer lives in the desktop host, so
/// this harness is a test, not a headless-runner command: ZORVANE_FONT_FUZZ=20000 runs it at full size.
/// </summary>
public sealed class FontFileFuzzTests
{
    private static readonly string[] Fonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/opentype/urw-base35/NimbusSans-Regular.otf",
    ];

    [Fact]
    public void Damaged_fonts_are_refused_or_open_safely()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("ZORVANE_FONT_FUZZ"), out var n) ? n : 1500;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("ZORVANE_FONT_FUZZ_SEED"), out var s) ? s : 1;
        var sources = Fonts.Where(File.Exists).Select(File.ReadAllBytes).ToArray();
        Assert.NotEmpty(sources);
        var random = new Random(seed);
        var opened = 0;
        for (var i = 0; i < runs; i++)
        {
            var source = sources[i % sources.Length];
            var data = FontFile.Prepare(Damage(source, random), out _);
            if (data == null) continue;
            using var fonts = new FontStashSharp.FontSystem();
            fonts.AddFont(data);
            // Looks up characters (character map), their metrics and the kerning between them.
            fonts.GetFont(20).MeasureString("Score 1234567890 Clear! AVAWTo テスト");
            opened++;
        }
        // Most damage hits bytes the rasterizer never reads: the check must not refuse those fonts.
        Assert.True(opened > runs / 3, opened + " of " + runs + " opened");
    }

    /// <summary>A few bytes changed, in the table directory, at the start of a table, or anywhere.</summary>
    private static byte[] Damage(byte[] source, Random r)
    {
        var b = (byte[])source.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(source.AsSpan(4));
        for (var k = r.Next(1, 8); k > 0; k--)
        {
            int at;
            switch (r.Next(3))
            {
                case 0: at = r.Next(Math.Min(b.Length, 12 + 16 * tables)); break;
                case 1:
                {
                    var rec = 12 + 16 * r.Next(tables);
                    var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(source.AsSpan(rec + 8));
                    var length = (int)BinaryPrimitives.ReadUInt32BigEndian(source.AsSpan(rec + 12));
                    at = Math.Min(b.Length - 1, offset + r.Next(Math.Max(1, Math.Min(length, 2048))));
                    break;
                }
                default: at = r.Next(b.Length); break;
            }
            b[at] = (byte)r.Next(256);
        }
        return b;
    }
}
