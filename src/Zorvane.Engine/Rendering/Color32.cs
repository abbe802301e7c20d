/*
 * Turns hex text into a colour by way of one packed RGBA number, and blends two colours channel by
 * channel, with no weighting by alpha.
 */
using System.Globalization;

namespace Zorvane.Engine.Rendering;

/// <summary>An RGBA colour, 8 bits a channel, not premultiplied.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 Parse(string text)
    {
        var s = text.Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException("not a colour: " + text);
        // Six digits carry no alpha, so they move up a byte and become opaque: FF8000 gives
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
        // Adding 0.5 makes the truncating cast round to nearest: 0 to 255 at 0.5 gives 128.
        static byte L(byte x, byte y, float t) => (byte)(x + (y - x) * t + 0.5f);
    }
}
