using Zorvane.Engine;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zorvane.Desktop.Rendering;

/// <summary>Where the stage (x −1..1, y −1.3..1.3) lands on the back buffer for the engine camera.</summary>
public static class StageView
{
    public const float HalfWidth = 1f;
    public const float HalfHeight = 1.3f;

    public static XnaRect StageRectangle(Camera camera, int screenWidth, int screenHeight)
    {
        var topLeft = camera.WorldToScreen(new System.Numerics.Vector2(-HalfWidth, HalfHeight), screenWidth, screenHeight);
        var bottomRight = camera.WorldToScreen(new System.Numerics.Vector2(HalfWidth, -HalfHeight), screenWidth, screenHeight);
        var x0 = (int)MathF.Round(topLeft.X);
        var y0 = (int)MathF.Round(topLeft.Y);
        var x1 = (int)MathF.Round(bottomRight.X);
        var y1 = (int)MathF.Round(bottomRight.Y);
        return new XnaRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The part of <paramref name="r"/> inside the screen (a scissor rectangle must not leave the back buffer).</summary>
    public static XnaRect ClipToScreen(XnaRect r, int screenWidth, int screenHeight) =>
        XnaRect.Intersect(r, new XnaRect(0, 0, screenWidth, screenHeight));
}
