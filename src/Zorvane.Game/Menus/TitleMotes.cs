using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The title's life: a few soft bullets turning slowly on rings around the logo, as a boss's rosette would, and
/// breathing gently in brightness. With reduce flashing on they do not breathe at all and turn at half the speed.
/// Drawn behind the logo and the menu, over the painted background; they take no pointer.
/// </summary>
public sealed class TitleMotes
{
    public const int _count = 21;
    /// <summary>Turns per second of the innermost ring (the outer ones are slower).</summary>
    public const float _turnsPerSecond = 1f / 90f;
    public const float _reducedSpeed = 0.5f;
    /// <summary>Seconds of one breath, and its depth in alpha (a slow, shallow change: nothing flashes).</summary>
    public const float _breathSeconds = 5f;
    public const float _breathDepth = 0.3f;

    private static readonly Vector2 _centre = new(0.5f, 0.70f);
    private readonly List<(UIImage Image, float Ring, float Angle, float Phase, Color32 Tint)> _motes = new();
    private float _turn;
    private float _breath;

    public TitleMotes(UIElement root)
    {
        var rose = new Color32(255, 120, 150, 0);
        var blue = new Color32(120, 190, 255, 0);
        for (var i = 0; i < _count; i++)
        {
            var ring = 0.16f + 0.07f * (i % 3) + 0.02f * (i / 7);
            var image = new UIImage { Name = "Mote" + i, Image = Art.TitlePainter._TitleMote, RaycastTarget = false, SizeDelta = new Vector2(22 + 6 * (i % 3)) };
            root.Add(image);
            image.SetAsFirstSibling();
            _motes.Add((image, ring, i * 2.39996f, i * 0.77f, (i & 1) == 0 ? rose : blue));
        }
        Update(0, reduceFlashing: false);
    }

    public IReadOnlyList<UIImage> _Images => _motes.ConvertAll(m => m.Image);

    /// <summary>Per display frame: <paramref name="seconds"/> of unscaled time.</summary>
    public void Update(float seconds, bool reduceFlashing)
    {
        var dt = Math.Max(0, seconds);
        _turn += dt * _turnsPerSecond * (reduceFlashing ? _reducedSpeed : 1f) * 2 * MathF.PI;
        _breath += dt / _breathSeconds * 2 * MathF.PI;
        foreach (var (image, ring, angle, phase, tint) in _motes)
        {
            // Outer rings turn slower, the way a volley's outer bullets seem to.
            var a = angle + _turn * (0.16f / ring);
            var at = _centre + new Vector2(MathF.Cos(a) * ring, MathF.Sin(a) * ring * (9f / 16f));
            image.AnchorMin = image.AnchorMax = at;
            var level = 0.55f * (reduceFlashing ? 1f : 1f - _breathDepth * 0.5f * (1 + MathF.Sin(_breath + phase)));
            image.Color = tint with { A = (byte)MathF.Round(255 * level) };
        }
    }
}
