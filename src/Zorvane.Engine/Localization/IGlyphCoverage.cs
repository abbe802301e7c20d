namespace Zorvane.Engine.Localization;

/// <summary>The text system's answer to "can you draw these characters?" (the desktop asks its fonts).</summary>
public interface IGlyphCoverage
{
    /// <summary>True when every character of <paramref name="text"/> (white space aside) has a glyph.</summary>
    bool CanDraw(string text);
}

/// <summary>Headless: nothing is drawn, so every locale can be offered.</summary>
public sealed class AllGlyphs : IGlyphCoverage
{
    public static readonly AllGlyphs Instance = new();
    public bool CanDraw(string text) => true;
}
