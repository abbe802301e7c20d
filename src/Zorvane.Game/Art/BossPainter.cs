using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The three boss looks, each as a spinning outer part, a body and a core, laid over a shared tinted glow:
/// red is a crimson crystal star with a toothed ring, orange a sun with petals and orbiting nodes, Vexa a violet
/// hexagonal machine with a turning hexagram and a cyan eye. Their outlines differ as much as their colours.
/// </summary>
internal static class BossPainter
{
    // ---- red ----

    public static RgbaImage PaintRedRing(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var edge = Sdf.Hex(0xFF5A5A);
        c.Over(p =>
        {
            var q = Sdf.Repeat(p, 12);
            var tooth = Sdf.Polygon(q, [new(-0.07f, 0.8f), new(0f, 0.97f), new(0.07f, 0.8f)]);
            var d = MathF.Min(Sdf.Ring(p, 0.82f, 0.025f), tooth);
            var col = Sdf.Mix(Sdf.Hex(0x6A0A14), edge, Sdf.Smooth(-0.03f, 0f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Add(p => Sdf.Rgba(edge, 0.35f * Sdf.Halo(Sdf.Ring(p, 0.82f, 0.025f), 0.1f)));
        return c.ToImage(edge);
    }

    public static RgbaImage PaintRedBody(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var star = Sdf.Star(8, 0.74f, 0.4f);
        var inner = Sdf.Star(8, 0.46f, 0.3f, 1 / 16f);
        var light = Sdf.Hex(0xFF6A6A);
        c.Over(p =>
        {
            var d = Sdf.Polygon(p, star);
            // Facets: each point is lit on one side and shadowed on the other.
            var q = Sdf.Repeat(p, 8);
            var facet = q.X > 0 ? Sdf.Hex(0x5A0814) : Sdf.Hex(0x9A1424);
            var col = Sdf.Mix(facet, light, Sdf.Smooth(-0.05f, -0.015f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Over(p =>
        {
            var d = Sdf.Polygon(p, inner);
            var col = Sdf.Mix(Sdf.Hex(0x2A0208), Sdf.Hex(0xE0303C), Sdf.Smooth(-0.04f, 0f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        return c.ToImage(light);
    }

    public static RgbaImage PaintRedCore(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var red = Sdf.Hex(0xFF3040);
        c.Over(p => Sdf.Rgba(red, 0.6f * Sdf.Halo(Sdf.Circle(p, 0.42f), 0.55f)));
        c.Over(p =>
        {
            var d = Sdf.Polygon(p, Sdf.Star(4, 0.7f, 0.28f));
            var col = Sdf.Mix(Vector3.One, Sdf.Hex(0xFF8088), Sdf.Smooth(-0.2f, 0f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Over(p => Sdf.Rgba(Vector3.One, Sdf.Fill(p.Length() - 0.22f, px)));
        return c.ToImage(red);
    }

    // ---- orange ----

    public static RgbaImage PaintOrangeRing(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var amber = Sdf.Hex(0xFFB040);
        c.Over(p =>
        {
            var q = Sdf.Repeat(p, 6);
            var node = Sdf.Circle(q - new Vector2(0, 0.82f), 0.1f);
            var d = MathF.Min(Sdf.Ring(p, 0.82f, 0.018f), node);
            var col = Sdf.Mix(Sdf.Hex(0xFFF0C0), Sdf.Hex(0xE07010), Sdf.Smooth(-0.06f, 0f, node));
            col = node < 0.01f ? col : amber;
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Add(p => Sdf.Rgba(amber, 0.4f * Sdf.Halo(Sdf.Circle(Sdf.Repeat(p, 6) - new Vector2(0, 0.82f), 0.1f), 0.12f)));
        return c.ToImage(amber);
    }

    public static RgbaImage PaintOrangeBody(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var edge = Sdf.Hex(0xFFD080);
        c.Over(p =>
        {
            var q = Sdf.Repeat(p, 10);
            var petal = Sdf.Ellipse(q - new Vector2(0, 0.52f), new Vector2(0.11f, 0.2f));
            var d = MathF.Min(petal, Sdf.Circle(p, 0.52f));
            var col = Sdf.Mix(Sdf.Hex(0xB04A06), Sdf.Hex(0xFF8A1A), Sdf.Smooth(0.3f, 0.7f, p.Length()));
            col = Sdf.Mix(col, edge, Sdf.Smooth(-0.04f, -0.01f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Over(p =>
        {
            var d = Sdf.Ring(p, 0.4f, 0.035f);
            return Sdf.Rgba(Sdf.Hex(0x5A2002), 0.85f * Sdf.Fill(d, px));
        });
        return c.ToImage(edge);
    }

    public static RgbaImage PaintOrangeCore(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var gold = Sdf.Hex(0xFFC040);
        c.Over(p => Sdf.Rgba(gold, 0.6f * Sdf.Halo(Sdf.Circle(p, 0.5f), 0.45f)));
        c.Over(p =>
        {
            // Three curved arms make its spin visible.
            var a = MathF.Atan2(p.Y, p.X) + p.Length() * 3.2f;
            var arms = 0.5f + 0.5f * MathF.Cos(a * 3);
            var col = Sdf.Mix(Sdf.Hex(0xFF9A20), Sdf.Hex(0xFFF4D0), arms);
            col = Sdf.Mix(Vector3.One, col, Sdf.Smooth(0.1f, 0.25f, p.Length()));
            return Sdf.Rgba(col, Sdf.Fill(p.Length() - 0.56f, px));
        });
        return c.ToImage(gold);
    }

    // ---- Vexa ----

    public static RgbaImage PaintVexaRing(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var line = Sdf.Hex(0xC080FF);
        var up = Sdf.Regular(3, 0.9f);
        var down = Sdf.Regular(3, 0.9f, 0.5f);
        c.Over(p =>
        {
            var d = MathF.Min(MathF.Abs(Sdf.Polygon(p, up)), MathF.Abs(Sdf.Polygon(p, down))) - 0.022f;
            var col = Sdf.Mix(Sdf.Hex(0xF0E0FF), line, Sdf.Smooth(-0.02f, 0f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Over(p =>
        {
            var q = Sdf.Repeat(p, 6);
            var d = Sdf.Circle(q - new Vector2(0, 0.9f), 0.045f);
            return Sdf.Rgba(Sdf.Hex(0x70F0FF), Sdf.Fill(d, px));
        });
        c.Add(p => Sdf.Rgba(line, 0.3f * Sdf.Halo(MathF.Min(MathF.Abs(Sdf.Polygon(p, up)), MathF.Abs(Sdf.Polygon(p, down))) - 0.022f, 0.1f)));
        return c.ToImage(line);
    }

    public static RgbaImage PaintVexaBody(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var hex = Sdf.Regular(6, 0.66f, 1 / 12f);
        var innerHex = Sdf.Regular(6, 0.44f, 1 / 12f);
        var edge = Sdf.Hex(0xD8B8FF);
        c.Over(p =>
        {
            var d = Sdf.Polygon(p, hex);
            var col = Sdf.Mix(Sdf.Hex(0x2A1248), Sdf.Hex(0x120622), Sdf.Smooth(-0.5f, 0.6f, p.X - p.Y));
            col = Sdf.Mix(col, edge, Sdf.Smooth(-0.04f, -0.012f, d));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        });
        c.Over(p =>
        {
            // Spokes from the inner plate to the corners, and the plate's outline.
            var q = Sdf.Repeat(p, 6);
            var spoke = Sdf.Segment(q, new Vector2(0, 0.44f), new Vector2(0, 0.6f), 0.012f);
            var plate = MathF.Abs(Sdf.Polygon(p, innerHex)) - 0.012f;
            return Sdf.Rgba(Sdf.Hex(0x9A60E0), 0.9f * Sdf.Fill(MathF.Min(spoke, plate), px));
        });
        return c.ToImage(edge);
    }

    public static RgbaImage PaintVexaCore(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var cyan = Sdf.Hex(0x50E8FF);
        c.Over(p => Sdf.Rgba(cyan, 0.55f * Sdf.Halo(Sdf.Circle(p, 0.4f), 0.5f)));
        c.Over(p =>
        {
            var q = Sdf.Repeat(p, 3);
            var blade = Sdf.Polygon(q, [new(0f, 0.3f), new(0.24f, 0.5f), new(0.06f, 0.78f)]);
            return Sdf.Rgba(cyan, Sdf.Fill(blade, px));
        });
        c.Over(p =>
        {
            var r = p.Length();
            var col = Sdf.Mix(Vector3.One, cyan, Sdf.Smooth(0.12f, 0.34f, r));
            return Sdf.Rgba(col, Sdf.Fill(r - 0.36f, px));
        });
        return c.ToImage(cyan);
    }
}
