using System.Buffers.Binary;

namespace Zorvane.Desktop.Tests.Platform;

/// <summary>
/// Damaged copies of real fonts (TrueType, CFF) either are refused or open and answer text measurement: a miss
/// in the check kills the test process with an access violation. The rasterizer lives in the desktop host, so
/// this harness is a test, not a headless-runner command: ZORVANE_FONT_FUZZ=20000 runs it at full size.
/// </summary>
[Collection(ProcessCollection.Name)]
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
        var sources = Fonts.Where(File.Exists).Select(f => (Bytes: File.ReadAllBytes(f), Outlines: TextOutlines(File.ReadAllBytes(f)))).ToArray();
        Assert.NotEmpty(sources);
        var random = new Random(seed);
        var opened = 0;
        for (var i = 0; i < runs; i++)
        {
            var source = sources[i % sources.Length];
            var data = FontFile.Prepare(Damage(source.Bytes, source.Outlines, random), out _);
            if (data == null) continue;
            using var fonts = new FontStashSharp.FontSystem();
            fonts.AddFont(data);
            // Looks up characters (character map), their metrics and the kerning between them.
            fonts.GetFont(20).MeasureString(Text);
            Rasterize(data);
            opened++;
        }
        // Most damage hits bytes the rasterizer never reads: the check must not refuse those fonts.
        Assert.True(opened > runs / 3, opened + " of " + runs + " opened");
    }

    private const string Text = "Score 1234567890 Clear! AVAWTo テスト";

    /// <summary>Draws the text's glyphs as the text renderer does, into a buffer instead of the atlas.</summary>
    private static void Rasterize(byte[] data)
    {
        var source = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new()).Load(data);
        var buffer = new byte[64 * 64];
        foreach (var c in Text)
        {
            if (source.GetGlyphId(c) is not { } glyph) continue;
            source.GetGlyphMetrics(glyph, 24, out _, out var x0, out var y0, out var x1, out var y1);
            int w = Math.Clamp(x1 - x0, 1, 64), h = Math.Clamp(y1 - y0, 1, 64);
            source.RasterizeGlyphBitmap(glyph, 24, buffer, 0, w, h, 64);
        }
    }

    /// <summary>Where the TrueType outlines of the text's glyphs are in the file (none for CFF, whose reader checks its bounds).</summary>
    private static (int Start, int End)[] TextOutlines(byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int Table(string tag)
        {
            for (var i = 0; i < tables; i++)
                if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
            return -1;
        }
        int glyf = Table("glyf"), loca = Table("loca");
        if (glyf < 0) return [];
        var longLoca = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table("head") + 50)) == 1;
        int At(int g) => glyf + (longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g)));
        var source = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new()).Load(font);
        return Text.Select(c => source.GetGlyphId(c)).OfType<int>().Distinct().Select(g => (At(g), At(g + 1))).Where(r => r.Item2 > r.Item1).ToArray();
    }

    /// <summary>A few bytes changed: in the table directory, at the start of a table, in the text's outlines, or anywhere.</summary>
    private static byte[] Damage(byte[] source, (int Start, int End)[] outlines, Random r)
    {
        var b = (byte[])source.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(source.AsSpan(4));
        for (var k = r.Next(1, 8); k > 0; k--)
        {
            int at;
            switch (r.Next(outlines.Length > 0 ? 4 : 3))
            {
                case 3:
                {
                    var (start, end) = outlines[r.Next(outlines.Length)];
                    at = start + r.Next(end - start);
                    break;
                }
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
