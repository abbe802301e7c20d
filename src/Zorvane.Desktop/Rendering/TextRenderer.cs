using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Draws the render world's texts with a system font. A text's anchor is the point its alignment refers to
/// horizontally (left edge, centre or right edge) and the middle of its line vertically.
/// </summary>
public sealed class TextRenderer : IDisposable, IGlyphCoverage
{
    private readonly FontSystem? _fonts;
    // The same fonts opened once more, only to ask which characters they have (the font system keeps its own private).
    private readonly IReadOnlyList<IFontSource> _coverage;
    private readonly List<TextItem> _sorted = new();

    private TextRenderer(FontSystem? fonts, IReadOnlyList<IFontSource> coverage)
    {
        _fonts = fonts;
        _coverage = coverage;
    }

    public bool HasFont => _fonts != null;

    /// <summary>True when one of the loaded fonts has a glyph for every character (white space aside); false without a font.</summary>
    public bool CanDraw(string text)
    {
        if (_fonts == null) return false;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsWhiteSpace(text[i])) continue;
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            var found = false;
            foreach (var source in _coverage)
                if (source.GetGlyphId(cp) is > 0) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the font files in order and keeps those that are complete TrueType or OpenType fonts; each other one
    /// is refused with one warning. Slow for large fonts: run it off the main thread.
    /// </summary>
    public static IReadOnlyList<(string File, byte[] Data)> ReadFonts(IReadOnlyList<string> files)
    {
        var fonts = new List<(string, byte[])>();
        foreach (var f in files)
        {
            // The rasterizer reads whatever the file's offsets point at: it must only see checked fonts.
            if (FontFile.Read(f, out var reason) is { } data) fonts.Add((f, data));
            else Log.Warning("[TextRenderer] Cannot use font " + f + ": " + reason + "; trying the next font");
        }
        return fonts;
    }

    /// <summary>Reads, checks and loads <paramref name="files"/> (see <see cref="ReadFonts"/>).</summary>
    public static TextRenderer Create(IReadOnlyList<string> files) => Create(ReadFonts(files));

    /// <summary>
    /// Loads checked fonts in order (later ones fill in missing characters). With none, logs an error and draws
    /// no text.
    /// </summary>
    public static TextRenderer Create(IReadOnlyList<(string File, byte[] Data)> fonts)
    {
        var fallbacks = new FallbackFontLoader();
        var settings = new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1, FontLoader = fallbacks };
        var system = new FontSystem(settings);
        var loaded = 0;
        var coverage = new List<IFontSource>();
        var loader = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
        foreach (var (f, data) in fonts)
        {
            try
            {
                system.AddFont(data);
                coverage.Add(loader.Load(data));
                if (loaded++ == 0) Log.Info("[TextRenderer] Font: " + f);
                else Log.Info("[TextRenderer] Fallback font: " + f + ", drawn at " + fallbacks.LastScale.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " times its size to match the main font's letter heights");
            }
            // The rasterizer reports a font it cannot open with a plain Exception.
            catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
            {
                Log.Warning("[TextRenderer] Cannot use font " + f + ": the text renderer cannot open it (" + e.Message + "); trying the next font");
            }
        }
        if (loaded > 0) return new TextRenderer(system, coverage);
        system.Dispose();
        Log.Error("[TextRenderer] No font found: install fonts-dejavu-core (fontconfig's \"sans\") or set "
                  + FontLocator.EnvironmentVariable + " to a .ttf file. The game runs without texts.");
        return new TextRenderer(null, []);
    }

    /// <summary>Draws inside an open SpriteBatch pass.</summary>
    public void Draw(SpriteBatch batch, IReadOnlyList<TextItem> texts, int screenWidth, int screenHeight)
    {
        if (_fonts == null) return;
        _sorted.Clear();
        foreach (var t in texts)
            if (t.Visible && Length(t) > 0 && t.Color.A > 0) _sorted.Add(t);
        // Stable by layer: equal layers keep the order they were added in.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].Layer > x.Layer) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        foreach (var t in _sorted)
        {
            var px = Math.Clamp((int)MathF.Round(t.Size * screenHeight), 6, 512);
            var font = _fonts.GetFont(px);
            var size = Measure(font, t);
            // A line wider than the window shrinks to fit instead of running off both edges.
            var room = screenWidth * 0.94f;
            if (size.X > room && size.X > 0)
            {
                px = Math.Max(6, (int)(px * room / size.X));
                font = _fonts.GetFont(px);
                size = Measure(font, t);
            }
            var ax = t.Anchor.X * screenWidth;
            var x = t.Align switch
            {
                TextAlign.Left => ax,
                TextAlign.Right => ax - size.X,
                _ => ax - size.X / 2,
            };
            var y = t.Anchor.Y * screenHeight - px / 2f;
            var pos = new XnaVector2(MathF.Round(x), MathF.Round(y));
            var shadow = Math.Max(1, px / 14);
            var shade = new Color(0, 0, 0) * (t.Color.A / 255f * 0.7f);
            var color = StageRenderer.Premultiplied(t.Color);
            // The system fonts are found by family, not by weight: bold is the glyphs drawn again a little to the right.
            var weight = t.Bold ? Math.Max(1, px / 18) : 0;
            if (t.Builder is { } sb)
            {
                font.DrawText(batch, sb, pos + new XnaVector2(shadow, shadow), shade);
                for (var dx = weight; dx > 0; dx--) font.DrawText(batch, sb, pos + new XnaVector2(dx, 0), color);
                font.DrawText(batch, sb, pos, color);
            }
            else
            {
                font.DrawText(batch, t.Text, pos + new XnaVector2(shadow, shadow), shade);
                for (var dx = weight; dx > 0; dx--) font.DrawText(batch, t.Text, pos + new XnaVector2(dx, 0), color);
                font.DrawText(batch, t.Text, pos, color);
            }
        }
    }

    /// <summary>
    /// One line of UI text placed in a pixel rectangle by its anchor (row and column), inside an open SpriteBatch
    /// pass. A line wider than the rectangle shrinks to fit it.
    /// </summary>
    public void DrawInRect(SpriteBatch batch, string text, float x, float y, float width, float height, float pixels, Color32 color, UITextAnchor anchor)
    {
        if (_fonts == null || text.Length == 0) return;
        var px = Math.Clamp((int)MathF.Round(pixels), 6, 512);
        var font = _fonts.GetFont(px);
        var size = font.MeasureString(text);
        if (size.X > width && size.X > 0 && width > 0)
        {
            px = Math.Max(6, (int)(px * width / size.X));
            font = _fonts.GetFont(px);
            size = font.MeasureString(text);
        }
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var left = column switch { 0 => x, 2 => x + width - size.X, _ => x + (width - size.X) / 2 };
        var top = row switch { 0 => y, 2 => y + height - px, _ => y + (height - px) / 2 };
        font.DrawText(batch, text, new XnaVector2(MathF.Round(left), MathF.Round(top)), StageRenderer.Premultiplied(color));
    }

    // A text that changes every frame (the score) comes as a StringBuilder, so drawing it makes no string.
    private static int Length(TextItem t) => t.Builder?.Length ?? t.Text.Length;

    private static XnaVector2 Measure(SpriteFontBase font, TextItem t) =>
        t.Builder is { } sb ? font.MeasureString(sb) : font.MeasureString(t.Text);

    public void Dispose()
    {
        _fonts?.Dispose();
        foreach (var c in _coverage) (c as IDisposable)?.Dispose();
    }
}
