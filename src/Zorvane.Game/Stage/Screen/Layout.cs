using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>Fits the camera so the whole stage (2 by 2.6 units) and a strip above it show on any portrait screen.</summary>
public class Layout
{
    /// <summary>Room above the stage for the score, as a fraction of the stage height.</summary>
    public const float _topMargin = 0.08f;

    public void FitCamera(Camera camera, ScreenSettings screen)
    {
        var aspect = screen.Width / (float)Math.Max(1, screen.Height);
        var stageW = 2f;
        var stageH = 2.6f * (1 + _topMargin);
        var halfHeight = aspect < stageW / stageH ? stageW / aspect / 2 : stageH / 2;
        camera.HalfHeight = halfHeight;
        camera.Position = new Vector2(0, 2.6f * _topMargin / 2);
    }
}
