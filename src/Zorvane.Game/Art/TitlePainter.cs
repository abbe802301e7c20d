using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The menus' own images, packed with the shapes: the title screen's background and every song's cover (under its
/// resource path "AlbumArts/" + namespace, the name the list and detail pages draw it by).
/// </summary>
public static class TitlePainter
{
    public const string _TitleBackground = "TitleBackground";
    /// <summary>A soft round bullet with a halo, white (the menu tints it): the title's drifting bullets.</summary>
    public const string _TitleMote = "TitleMote";
    public const int _moteSize = 32;
    public const int _backgroundWidth = 360;
    public const int _backgroundHeight = 640;

    public static void PaintAll(IDictionary<string, RgbaImage> images)
    {
        images[_TitleBackground] = PaintBackground(_backgroundWidth, _backgroundHeight);
        images[_TitleMote] = PaintMote(_moteSize);
        foreach (var song in AlbumArtPainter._songs) images[Define._albumArtRoot + "/" + song] = AlbumArtPainter.Paint(song);
    }

    /// <summary>
    /// A night sky over a boss's rosette of bullets behind the logo, and a row of level bars at the foot: the game
    /// at a glance. Portrait; the same pixels every run.
    /// </summary>
    public static RgbaImage PaintBackground(int width, int height)
    {
        var img = new RgbaImage(width, height);
        var top = Sdf.Hex(0x1A1040);
        var mid = Sdf.Hex(0x0C1230);
        var bottom = Sdf.Hex(0x04060F);
        var rose = Sdf.Hex(0xFF5A7A);
        var blue = Sdf.Hex(0x5AB4FF);
        var gold = Sdf.Hex(0xFFD27A);
        var aspect = height / (float)width;
        // The rosette's centre sits behind the logo (70 % up the screen).
        var centre = new Vector2(0, 0.40f * aspect);
        for (var y = 0; y < height; y++)
        {
            var v = y / (float)(height - 1);
            var sky = v < 0.55f ? Sdf.Mix(top, mid, v / 0.55f) : Sdf.Mix(mid, bottom, (v - 0.55f) / 0.45f);
            for (var x = 0; x < width; x++)
            {
                // p: x from -1 to 1, y up, in units of half the width.
                var p = new Vector2((x + 0.5f) / width * 2 - 1, (1 - (y + 0.5f) / height * 2) * aspect);
                var col = sky;

                // Stars: a sparse hash field, brighter towards the top.
                var h = Sdf.Hash(x, y);
                if (h > 0.9965f) col += new Vector3((h - 0.9965f) / 0.0035f * 0.55f * (1.2f - v));

                // A soft glow behind the logo.
                var q = p - centre;
                var r = q.Length();
                col += rose * (0.22f * MathF.Exp(-r * r * 3.2f));

                // Rings of round bullets turning outwards along spiral arms, fading with distance.
                const float spacing = 0.19f;
                var ring = MathF.Round(r / spacing);
                if (ring is >= 1 and <= 7)
                {
                    var count = 6 + 3 * (int)ring;
                    var theta = MathF.Atan2(q.Y, q.X) / (2 * MathF.PI);
                    var twist = ring * 0.035f;
                    var slot = MathF.Round((theta - twist) * count);
                    var a = (slot / count + twist) * 2 * MathF.PI;
                    var bullet = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ring * spacing);
                    var radius = 0.014f + 0.003f * ring;
                    var d = Sdf.Circle(q - bullet, radius);
                    var fade = MathF.Max(0, 1 - ring / 8f);
                    fade *= fade;
                    var tone = ((int)slot & 1) == 0 ? rose : blue;
                    var core = Sdf.Smooth(0.006f, -0.006f, d);
                    var halo = MathF.Exp(-MathF.Max(d, 0) * 45) * 0.3f;
                    col = Sdf.Mix(col, Sdf.Mix(tone, Vector3.One, 0.6f), core * 0.8f * fade);
                    col += tone * (halo * fade);
                }

                // Level bars along the foot, as if the song were playing under the menu.
                var foot = (1 - v) * aspect * 2;
                if (foot < 0.4f)
                {
                    var bars = 24;
                    var u = (x + 0.5f) / width * bars;
                    var bar = (int)u;
                    var frac = u - bar;
                    var level = 0.08f + 0.3f * Sdf.Hash(bar, 7) * (0.6f + 0.4f * MathF.Sin(bar * 0.9f));
                    if (frac is > 0.18f and < 0.82f && foot < level)
                    {
                        var glow = 1 - foot / level;
                        col = Sdf.Mix(col, Sdf.Mix(blue, gold, foot / 0.4f), 0.2f + 0.2f * glow);
                    }
                }

                var dither = (Sdf.Hash(x + 911, y) - 0.5f) / 255f;
                col = Vector3.Clamp(col + new Vector3(dither), Vector3.Zero, Vector3.One);
                img.Set(x, y, col.X, col.Y, col.Z, 1f);
            }
        }
        return img;
    }

    public static RgbaImage PaintMote(int size)
    {
        var img = new RgbaImage(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                var d = Sdf.Circle(p, 0.34f);
                var core = Sdf.Smooth(0.06f, -0.06f, d);
                var halo = MathF.Exp(-MathF.Max(d, 0) * 6) * 0.45f * MathF.Max(0, 1 - p.Length());
                img.Set(x, y, 1f, 1f, 1f, Math.Clamp(core + halo, 0f, 1f));
            }
        }
        return img;
    }
}
