using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// A full-width band of the screen given by anchors as fractions of the screen height from the bottom (as the
/// UI anchors are); pointer positions arrive in pixels from the top.
/// </summary>
internal struct ScreenBand
{
    public float _minY;
    public float _maxY;

    public ScreenBand(float minY, float maxY)
    {
        _minY = minY;
        _maxY = maxY;
    }

    public readonly bool Contains(Vector2 screenPosition, ScreenSettings screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0) return false;
        if (screenPosition.X < 0 || screenPosition.X > screen.Width) return false;
        var fromBottom = 1f - screenPosition.Y / screen.Height;
        return fromBottom >= _minY && fromBottom <= _maxY;
    }

    /// <summary>A point relative to the band's lower left corner, in pixels, y up.</summary>
    public readonly Vector2 ToLocal(Vector2 screenPosition, ScreenSettings screen) =>
        new(screenPosition.X, (1f - _minY) * screen.Height - screenPosition.Y);

    /// <summary>Bottom and top of the device's safe area as fractions of the screen height.</summary>
    public static (float Bottom, float Top) SafeRates(ScreenSettings screen)
    {
        var h = Math.Max(1, screen.Height);
        var safe = screen.SafeArea;
        return (safe.Y / h, safe.Top / h);
    }

    /// <summary>The top box's height rate before the layout sets it: the unsafe strip above plus 5 % of the screen.</summary>
    public static float DefaultTopRate(ScreenSettings screen) =>
        1f - SafeRates(screen).Top + GameSystem._topBoxMinHeightScreenRate;
}
