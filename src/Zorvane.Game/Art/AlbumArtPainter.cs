using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The square cover of each song ("AlbumArts/" + namespace), painted on first load: a gradient in the song's colours
/// with its own emblem, so the covers tell the songs apart at a glance. A song without a picture of its own gets a
/// cover only when asked by <see cref="Paint"/>; as a resource, it is missing.
/// </summary>
public static class AlbumArtPainter
{
    public const int _size = 256;

    /// <summary>The songs that have a cover of their own.</summary>
    public static readonly IReadOnlyList<string> _songs = ["IevanPolkka", "TurkishMarch", "RainbowSocialism", "Calc"];

    /// <summary>Paints the cover of <paramref name="songNamespace"/> (a plain one for a song without its own); the same pixels every run.</summary>
    public static RgbaImage Paint(string songNamespace)
    {
        var (top, bottom, accent, emblem) = songNamespace switch
        {
            // The tutorial: a calm green, a leek-like diagonal band.
            "IevanPolkka" => (Sdf.Hex(0x2E8B57), Sdf.Hex(0x0B2A1E), Sdf.Hex(0xD8FFE0), Emblem.Band),
            // A red marching star.
            "TurkishMarch" => (Sdf.Hex(0xB0243A), Sdf.Hex(0x2A0710), Sdf.Hex(0xFFE2A8), Emblem.Star),
            // Rings of many colours.
            "RainbowSocialism" => (Sdf.Hex(0x5B2CA8), Sdf.Hex(0x10082A), Sdf.Hex(0xFFFFFF), Emblem.Rainbow),
            // A pendulum over a grid: the song of swinging patterns.
            "Calc" => (Sdf.Hex(0x1F5FA8), Sdf.Hex(0x06142E), Sdf.Hex(0xCFE8FF), Emblem.Pendulum),
            _ => (Sdf.Hex(0x444A58), Sdf.Hex(0x14161C), Sdf.Hex(0xC8CCD4), Emblem.None),
        };
        var star = Sdf.Star(5, 0.62f, 0.26f, 0.25f);
        var img = new RgbaImage(_size, _size);
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                // p in [-1, 1], y up.
                var p = new Vector2((x + 0.5f) / _size * 2 - 1, 1 - (y + 0.5f) / _size * 2);
                var col = Sdf.Mix(top, bottom, Sdf.Smooth(-1f, 1f, -p.Y));
                var a = emblem switch
                {
                    Emblem.Band => Sdf.Smooth(0.02f, -0.02f, MathF.Abs(p.X + p.Y) - 0.28f) * Sdf.Smooth(0.9f, 0.86f, p.Length()),
                    Emblem.Star => Sdf.Smooth(0.02f, -0.02f, Sdf.Polygon(p, star)),
                    Emblem.Pendulum => MathF.Max(Sdf.Smooth(0.02f, -0.02f, Sdf.Segment(p, new Vector2(0, 0.8f), new Vector2(0.38f, -0.2f), 0.035f)),
                                                  Sdf.Smooth(0.02f, -0.02f, Sdf.Circle(p - new Vector2(0.38f, -0.2f), 0.2f))),
                    _ => 0f,
                };
                if (emblem == Emblem.Rainbow)
                {
                    var r = (p - new Vector2(0, -0.5f)).Length();
                    var band = (int)MathF.Floor((r - 0.3f) / 0.12f);
                    if (p.Y > -0.5f && band is >= 0 and < 6)
                    {
                        col = Sdf.Mix(col, Hue(band / 6f), 0.9f);
                    }
                }
                else if (emblem == Emblem.Pendulum)
                {
                    // A faint grid behind the swing.
                    var g = MathF.Min(MathF.Abs(p.X * 5 - MathF.Round(p.X * 5)), MathF.Abs(p.Y * 5 - MathF.Round(p.Y * 5)));
                    col += new Vector3(Sdf.Smooth(0.06f, 0f, g) * 0.08f);
                }
                col = Sdf.Mix(col, accent, a);
                img.Set(x, y, col.X, col.Y, col.Z, 1f);
            }
        }
        return img;
    }

    private static Vector3 Hue(float h)
    {
        var r = MathF.Abs(h * 6 - 3) - 1;
        var g = 2 - MathF.Abs(h * 6 - 2);
        var b = 2 - MathF.Abs(h * 6 - 4);
        return Vector3.Clamp(new Vector3(r, g, b), Vector3.Zero, Vector3.One);
    }

    /// <summary>Teaches a resource store to paint a cover when "AlbumArts/" + namespace is first loaded.</summary>
    public static void Register(ResourceStore store)
    {
        const string prefix = Define._albumArtRoot + "/";
        store.RegisterLoader<RgbaImage>((_, path) =>
            path.StartsWith(prefix, StringComparison.Ordinal) && _songs.Contains(path[prefix.Length..]) ? Paint(path[prefix.Length..]) : null);
    }

    private enum Emblem { None, Band, Star, Rainbow, Pendulum }
}
