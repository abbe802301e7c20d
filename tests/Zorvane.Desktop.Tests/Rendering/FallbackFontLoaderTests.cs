using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Zorvane.Desktop.Tests.Rendering;

/// <summary>A fallback font is drawn at the main font's letter heights, whatever its own line box.</summary>
[Collection(ProcessCollection.Name)]
public sealed class FallbackFontLoaderTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const float Size = 100;

    /// <summary>
    /// The fault in a fixture: the main font again, with a line box twice as tall (as a Japanese font's is taller),
    /// draws its "H" at about half the main font's height as it stands; matched, at the same height.
    /// </summary>
    [Fact]
    public void A_fallback_with_a_taller_line_box_draws_its_capitals_as_high_as_the_main_font()
    {
        var main = Font(DejaVu);
        var tall = TallerLineBox(main);
        var plain = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(tall);
        var mainH = Height(new FallbackFontLoader().Load(main), 'H');
        Assert.True(Height(plain, 'H') < mainH * 0.6f, "the fixture does not show the fault");

        var loader = new FallbackFontLoader();
        var first = loader.Load(main);
        var fallback = loader.Load(tall);
        Assert.InRange(Height(fallback, 'H'), mainH - 1, mainH + 1);
        // A line keeps the main font's baseline whichever font its first character comes from.
        first.GetMetricsForSize(Size, out var ascent, out _, out var line);
        fallback.GetMetricsForSize(Size, out var fallbackAscent, out _, out var fallbackLine);
        Assert.Equal((ascent, line), (fallbackAscent, fallbackLine));
    }

    /// <summary>
    /// The system's Japanese font has no Latin letters; its stated capital height sizes it. Its kana then stand a
    /// little taller than the Latin capitals, as the font draws them against its own capitals (before they stood no
    /// taller than an "H").
    /// </summary>
    [Fact]
    public void Japanese_through_the_system_fallback_stands_taller_than_the_latin_capitals_beside_it()
    {
        Assert.True(File.Exists(DroidFallback), DroidFallback + " is missing: install fonts-droid-fallback (tools/ci/packages.txt)");
        var loader = new FallbackFontLoader();
        var main = loader.Load(Font(DejaVu));
        var japanese = loader.Load(Font(DroidFallback));
        Assert.InRange(loader.LastScale, 1.05f, 1.3f);
        var ratio = Height(japanese, 'ボ') / Height(main, 'H');
        Assert.InRange(ratio, 1.1f, 1.3f);
    }

    [Theory]
    [InlineData(0.6f, 0.45f, 0.5f, 0.4f, 1.2f)]   // both capital heights known: they decide
    [InlineData(0.6f, 0.45f, 0f, 0.5f, 0.9f)]     // the fallback states no capital height: the small letters decide
    [InlineData(0f, 0f, 0.5f, 0.4f, 1f)]          // nothing to compare: drawn as it is
    [InlineData(0.7f, 0.5f, 0.1f, 0.05f, 2f)]     // a damaged font's heights: never more than twice
    public void The_scale_compares_capitals_then_small_letters(float mainCap, float mainX, float cap, float x, float expected) =>
        Assert.Equal(expected, FallbackFontLoader.Scale((mainCap, mainX), (cap, x)), 3);

    private static byte[] Font(string path)
    {
        Assert.True(File.Exists(path), path + " is missing: install fonts-dejavu-core (tools/ci/packages.txt)");
        return FontFile.Read(path, out var why) ?? throw new InvalidDataException(why);
    }

    /// <summary>The font with its 'hhea' ascender and descender doubled (and no stated heights to find in 'OS/2').</summary>
    private static byte[] TallerLineBox(byte[] font)
    {
        var copy = (byte[])font.Clone();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(copy, record, 4) != "hhea") continue;
            var at = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 8));
            foreach (var field in new[] { at + 4, at + 6 })
                BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(field), (short)(2 * BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan(field))));
        }
        return copy;
    }

    /// <summary>How many pixels above the baseline a character's glyph reaches at <see cref="Size"/>.</summary>
    private static float Height(IFontSource font, char c)
    {
        var id = font.GetGlyphId(c) ?? throw new InvalidOperationException("no glyph for " + c);
        font.GetGlyphMetrics(id, Size, out _, out _, out var top, out _, out _);
        return -top;
    }
}
