using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// An orthographic camera. Screen points are pixels with the origin at the top left and y downward (as the
/// window reports them); world points have y upward.
/// </summary>
public sealed class Camera
{
    public Vector2 Position { get; set; }
    /// <summary>Half the visible height in world units.</summary>
    public float HalfHeight { get; set; } = 1.5f;

    public Vector2 ScreenToWorld(Vector2 screen, float screenWidth, float screenHeight)
    {
        var unitsPerPixel = 2 * HalfHeight / screenHeight;
        return new Vector2(Position.X + (screen.X - screenWidth / 2) * unitsPerPixel, Position.Y + (screenHeight / 2 - screen.Y) * unitsPerPixel);
    }

    public Vector2 WorldToScreen(Vector2 world, float screenWidth, float screenHeight)
    {
        var pixelsPerUnit = screenHeight / (2 * HalfHeight);
        return new Vector2(screenWidth / 2 + (world.X - Position.X) * pixelsPerUnit, screenHeight / 2 - (world.Y - Position.Y) * pixelsPerUnit);
    }

    public float PixelsPerUnit(float screenHeight) => screenHeight / (2 * HalfHeight);
}
