using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The hitbox view's images: a ring (a bullet's or the boss's collision circle) and a filled dot (the ship's), each
/// painted at a row of sizes so that a circle is drawn from the image nearest its size on screen. The line then stays
/// about two pixels wide at every radius instead of growing with the circle. Its outer edge is the circle itself.
/// White with a dark inner edge, so a tint reads over bright bullet cores and the dark stage alike.
/// </summary>
public static class HitboxPainter
{
    /// <summary>Painted diameters in pixels, each 1.5 times the last: an image is never shrunk by more than that.</summary>
    public static readonly int[] _Diameters = [8, 12, 18, 27, 40, 60, 90, 135, 203, 304];

    private static readonly string[] _rings = Names("Hitbox_Ring");
    private static readonly string[] _dots = Names("Hitbox_Dot");

    /// <summary>The ring image for a circle <paramref name="pixelDiameter"/> pixels across on screen.</summary>
    public static string Ring(float pixelDiameter) => _rings[SizeIndex(pixelDiameter)];

    /// <summary>The dot image for a circle <paramref name="pixelDiameter"/> pixels across on screen.</summary>
    public static string Dot(float pixelDiameter) => _dots[SizeIndex(pixelDiameter)];

    /// <summary>The smallest painted size at least as large (the largest past the end).</summary>
    public static int SizeIndex(float pixelDiameter)
    {
        var i = 0;
        while (i < _Diameters.Length - 1 && _Diameters[i] < pixelDiameter) i++;
        return i;
    }

    internal static void PaintAll(Dictionary<string, RgbaImage> images)
    {
        for (var i = 0; i < _Diameters.Length; i++)
        {
            images[_rings[i]] = Paint(_Diameters[i], filled: false);
            images[_dots[i]] = Paint(_Diameters[i], filled: true);
        }
    }

    private static string[] Names(string prefix)
    {
        var names = new string[_Diameters.Length];
        for (var i = 0; i < names.Length; i++) names[i] = prefix + _Diameters[i].ToString(CultureInfo.InvariantCulture);
        return names;
    }

    private static RgbaImage Paint(int size, bool filled)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var dark = Sdf.Hex(0x05060E);
        if (filled)
        {
            // A white disc inside a dark rim whose outer edge is the circle.
            c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(dark, 0.9f * Sdf.Fill(p.Length() - 1f + px / 2, px)));
            c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(Vector3.One, Sdf.Fill(p.Length() - 1f + 1.5f * px, px)));
            return c.ToImage(Vector3.One);
        }
        // A bright line two pixels wide just inside the circle, a one-pixel dark edge inside the line.
        var line = Math.Min(2f * px, 0.5f);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(dark, 0.8f * Sdf.Fill(Sdf.Ring(p, 1f - line - px / 2, px / 2), px)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(Vector3.One, Sdf.Fill(Sdf.Ring(p, 1f - line / 2 - px / 4, line / 2), px)));
        return c.ToImage(Vector3.One);
    }
}
