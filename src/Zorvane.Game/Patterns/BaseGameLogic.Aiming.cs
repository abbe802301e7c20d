using System.Collections;
using System.Numerics;

namespace Zorvane.Patterns;

public abstract partial class BaseGameLogic
{
    private static readonly Vector2 DefaultPlayerSpawnPosition = new(0f, -0.7f);

    /// <summary>Angle in turns from point 1 to point 2, in (−0.5, 0.5]; equal points give 0.</summary>
    public static float CalcluatePointToPointAngle(float x1, float y1, float x2, float y2) =>
        DetMath.Atan2(y2 - y1, x2 - x1) / Mover._pi * 0.5f;

    public static float CalcluatePointToPointAngle(Vector2 pos1, Vector2 pos2) =>
        CalcluatePointToPointAngle(pos1.X, pos1.Y, pos2.X, pos2.Y);

    public float GetPlayerAngle(float x, float y) => PlayerAngleFrom(_stage, x, y);

    public float GetPlayerAngle(Mover startMover) => PlayerAngleFrom(_stage, startMover._pos.X, startMover._pos.Y);

    /// <summary>
    /// The aim at the stage's player (the wreck after a death). Before any player exists there is nothing to
    /// aim at; the spawn point stands in so an early call aims somewhere sensible instead of failing.
    /// </summary>
    internal static float PlayerAngleFrom(GameSystem? stage, float x, float y)
    {
        var player = stage?._Player;
        var target = player != null ? player._pos : DefaultPlayerSpawnPosition;
        return CalcluatePointToPointAngle(x, y, target.X, target.Y);
    }

    /// <summary>Where the timeline creates the player: the practice spawn point when one is set.</summary>
    public Vector2 _PlayerSpawnPosition
    {
        get
        {
            var testInfo = _stage?._TestInfo;
            return testInfo != null && testInfo._IsValidPlayerSpawnPos ? testInfo._PlayerSpawnPos : DefaultPlayerSpawnPosition;
        }
    }

    /// <summary>The first part of every loading routine: the player, its wreck and its shots. Each yield shows one loading text.</summary>
    public IEnumerator LoadBasicPlayer()
    {
        var gs = _Stage;
        gs._UILoading?.SetProgressKey(UIStringKey._loadingPlayer);
        yield return null;

        gs.PoolStackShape(ShapeNames._playerBlack, 1);
        gs.PoolStackMover<PlayerAlive>(1);
        gs.PoolStackShape(ShapeNames._playerCrash, 1);
        gs.PoolStackMover<PlayerCrash>(1);
        gs._UILoading?.SetProgressKey(UIStringKey._loadingShots);
        yield return null;

        gs.PoolStackShape(ShapeNames._shotBlack, 36);
        gs.PoolStackMover<Shot>(36);
    }
}
