using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The player's ship (nose up: the player is drawn unturned), its hit-point marker, its shots and the wreck.
/// The ship is dark with a light outline and a faint halo so it reads on the dark stage without looking like a
/// bullet.
/// </summary>
internal static class PlayerPainter
{
    private static readonly Vector2[] _hull =
    [
        new(0f, 0.94f), new(0.17f, 0.32f), new(0.3f, 0.12f), new(0.86f, -0.42f), new(0.84f, -0.62f),
        new(0.3f, -0.42f), new(0.16f, -0.74f), new(-0.16f, -0.74f), new(-0.3f, -0.42f), new(-0.84f, -0.62f),
        new(-0.86f, -0.42f), new(-0.3f, 0.12f), new(-0.17f, 0.32f),
    ];

    private static readonly Vector3 _outline = Sdf.Hex(0xCFE6FF);
    private static readonly Vector3 _accent = Sdf.Hex(0x58F0C8);

    public static RgbaImage PaintShip(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var scale = 0.92f;
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(_outline, 0.28f * Sdf.Halo(Hull(p / scale) * scale, 0.12f)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var d = Hull(p / scale) * scale;
            // Dark hull, a shade lighter on the left half so the two wing planes read as a shape.
            var body = p.X < 0 ? Sdf.Hex(0x1A2030) : Sdf.Hex(0x10141F);
            body = Sdf.Mix(body, Sdf.Hex(0x2A3348), Sdf.Smooth(0.1f, 0.9f, p.Y) * 0.6f);
            var edge = Sdf.Smooth(-0.09f, -0.05f, d);
            return Sdf.Rgba(Sdf.Mix(body, _outline, edge), Sdf.Fill(d, px));
        });
        // Spine line and wing stripes in the accent colour.
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var a = Sdf.Segment(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(0.36f, -0.2f), new Vector2(0.7f, -0.5f), 0.025f);
            return Sdf.Rgba(_accent, 0.9f * Sdf.Fill(a, px) * Sdf.Fill(Hull(p / scale) * scale + 0.06f, px));
        });
        // Cockpit glass.
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var d = Sdf.Ellipse(p - new Vector2(0, 0.3f), new Vector2(0.09f, 0.2f));
            var col = Sdf.Mix(Sdf.Hex(0x9AF8FF), Sdf.Hex(0x1B6A86), Sdf.Smooth(-0.08f, 0.0f, d + (p.Y - 0.38f) * 0.3f));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        return c.ToImage(_outline);
    }

    /// <summary>White dot, dark gap, coloured ring: visible over white bullet cores and over the dark hull alike.</summary>
    public static RgbaImage PaintHitMark(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var ring = Sdf.Hex(0xFF4FD8);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(ring, Sdf.Fill(p.Length() - 0.92f, px)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(Sdf.Hex(0x100818), Sdf.Fill(p.Length() - 0.64f, px)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(Vector3.One, Sdf.Fill(p.Length() - 0.46f, px)));
        return c.ToImage(ring);
    }

    /// <summary>A slim needle pointing along +x (shots are drawn turned by their heading): a white-hot head and a cyan trail.</summary>
    public static RgbaImage PaintShot(int width, int height)
    {
        var c = new Canvas(width, height);
        var px = c._Px;
        var h = c._HalfHeight;
        var tint = Sdf.Hex(0x6FD8FF);
        var tail = new Vector2(-0.9f, 0);
        var head = new Vector2(0.62f, 0);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            // Tapered: the radius grows from the tail to the head, and the tip is pointed.
            var t = Math.Clamp((p.X - tail.X) / (head.X - tail.X), 0f, 1f);
            var radius = h * (0.12f + 0.38f * t);
            var d = MathF.Max(Sdf.Segment(p, tail, head, radius), p.X - 0.95f + MathF.Abs(p.Y) * 1.6f);
            var halo = Sdf.Rgba(tint, 0.4f * t * Sdf.Halo(d, h * 0.6f));
            var core = Sdf.Mix(tint, Vector3.One, Sdf.Smooth(-radius * 0.2f, -radius * 0.75f, d) * (0.4f + 0.6f * t));
            var body = Sdf.Rgba(core, Sdf.Fill(d, px) * (0.35f + 0.65f * t));
            return Sdf.Over(body, halo);
        });
        return c.ToImage(tint);
    }

    /// <summary>A broken hull fragment with a hot, glowing break edge.</summary>
    public static RgbaImage PaintShard(int size, int variant)
    {
        Vector2[] shape = variant switch
        {
            0 => [new(-0.7f, -0.5f), new(0.75f, -0.2f), new(-0.1f, 0.7f)],
            1 => [new(-0.6f, -0.6f), new(0.55f, -0.45f), new(0.7f, 0.3f), new(-0.2f, 0.62f)],
            _ => [new(-0.75f, 0.05f), new(0.1f, -0.7f), new(0.72f, -0.1f), new(0.05f, 0.4f), new(-0.3f, 0.72f)],
        };
        var c = new Canvas(size, size);
        var px = c._Px;
        var hot = Sdf.Hex(0xFF8A30);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Sdf.Rgba(hot, 0.45f * Sdf.Halo(Sdf.Polygon(p, shape), 0.22f)));
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var d = Sdf.Polygon(p, shape);
            var body = Sdf.Mix(Sdf.Hex(0x141926), Sdf.Hex(0x2A3246), Sdf.Smooth(-0.6f, 0.6f, p.X + p.Y));
            var edge = Sdf.Smooth(-0.12f, -0.04f, d);
            return Sdf.Rgba(Sdf.Mix(body, Sdf.Mix(_outline, hot, 0.6f), edge), Sdf.Fill(d, px));
        });
        return c.ToImage(hot);
    }

    /// <summary>Signed distance to the hull (nose up, about one unit from the centre to the nose).</summary>
    internal static float Hull(Vector2 p) => Sdf.Polygon(p, _hull);
}
