using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvane.Art;

/// <summary>Signed distances (negative inside) and the falloffs the painters build their shapes from.</summary>
internal static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>A band of half-thickness <paramref name="half"/> around the circle of radius <paramref name="r"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ring(Vector2 p, float r, float half) => MathF.Abs(p.Length() - r) - half;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(Vector2 p, Vector2 radii)
    {
        // Cheap approximation: exact on the axes, close enough for soft shapes this small.
        var k0 = (p / radii).Length();
        var k1 = (p / (radii * radii)).Length();
        return k1 > 0 ? k0 * (k0 - 1) / k1 : -MathF.Min(radii.X, radii.Y);
    }

    /// <summary>Distance to a simple polygon (vertices in order, either winding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Vertices of a star (or, with inner = outer·cos(π/n), a regular polygon), first point up.</summary>
    /// <summary>
    /// A star with <paramref name="n"/> points, one up, given p already folded by <see cref="Repeat"/> into the
    /// sector of n: far cheaper per pixel than the general polygon, and exact inside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float StarInSector(Vector2 q, int n, float outer, float inner)
    {
        q.X = MathF.Abs(q.X);
        var a = new Vector2(0, outer);
        var (sin, cos) = MathF.SinCos(MathF.PI / n);
        var ba = new Vector2(inner * sin, inner * cos) - a;
        var qa = q - a;
        var h = Math.Clamp(Vector2.Dot(qa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        var d = (qa - ba * h).Length();
        return ba.X * qa.Y - ba.Y * qa.X < 0 ? -d : d;
    }

    /// <summary>
    /// A regular n-gon with an edge facing +y at distance <paramref name="apothem"/>, given p already folded by
    /// <see cref="Repeat"/> into the sector of n. Outside the corners it is the distance to the corner.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float PolygonInSector(Vector2 q, int n, float apothem)
    {
        var dx = MathF.Abs(q.X) - apothem * MathF.Tan(MathF.PI / n);
        var dy = q.Y - apothem;
        return dx > 0 ? MathF.Sqrt(dx * dx + dy * dy) : dy;
    }

    /// <summary>p turned counter-clockwise by <paramref name="turns"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 Rotate(Vector2 p, float turns)
    {
        var (sin, cos) = MathF.SinCos(turns * MathF.Tau);
        return new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }

    /// <summary>Straight-alpha "over" of two colours, for painters that build several layers in one pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 Over(Vector4 top, Vector4 bottom)
    {
        var a = top.W + bottom.W * (1 - top.W);
        if (a <= 0) return Vector4.Zero;
        var rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(bottom.X, bottom.Y, bottom.Z) * bottom.W * (1 - top.W)) / a;
        return new Vector4(rgb, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2[] Star(int points, float outer, float inner, float turn = 0)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = MathF.PI / 2 + MathF.Tau * (turn + i / (float)v.Length);
            var r = (i & 1) == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2[] Regular(int sides, float r, float turn = 0)
    {
        var v = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.PI / 2 + MathF.Tau * (turn + i / (float)sides);
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    /// <summary>Folds p into the first of n equal sectors around the centre (sector centred on the +y axis).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 Repeat(Vector2 p, int n)
    {
        var sector = MathF.Tau / n;
        var a = MathF.Atan2(p.X, p.Y);
        a -= sector * MathF.Round(a / sector);
        var r = p.Length();
        return new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
    }

    /// <summary>Coverage of a shape with distance d, anti-aliased over one pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fill(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    /// <summary>A soft halo outside a shape: 1 at its edge, fading to 0 at <paramref name="reach"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Halo(float d, float reach)
    {
        if (d <= 0) return 1;
        var t = 1 - MathF.Min(d / reach, 1f);
        return t * t * t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector4 Rgba(Vector3 c, float a) => new(c, a);

    /// <summary>Colour from 0xRRGGBB.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>A repeatable per-cell value in 0..1 (the art is the same every run).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
