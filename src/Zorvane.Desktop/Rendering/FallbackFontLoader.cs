using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Opens the text fonts for the font system in their order: the first is the main font, each later one (the
/// fallback that draws what the main font lacks, such as Japanese) is drawn scaled so that its capitals stand as
/// high as the main font's, or its small letters where a font states no capital height. The rasterizer sizes every
/// font by its line box, and a Japanese font's taller box drew its kana visibly smaller than the Latin beside them.
/// </summary>
internal sealed class FallbackFontLoader : IFontLoader
{
    // A font whose heights say otherwise is damaged, not designed that way.
    private const float MinScale = 0.5f, MaxScale = 2f;
    private const float MeasureSize = 1000f;

    private readonly IFontLoader _inner = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
    private IFontSource? _main;
    private (float Cap, float X) _mainHeights;

    /// <summary>The scale of the font opened last (1 for the main font).</summary>
    public float LastScale { get; private set; } = 1;

    public IFontSource Load(byte[] data)
    {
        var source = _inner.Load(data);
        var heights = Heights(source, data);
        if (_main == null)
        {
            _main = source;
            _mainHeights = heights;
            LastScale = 1;
            return source;
        }
        LastScale = Scale(_mainHeights, heights);
        return LastScale == 1 ? source : new ScaledFontSource(source, LastScale, _main);
    }

    /// <summary>How much larger a fallback is drawn: by the capital heights when both fonts have one, else by the small letters'.</summary>
    internal static float Scale((float Cap, float X) main, (float Cap, float X) fallback)
    {
        var scale = main.Cap > 0 && fallback.Cap > 0 ? main.Cap / fallback.Cap
            : main.X > 0 && fallback.X > 0 ? main.X / fallback.X
            : 1f;
        return Math.Clamp(scale, MinScale, MaxScale);
    }

    /// <summary>
    /// A font's capital and small-letter heights per pixel of drawn size: measured on its "H" and "x" where it has
    /// them, else as its table states them (0: unknown).
    /// </summary>
    internal static (float Cap, float X) Heights(IFontSource source, ReadOnlySpan<byte> data)
    {
        var (lineBox, cap, x) = Platform.FontFile.Heights(data);
        return (Measured(source, 'H') is var h && h > 0 ? h : Stated(cap, lineBox),
                Measured(source, 'x') is var m && m > 0 ? m : Stated(x, lineBox));
    }

    private static float Measured(IFontSource source, char c)
    {
        if (source.GetGlyphId(c) is not { } id) return 0;
        source.GetGlyphMetrics(id, MeasureSize, out _, out _, out var top, out _, out _);
        return -top / MeasureSize;
    }

    private static float Stated(int height, int lineBox) => height > 0 && lineBox > 0 ? (float)height / lineBox : 0;

    /// <summary>
    /// A fallback font drawn <see cref="_scale"/> times its size. Its lines keep the main font's ascent and height, so
    /// a line has the same baseline whichever font its first character comes from.
    /// </summary>
    private sealed class ScaledFontSource(IFontSource inner, float scale, IFontSource main) : IFontSource
    {
        private readonly float _scale = scale;

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            main.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * _scale, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * _scale, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * _scale);

        public void Dispose() => inner.Dispose();
    }
}
