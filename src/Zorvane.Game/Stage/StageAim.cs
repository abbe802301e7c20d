using System.Numerics;

namespace Zorvane.Stage;

/// <summary>
/// Angles in turns between points and at the stage's player: what the pattern library and the bullets that turn
/// on their own both aim with.
/// </summary>
public static class StageAim
{
    /// <summary>Where the timeline creates the player unless a practice spawn point is set.</summary>
    public static readonly Vector2 DefaultPlayerSpawnPosition = new(0f, -0.7f);

    /// <summary>Angle in turns from point 1 to point 2, in (−0.5, 0.5]; equal points give 0.</summary>
    public static float PointToPoint(float x1, float y1, float x2, float y2) =>
        DetMath.Atan2(y2 - y1, x2 - x1) / Mover._pi * 0.5f;

    /// <summary>
    /// The aim at the stage's player (the wreck after a death). Before any player exists there is nothing to
    /// aim at; the spawn point stands in so an early call aims somewhere sensible instead of failing.
    /// </summary>
    public static float AtPlayerFrom(GameSystem? stage, float x, float y)
    {
        var player = stage?._Player;
        var target = player != null ? player._pos : DefaultPlayerSpawnPosition;
        return PointToPoint(x, y, target.X, target.Y);
    }
}
