using System.Numerics;

namespace Zorvane.Art;

/// <summary>Signed distances (negative inside) and the falloffs the painters build their shapes from.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>A band of half-thickness <paramref name="half"/> around the circle of radius <paramref name="r"/>.</summary>
    public static float Ring(Vector2 p, float r, float half) => MathF.Abs(p.Length() - r) - half;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    public static float Ellipse(Vector2 p, Vector2 radii)
    {
        // Cheap approximation: exact on the axes, close enough for soft shapes this small.
        var k0 = (p / radii).Length();
        var k1 = (p / (radii * radii)).Length();
        return k1 > 0 ? k0 * (k0 - 1) / k1 : -MathF.Min(radii.X, radii.Y);
    }

    /// <summary>Distance to a simple polygon (vertices in order, either winding).</summary>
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
    public static Vector2 Repeat(Vector2 p, int n)
    {
        var sector = MathF.Tau / n;
        var a = MathF.Atan2(p.X, p.Y);
        a -= sector * MathF.Round(a / sector);
        var r = p.Length();
        return new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
    }

    /// <summary>Coverage of a shape with distance d, anti-aliased over one pixel.</summary>
    public static float Fill(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    /// <summary>A soft halo outside a shape: 1 at its edge, fading to 0 at <paramref name="reach"/>.</summary>
    public static float Halo(float d, float reach)
    {
        if (d <= 0) return 1;
        var t = 1 - MathF.Min(d / reach, 1f);
        return t * t * t;
    }

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector4 Rgba(Vector3 c, float a) => new(c, a);

    /// <summary>Colour from 0xRRGGBB.</summary>
    public static Vector3 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>A repeatable per-cell value in 0..1 (the art is the same every run).</summary>
    public static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
