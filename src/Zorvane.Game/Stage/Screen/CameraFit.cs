using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The stage screen's fit for one screen: the 2 × 2.6 stage shown whole in the game area, as wide as the screen up
/// to the proportions of a 9:16 screen, under a top box that clears the unsafe strip, above a bottom box that takes
/// the rest. Rates are fractions of the screen's height (the column's of its width).
/// </summary>
public readonly struct CameraFit
{
    /// <summary>Screen width over height.</summary>
    public readonly float _aspect;
    /// <summary>g: the game area's height.</summary>
    public readonly float _gameAreaHeightRate;
    /// <summary>t: the top box's height (the unsafe strip above plus 5 %).</summary>
    public readonly float _topBoxHeightRate;
    /// <summary>b: the bottom box's height.</summary>
    public readonly float _bottomBoxHeightRate;
    /// <summary>c: the centre column's width, as a fraction of the screen's width.</summary>
    public readonly float _centerBoxWidthRate;
    /// <summary>The camera's half-height in stage units.</summary>
    public readonly float _cameraHalfHeight;
    /// <summary>The camera's y, which puts the stage's centre in the middle of the game area.</summary>
    public readonly float _cameraY;

    private CameraFit(float a, float g, float t, float b, float c)
    {
        _aspect = a;
        _gameAreaHeightRate = g;
        _topBoxHeightRate = t;
        _bottomBoxHeightRate = b;
        _centerBoxWidthRate = c;
        var viewHeight = 2.6f / g;
        _cameraHalfHeight = 1.3f / g;
        _cameraY = (b - t) * viewHeight * -0.5f;
    }

    public static CameraFit For(ScreenSettings screen)
    {
        // A window made 0 pixels in either direction is measured as 1, so the fit stays finite.
        var width = (float)Math.Max(1, screen.Width);
        var height = (float)Math.Max(1, screen.Height);
        const float reference = GameSystem._refDeviceWidthRatio / GameSystem._refDeviceHeightRatio;
        var a = width / height;
        var g = a > reference ? 1.3f * reference : 1.3f * a;
        var t = (height - screen.SafeArea.Top) / height + GameSystem._topBoxMinHeightScreenRate;
        var b = 1f - g - t;
        var c = a > reference ? reference / a : 1f;
        return new CameraFit(a, g, t, b, c);
    }

    /// <summary>Sets the camera's half-height and y; its x stays.</summary>
    public void ApplyTo(Camera camera)
    {
        camera.HalfHeight = _cameraHalfHeight;
        camera.Position = new Vector2(camera.Position.X, _cameraY);
    }
}
