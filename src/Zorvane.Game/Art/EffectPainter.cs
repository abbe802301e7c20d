using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>White images that sprites and particles tint: glows, sparks, a shock ring; and the stage background.</summary>
internal static class EffectPainter
{
    /// <summary>A round glow without a visible edge, white, fading smoothly to nothing at the border.</summary>
    public static RgbaImage PaintSoftDot(int size, float sharpness)
    {
        var c = new Canvas(size, size);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var t = MathF.Max(0, 1 - p.Length());
            return Sdf.Rgba(Vector3.One, MathF.Pow(t, sharpness));
        });
        return c.ToImage(Vector3.One);
    }

    /// <summary>A four-pointed glint: reads as a spark whichever way a particle is turned.</summary>
    public static RgbaImage PaintSpark(int size)
    {
        var c = new Canvas(size, size);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var ax = MathF.Abs(p.X);
            var ay = MathF.Abs(p.Y);
            var cross = MathF.Max(MathF.Pow(MathF.Max(0, 1 - ax), 2) * MathF.Exp(-ay * 22), MathF.Pow(MathF.Max(0, 1 - ay), 2) * MathF.Exp(-ax * 22));
            var dot = MathF.Pow(MathF.Max(0, 1 - p.Length() * 1.4f), 2.5f);
            return Sdf.Rgba(Vector3.One, MathF.Min(1, cross + dot));
        });
        return c.ToImage(Vector3.One);
    }

    /// <summary>A thin soft ring for shock waves.</summary>
    public static RgbaImage PaintShockRing(int size)
    {
        var c = new Canvas(size, size);
        c.Over([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            var d = p.Length() - 0.84f;
            var a = d < 0 ? MathF.Exp(-d * d * 90) : MathF.Exp(-d * d * 900);
            return Sdf.Rgba(Vector3.One, a * Sdf.Smooth(1f, 0.97f, p.Length()));
        });
        return c.ToImage(Vector3.One);
    }

    /// <summary>
    /// The stage background: a dark, calm vertical gradient with a faint hexagonal lattice and a vignette. Its
    /// contrast stays within a few levels so bullets always stand out.
    /// </summary>
    public static RgbaImage PaintBackground(int width, int height)
    {
        var img = new RgbaImage(width, height);
        var top = Sdf.Hex(0x1C1436);
        var bottom = Sdf.Hex(0x070B1C);
        // The lattice repeats every cell, so one cell is worked out and then looked up (cheap at start-up).
        const int cellX = 22, cellY = 19;
        var tile = new float[cellX * cellY];
        for (var ty = 0; ty < cellY; ty++)
            for (var tx = 0; tx < cellX; tx++)
                tile[ty * cellX + tx] = Sdf.Smooth(0.06f, 0f, HexEdge(new Vector2((tx + 0.5f) / cellX, (ty + 0.5f) / cellY))) * 0.035f;
        var vignette = new float[width];
        for (var x = 0; x < width; x++) vignette[x] = 1 - 0.35f * MathF.Pow(MathF.Abs(x / (float)(width - 1) - 0.5f) * 2, 2.5f);
        var tint = new Vector3(0.8f, 0.9f, 1.3f);
        for (var y = 0; y < height; y++)
        {
            var baseCol = Sdf.Mix(top, bottom, Sdf.Smooth(0f, 1f, y / (float)(height - 1)));
            for (var x = 0; x < width; x++)
            {
                // A tiny dither hides banding when the image is stretched over the window.
                var dither = (Sdf.Hash(x, y) - 0.5f) / 255f;
                var col = baseCol * vignette[x] + tint * tile[y % cellY * cellX + x % cellX] + new Vector3(dither);
                img.Set(x, y, col.X, col.Y, col.Z, 1f);
            }
        }
        return img;
    }

    private static float HexEdge(Vector2 p)
    {
        // Distance to the edge of the hexagon cell containing p, in cell units (0 on an edge).
        var a = new Vector2(p.X - MathF.Floor(p.X) - 0.5f, (p.Y - MathF.Floor(p.Y) - 0.5f) * 0.866f);
        var q = p + new Vector2(0.5f, 0.5f);
        var b = new Vector2(q.X - MathF.Floor(q.X) - 0.5f, (q.Y - MathF.Floor(q.Y) - 0.5f) * 0.866f);
        var nearest = a.LengthSquared() < b.LengthSquared() ? a : b;
        var other = a.LengthSquared() < b.LengthSquared() ? b : a;
        return (other.Length() - nearest.Length()) * 0.5f;
    }
}
