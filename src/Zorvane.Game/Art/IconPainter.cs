using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The game's icon: the ship, nose up, inside a ring of rose and blue bullets on a rounded tile of the title's
/// night sky. Shapes are few and bold so it still reads at 16 px; small sizes get fewer, larger bullets.
/// </summary>
public static class IconPainter
{
    /// <summary>The sizes desktops ask for (the Linux entry's folders, the Windows .ico and the macOS .icns).</summary>
    public static readonly IReadOnlyList<int> _sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    public static RgbaImage Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var c = new Canvas(size, size);
        var px = c._Px;
        var small = size <= 24;
        var top = Sdf.Hex(0x2A1A5E);
        var bottom = Sdf.Hex(0x070A1C);
        var rose = Sdf.Hex(0xFF5A7A);
        var blue = Sdf.Hex(0x5AB4FF);
        var outline = Sdf.Hex(0xCFE6FF);
        // The tile: a rounded square filling the image but for a pixel's margin (at 16 px the margin would eat it).
        var half = 1f - (small ? 0 : 2 * px);
        var corner = 0.36f;
        float Tile(Vector2 p)
        {
            var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(half - corner);
            return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
        }
        c.Over(p =>
        {
            var sky = Sdf.Mix(bottom, top, (p.Y + 1) / 2);
            sky += rose * (0.35f * MathF.Exp(-p.LengthSquared() * 2.2f));
            return Sdf.Rgba(sky, Sdf.Fill(Tile(p), px));
        });
        // The rosette: bullets alternating rose and blue, a white core each.
        var count = small ? 6 : 10;
        var ringRadius = 0.7f;
        var bullet = small ? 0.15f : 0.1f;
        c.Over(p =>
        {
            var angle = MathF.Atan2(p.Y, p.X) / MathF.Tau + 0.25f;
            var slot = MathF.Round(angle * count);
            var a = (slot / count - 0.25f) * MathF.Tau;
            var d = Sdf.Circle(p - new Vector2(MathF.Cos(a), MathF.Sin(a)) * ringRadius, bullet);
            var tone = ((int)slot & 1) == 0 ? rose : blue;
            var col = Sdf.Mix(tone, Vector3.One, Sdf.Smooth(-bullet * 0.2f, -bullet * 0.7f, d) * 0.85f);
            return Sdf.Rgba(col, Sdf.Fill(d, px) * Sdf.Fill(Tile(p), px));
        });
        // The ship, drawn large enough that its arrow shape survives the smallest size.
        var scale = small ? 0.62f : 0.5f;
        var centre = new Vector2(0, -0.04f);
        c.Over(p =>
        {
            var d = PlayerPainter.Hull((p - centre) / scale) * scale;
            var body = p.X < 0 ? Sdf.Hex(0x1A2030) : Sdf.Hex(0x10141F);
            var edge = Sdf.Smooth(-MathF.Max(0.07f, 1.6f * px), -MathF.Max(0.03f, 0.6f * px), d);
            var glow = Sdf.Rgba(outline, 0.35f * Sdf.Halo(d, 0.12f));
            return Sdf.Over(Sdf.Rgba(Sdf.Mix(body, outline, edge), Sdf.Fill(d, px)), glow);
        });
        return c.ToImage(bottom);
    }
}
