/*
 * Paints nine square images, a ring, a body and a core for each of three bosses, from formulas and
 * fixed colours. The methods share no state and can be called in any order: each makes a Canvas,
 * runs one lambda over its points p, and turns the result into an image. Inside a lambda, shapes
 * are signed distances, negative inside, so MathF.Min joins shapes and MathF.Max cuts one by
 * another. Distances then choose colours and, through Sdf.Fill, coverage, with px setting how soft
 * an edge is. Layers are stacked by nested Sdf.Over calls, the first argument on top.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The three boss looks, each as a spinning outer part, a body and a core, laid over a shared tinted glow:
/// red is a crimson crystal star with a toothed ring, orange a sun with petals and orbiting nodes, Vexa a violet
/// hexagonal machine with a turning hexagram and a cyan eye. Their outlines differ as much as their colours.
/// Shapes are evaluated in one folded sector of their symmetry, one pass per image, to keep start-up short.
/// </summary>
internal static class BossPainter
{
    // ---- red ----

    public static RgbaImage PaintRedRing(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var edge = Sdf.Hex(0xFF5A5A);
        var dark = Sdf.Hex(0x6A0A14);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var ring = Sdf.Ring(p, 0.82f, 0.025f);
            var halo = Sdf.Rgba(edge, 0.3f * Sdf.Halo(ring, 0.1f));
            // The ring spans radius 0.795 to 0.845, so 0.16 is passed only below 0.635 or above
            // 1.005. The teeth end at 0.97 and are cut off below 0.78, so no solid part is lost by
            // skipping them here.
            if (ring > 0.16f) return halo;
            var tooth = Sdf.StarInSector(Sdf.Repeat(p, 12), 12, 0.97f, 0.8f);
            // The 12-pointed star is solid to its centre; the max with 0.78 - r cuts out that disc
            // and leaves only teeth. At the centre the result is at least 0.78, which is well
            // outside.
            var d = MathF.Max(MathF.Min(ring, tooth), 0.78f - p.Length());
            d = MathF.Min(d, ring);
            var body = Sdf.Rgba(Sdf.Mix(dark, edge, Sdf.Smooth(-0.03f, 0f, d)), Sdf.Fill(d, px));
            return Sdf.Over(body, halo);
        }, 1f);
        return c.ToImage(edge);
    }

    public static RgbaImage PaintRedBody(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var light = Sdf.Hex(0xFF6A6A);
        var lit = Sdf.Hex(0x9A1424);
        var shade = Sdf.Hex(0x5A0814);
        var innerDark = Sdf.Hex(0x2A0208);
        var innerEdge = Sdf.Hex(0xE0303C);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var q = Sdf.Repeat(p, 8);
            var d = Sdf.StarInSector(q, 8, 0.74f, 0.4f);
            // Leaves early outside the star, with px of margin so that the soft edge is still
            // drawn. It also clips the inner star, which cannot show beyond this outline.
            if (d > px) return Vector4.Zero;
            // Facets: each point is lit on one side and shadowed on the other.
            var col = Sdf.Mix(q.X > 0 ? shade : lit, light, Sdf.Smooth(-0.05f, -0.015f, d));
            var outer = Sdf.Rgba(col, Sdf.Fill(d, px));
            // A sixteenth of a turn is half of one eighth-turn sector, so the inner star's points
            // fall between the outer ones.
            var di = Sdf.StarInSector(Sdf.Repeat(Sdf.Rotate(p, 1 / 16f), 8), 8, 0.46f, 0.3f);
            var inner = Sdf.Rgba(Sdf.Mix(innerDark, innerEdge, Sdf.Smooth(-0.04f, 0f, di)), Sdf.Fill(di, px));
            return Sdf.Over(inner, outer);
        }, 0.75f);
        return c.ToImage(light);
    }

    public static RgbaImage PaintRedCore(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var red = Sdf.Hex(0xFF3040);
        var pink = Sdf.Hex(0xFF8088);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var r = p.Length();
            // The falloff starts at radius 0.42 and spans 0.55, ending at 0.97, just inside the
            // image edge at 1. Raising either number can cut the glow off in a visible square.
            var glow = Sdf.Rgba(red, 0.6f * Sdf.Halo(r - 0.42f, 0.55f));
            var d = Sdf.StarInSector(Sdf.Repeat(p, 4), 4, 0.7f, 0.28f);
            var star = Sdf.Rgba(Sdf.Mix(Vector3.One, pink, Sdf.Smooth(-0.2f, 0f, d)), Sdf.Fill(d, px));
            var dot = Sdf.Rgba(Vector3.One, Sdf.Fill(r - 0.22f, px));
            return Sdf.Over(dot, Sdf.Over(star, glow));
        }, 1f);
        return c.ToImage(red);
    }

    // ---- orange ----

    public static RgbaImage PaintOrangeRing(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var amber = Sdf.Hex(0xFFB040);
        var hot = Sdf.Hex(0xFFF0C0);
        var deep = Sdf.Hex(0xE07010);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            // Folding into six sectors lets one circle at (0, 0.82) stand for six nodes, 60
            // degrees apart. The 0.82 must match the ring's radius below, or the nodes leave the
            // line.
            var node = Sdf.Circle(Sdf.Repeat(p, 6) - new Vector2(0, 0.82f), 0.1f);
            var ring = Sdf.Ring(p, 0.82f, 0.018f);
            var halo = Sdf.Rgba(amber, 0.4f * Sdf.Halo(node, 0.12f));
            var line = Sdf.Rgba(amber, Sdf.Fill(ring, px));
            var orb = Sdf.Rgba(Sdf.Mix(hot, deep, Sdf.Smooth(-0.06f, 0f, node)), Sdf.Fill(node, px));
            return Sdf.Over(orb, Sdf.Over(line, halo));
        }, 1f);
        return c.ToImage(amber);
    }

    public static RgbaImage PaintOrangeBody(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var edge = Sdf.Hex(0xFFD080);
        var deep = Sdf.Hex(0xB04A06);
        var bright = Sdf.Hex(0xFF8A1A);
        var groove = Sdf.Hex(0x5A2002);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var r = p.Length();
            // Petals are centred on the rim of the 0.52 disc they are joined to, so their inner
            // halves vanish into it and their tips reach 0.52 + 0.2 = 0.72. That stays within the
            // 0.75 given to c.Over; check it when lengthening them.
            var petal = Sdf.Ellipse(Sdf.Repeat(p, 10) - new Vector2(0, 0.52f), new Vector2(0.11f, 0.2f));
            var d = MathF.Min(petal, r - 0.52f);
            if (d > px) return Vector4.Zero;
            var col = Sdf.Mix(deep, bright, Sdf.Smooth(0.3f, 0.7f, r));
            col = Sdf.Mix(col, edge, Sdf.Smooth(-0.04f, -0.01f, d));
            // A dark circular groove from radius 0.365 to 0.435, mixed in last so that it lies
            // over the other shading.
            col = Sdf.Mix(col, groove, 0.85f * Sdf.Fill(MathF.Abs(r - 0.4f) - 0.035f, px));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        }, 0.75f);
        return c.ToImage(edge);
    }

    public static RgbaImage PaintOrangeCore(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var gold = Sdf.Hex(0xFFC040);
        var orange = Sdf.Hex(0xFF9A20);
        var cream = Sdf.Hex(0xFFF4D0);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var r = p.Length();
            var glow = Sdf.Rgba(gold, 0.6f * Sdf.Halo(r - 0.5f, 0.45f));
            // Three curved arms make its spin visible.
            var a = MathF.Atan2(p.Y, p.X) + r * 3.2f;
            // The factor 3 gives three bright arms per turn. It must stay a whole number: Atan2
            // jumps by a full turn at the negative X axis, and only whole multiples hide that seam
            // in the cosine.
            var col = Sdf.Mix(orange, cream, 0.5f + 0.5f * MathF.Cos(a * 3));
            // White up to radius 0.1, blending into the arms by 0.25, which covers the centre
            // where the arms would pinch together.
            col = Sdf.Mix(Vector3.One, col, Sdf.Smooth(0.1f, 0.25f, r));
            return Sdf.Over(Sdf.Rgba(col, Sdf.Fill(r - 0.56f, px)), glow);
        }, 1f);
        return c.ToImage(gold);
    }

    // ---- Vexa ----

    public static RgbaImage PaintVexaRing(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var line = Sdf.Hex(0xC080FF);
        var pale = Sdf.Hex(0xF0E0FF);
        var cyan = Sdf.Hex(0x70F0FF);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            // Two triangles of circumradius 0.9 (apothem 0.45), one pointing up, one down.
            var up = MathF.Abs(Sdf.PolygonInSector(Sdf.Repeat(-p, 3), 3, 0.45f));
            var down = MathF.Abs(Sdf.PolygonInSector(Sdf.Repeat(p, 3), 3, 0.45f));
            // The absolute values above turn filled triangles into outlines; taking off 0.022
            // makes each stroke 0.044 wide, and the min joins both into the hexagram.
            var d = MathF.Min(up, down) - 0.022f;
            var halo = Sdf.Rgba(line, 0.3f * Sdf.Halo(d, 0.1f));
            var stroke = Sdf.Rgba(Sdf.Mix(pale, line, Sdf.Smooth(-0.02f, 0f, d)), Sdf.Fill(d, px));
            // Six nodes sit on the triangles' tips, so 0.9 has to remain twice the 0.45 apothem.
            var node = Sdf.Circle(Sdf.Repeat(p, 6) - new Vector2(0, 0.9f), 0.045f);
            return Sdf.Over(Sdf.Rgba(cyan, Sdf.Fill(node, px)), Sdf.Over(stroke, halo));
        }, 1f);
        return c.ToImage(line);
    }

    public static RgbaImage PaintVexaBody(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var edge = Sdf.Hex(0xD8B8FF);
        var light = Sdf.Hex(0x2A1248);
        var dark = Sdf.Hex(0x120622);
        var trim = Sdf.Hex(0x9A60E0);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var q = Sdf.Repeat(p, 6);
            // An apothem of 0.5716 puts the corners at 0.5716 / cos 30° = 0.66, inside the 0.7
            // given to c.Over.
            var d = Sdf.PolygonInSector(q, 6, 0.5716f);
            if (d > px) return Vector4.Zero;
            // Uses p, not the folded q, so the gradient crosses the whole body once instead of
            // repeating in each sector.
            var col = Sdf.Mix(light, dark, Sdf.Smooth(-0.5f, 0.6f, p.X - p.Y));
            col = Sdf.Mix(col, edge, Sdf.Smooth(-0.04f, -0.012f, d));
            // Spokes from the inner plate to the edges, and the plate's outline.
            var spoke = Sdf.Segment(q, new Vector2(0, 0.38f), new Vector2(0, 0.55f), 0.012f);
            // The plate's apothem of 0.381 meets the spokes' inner end at 0.38; change the two
            // together or a gap opens.
            var plate = MathF.Abs(Sdf.PolygonInSector(q, 6, 0.381f)) - 0.012f;
            col = Sdf.Mix(col, trim, 0.9f * Sdf.Fill(MathF.Min(spoke, plate), px));
            return Sdf.Rgba(col, Sdf.Fill(d, px));
        }, 0.7f);
        return c.ToImage(edge);
    }

    public static RgbaImage PaintVexaCore(int size)
    {
        var c = new Canvas(size, size);
        var px = c._Px;
        var cyan = Sdf.Hex(0x50E8FF);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var r = p.Length();
            var glow = Sdf.Rgba(cyan, 0.55f * Sdf.Halo(r - 0.4f, 0.5f));
            // The triangle lies to one side of its sector's axis, so the three blades lean the
            // same way round. Their inner tips at 0.3 are hidden under the eye, which reaches
            // 0.36.
            var blade = Sdf.Polygon(Sdf.Repeat(p, 3), [new(0f, 0.3f), new(0.24f, 0.5f), new(0.06f, 0.78f)]);
            var eye = Sdf.Rgba(Sdf.Mix(Vector3.One, cyan, Sdf.Smooth(0.12f, 0.34f, r)), Sdf.Fill(r - 0.36f, px));
            return Sdf.Over(eye, Sdf.Over(Sdf.Rgba(cyan, Sdf.Fill(blade, px)), glow));
        }, 1f);
        return c.ToImage(cyan);
    }
}
