using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// The ring that fills while "Start" is held in the pause window: a faint track and a bright arc from twelve o'clock
/// clockwise, painted at each step of the hold.
/// </summary>
public static class RetryRingPainter
{
    public const int _steps = 24;
    private const int _size = 112;

    private static readonly string[] _names = Enumerable.Range(0, _steps + 1).Select(i => "RetryRing_" + i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The image for a hold <paramref name="fraction"/> of the way (0 to 1) to the retry.</summary>
    public static string For(float fraction) => _names[(int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * _steps)];

    internal static void PaintAll(Dictionary<string, RgbaImage> images)
    {
        for (var i = 0; i <= _steps; i++) images[_names[i]] = Paint(i / (float)_steps);
    }

    private static RgbaImage Paint(float fill)
    {
        var c = new Canvas(_size, _size);
        var px = c._Px;
        const float r = 0.8f, half = 0.11f;
        c.Over(p => Sdf.Rgba(Vector3.One, 0.25f * Sdf.Fill(Sdf.Ring(p, r, half), px)));
        c.Over(p =>
        {
            // Turns from straight up, clockwise (the canvas's y grows upward).
            var turns = MathF.Atan2(p.X, p.Y) / (2 * MathF.PI);
            if (turns < 0) turns += 1;
            return Sdf.Rgba(Vector3.One, turns <= fill ? Sdf.Fill(Sdf.Ring(p, r, half), px) : 0f);
        });
        return c.ToImage(Vector3.One);
    }
}
