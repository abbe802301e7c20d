using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The score board's ten digits: rounded seven-segment figures, light with a faint glow, so the score reads like
/// an instrument rather than a line of text. All share one size, as the board spaces them evenly.
/// </summary>
internal static class DigitPainter
{
    public const string _prefix = "Digit_";

    // Segments a to g: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly int[] _segments = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    private static readonly Vector3 _ink = Sdf.Hex(0xF2F6FF);
    private static readonly Vector3 _glow = Sdf.Hex(0x78C8FF);

    public static string ImageName(int digit) => _prefix + digit.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void PaintAll(IDictionary<string, RgbaImage> into, int width, int height)
    {
        for (var d = 0; d < 10; d++) into[ImageName(d)] = Paint(d, width, height);
    }

    public static RgbaImage Paint(int digit, int width, int height)
    {
        var c = new Canvas(width, height);
        var px = c._Px;
        var mask = _segments[digit];
        var w = 0.6f;
        var h = MathF.Min(1.12f, c._HalfHeight - 0.3f);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(_glow, 0.35f * Sdf.Halo(Figure(p, mask, w, h), 0.22f)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(_ink, Sdf.Fill(Figure(p, mask, w, h), px)));
        return c.ToImage(_ink);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Figure(Vector2 p, int mask, float w, float h)
    {
        // A slight slant, as on a dial.
        p.X -= p.Y * 0.08f;
        const float r = 0.15f;
        const float gap = 0.13f;
        var d = float.MaxValue;
        if ((mask & 1) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(-w + gap, h), new Vector2(w - gap, h), r));
        if ((mask & 2) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(w, h - gap), new Vector2(w, gap), r));
        if ((mask & 4) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(w, -gap), new Vector2(w, -h + gap), r));
        if ((mask & 8) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(-w + gap, -h), new Vector2(w - gap, -h), r));
        if ((mask & 16) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(-w, -gap), new Vector2(-w, -h + gap), r));
        if ((mask & 32) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(-w, h - gap), new Vector2(-w, gap), r));
        if ((mask & 64) != 0) d = MathF.Min(d, Sdf.Segment(p, new Vector2(-w + gap, 0), new Vector2(w - gap, 0), r));
        return d;
    }
}
