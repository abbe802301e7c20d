/*
 * Draws sprites on the CPU into a float canvas and saves it as a PNG. Render gathers the sprites
 * of the main world and of Extra, sorts them, and passes them one by one to Draw, which maps each
 * covered pixel back into the atlas through Sample and Texel. The main world's camera places them
 * all. Extra is shared state: fill it before Render, which empties it.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.ArtPreview;

/// <summary>
/// A small software sprite renderer: draws what a render world collects, from the atlas page, the way the host
/// does (premultiplied texels, bilinear filtering, "over" blending).
/// </summary>
internal static class Preview
{
    /// <summary>Further worlds drawn after the main one (effects advanced on their own).</summary>
    public static readonly List<RenderWorld> Extra = new();

    public static void Render(RenderWorld world, TextureAtlas atlas, int width, int height, string path)
    {
        var canvas = new float[width * height * 4];
        var clear = world.ClearColor;
        for (var i = 0; i < canvas.Length; i += 4)
        {
            canvas[i] = clear.R / 255f; canvas[i + 1] = clear.G / 255f; canvas[i + 2] = clear.B / 255f; canvas[i + 3] = 1;
        }
        var draws = new List<SpriteDraw>(world.CollectSprites().ToArray());
        // The sort below is stable, so on equal layer and order the main world's sprites stay
        // beneath those added here.
        foreach (var w in Extra) draws.AddRange(w.CollectSprites().ToArray());
        // Extra worlds hold effects: keep the global layer order across worlds.
        draws = draws.OrderBy(d => d.Layer).ThenBy(d => d.Order).ToList();
        foreach (var d in draws) Draw(canvas, width, height, world.Camera, atlas, d);
        Extra.Clear();

        var img = new RgbaImage(width, height);
        for (var i = 0; i < canvas.Length; i += 4)
            img.Set(i / 4 % width, i / 4 / width, canvas[i], canvas[i + 1], canvas[i + 2], 1);
        img.SavePng(path);
    }

    private static void Draw(float[] canvas, int width, int height, Camera camera, TextureAtlas atlas, SpriteDraw d)
    {
        var region = atlas.GetRegion(d.Image);
        var page = atlas.Page;
        var ppu = camera.PixelsPerUnit(height);
        var centre = camera.WorldToScreen(d.Position, width, height);
        var size = d.Size * ppu;
        var (sin, cos) = MathF.SinCos(d.Rotation);
        // Half of the rotated box's width plus height, and 2 pixels of margin: generous, but
        // enough on both axes. An unrotated 10x20 sprite gives 15 + 2 = 17.
        var extent = (MathF.Abs(size.X * cos) + MathF.Abs(size.Y * sin) + MathF.Abs(size.X * sin) + MathF.Abs(size.Y * cos)) / 2 + 2;
        var x0 = Math.Max(0, (int)(centre.X - extent));
        var x1 = Math.Min(width - 1, (int)(centre.X + extent));
        var y0 = Math.Max(0, (int)(centre.Y - extent));
        var y1 = Math.Min(height - 1, (int)(centre.Y + extent));
        var tint = new Vector4(d.Color.R, d.Color.G, d.Color.B, d.Color.A) / 255f;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                // Measured from the pixel's centre; the next line flips y, since rows run down
                // while world y runs up.
                var lx = x + 0.5f - centre.X;
                var ly = centre.Y - (y + 0.5f);
                // Turns the offset back by the sprite's rotation, so the texture lookup works on
                // an upright rectangle.
                var ux = lx * cos + ly * sin;
                var uy = -lx * sin + ly * cos;
                var u = ux / size.X + 0.5f;
                var v = 0.5f - uy / size.Y;
                if (u < 0 || u > 1 || v < 0 || v > 1) continue;
                // Texel centres lie at half positions, hence the -0.5: region.X 10, width 8 and u
                // 0.5 give 13.5, an equal mix of texels 13 and 14.
                var texel = Sample(page, region.X + u * region.Width - 0.5f, region.Y + v * region.Height - 0.5f);
                // Premultiplied tint: colour times tint colour, everything times tint alpha.
                var a = texel.W * tint.W;
                if (a <= 0) continue;
                var i = (y * width + x) * 4;
                var k = 1 - a;
                canvas[i] = texel.X * tint.X * tint.W + canvas[i] * k;
                canvas[i + 1] = texel.Y * tint.Y * tint.W + canvas[i + 1] * k;
                canvas[i + 2] = texel.Z * tint.Z * tint.W + canvas[i + 2] * k;
            }
    }

    /// <summary>Bilinear sample of premultiplied texels.</summary>
    private static Vector4 Sample(RgbaImage page, float x, float y)
    {
        // Floor, not a plain cast: -0.5 must give -1 with fraction 0.5, where a cast would give 0.
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        return Vector4.Lerp(Vector4.Lerp(Texel(page, ix, iy), Texel(page, ix + 1, iy), fx),
                            Vector4.Lerp(Texel(page, ix, iy + 1), Texel(page, ix + 1, iy + 1), fx), fy);
    }

    private static Vector4 Texel(RgbaImage page, int x, int y)
    {
        x = Math.Clamp(x, 0, page.Width - 1);
        y = Math.Clamp(y, 0, page.Height - 1);
        // The page holds straight alpha. Multiplying before the blend keeps the hidden colour of
        // transparent texels out of sprite edges.
        var c = page.Get(x, y);
        var a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }
}
