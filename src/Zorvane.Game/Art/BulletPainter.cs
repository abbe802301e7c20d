using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The bullets. Red is a solid orb, brightest in the middle; blue is a hollow orb, dark in the middle with a
/// bright ring. So the two kinds differ in shape and brightness pattern, not only in hue, and read apart for
/// every player.
/// </summary>
internal static class BulletPainter
{
    /// <summary>
    /// Where the solid body ends, as a fraction of half the image; the rest is glow. The templates size their
    /// sprites so that this body covers the bullet's hit circle.
    /// </summary>
    internal const float _bodyRadius = 0.8f;

    public static RgbaImage PaintRed(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var rim = Sdf.Hex(0xFF2A3C);
        var deep = Sdf.Hex(0xB00020);
        var glow = Sdf.Hex(0xFF3050);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(glow, 0.65f * Sdf.Halo(Sdf.Circle(p, _bodyRadius), 1 - _bodyRadius)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var r = p.Length();
            var k = r / _bodyRadius;
            // White core, a pale pink shoulder, then the red rim darkening a little at the very edge.
            var col = Sdf.Mix(Vector3.One, Sdf.Hex(0xFFB0B8), Sdf.Smooth(0.27f, 0.55f, k));
            col = Sdf.Mix(col, rim, Sdf.Smooth(0.52f, 0.76f, k));
            col = Sdf.Mix(col, deep, Sdf.Smooth(0.86f, 1f, k));
            return Sdf.Rgba(col, Sdf.Fill(r - _bodyRadius, px));
        });
        return c.ToImage(glow);
    }

    public static RgbaImage PaintBlue(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var rim = Sdf.Hex(0x2C7BFF);
        var glow = Sdf.Hex(0x3A8CFF);
        var hollow = Sdf.Hex(0x0A1A5A);
        var ringRadius = 0.74f * _bodyRadius;
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(glow, 0.65f * Sdf.Halo(Sdf.Circle(p, _bodyRadius), 1 - _bodyRadius)));
        // The dark centre keeps the bullet solid to the eye (it hides what is behind it) while reading hollow.
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var k = p.Length() / _bodyRadius;
            var col = Sdf.Mix(hollow, Sdf.Hex(0x1E4AB8), Sdf.Smooth(0.15f, 0.6f, k));
            col = Sdf.Mix(col, rim, Sdf.Smooth(0.86f, 1f, k));
            return Sdf.Rgba(col, Sdf.Fill(p.Length() - _bodyRadius, px) * 0.92f);
        });
        var half = MathF.Max(0.1f, 1.6f * px);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var d = Sdf.Ring(p, ringRadius, half);
            var core = Sdf.Mix(Vector3.One, Sdf.Hex(0xB8DCFF), Sdf.Smooth(-half, 0, d));
            return Sdf.Rgba(core, Sdf.Fill(d, px));
        });
        c.Add([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(glow, 0.35f * Sdf.Halo(Sdf.Ring(p, ringRadius, half), 0.12f) * Sdf.Fill(p.Length() - _bodyRadius, px)));
        return c.ToImage(glow);
    }
}
