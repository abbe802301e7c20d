using System.Collections;
using System.Numerics;

namespace Zorvane.Patterns;

public abstract partial class BaseGameLogic
{
    /// <summary>Angle in turns from point 1 to point 2, in (−0.5, 0.5]; equal points give 0.</summary>
    public static float CalcluatePointToPointAngle(float x1, float y1, float x2, float y2) => StageAim.PointToPoint(x1, y1, x2, y2);

    public static float CalcluatePointToPointAngle(Vector2 pos1, Vector2 pos2) =>
        StageAim.PointToPoint(pos1.X, pos1.Y, pos2.X, pos2.Y);

    public float GetPlayerAngle(float x, float y) => StageAim.AtPlayerFrom(_stage, x, y);

    public float GetPlayerAngle(Mover startMover) => StageAim.AtPlayerFrom(_stage, startMover._pos.X, startMover._pos.Y);

    /// <summary>Where the timeline creates the player: the practice spawn point when one is set.</summary>
    public Vector2 _PlayerSpawnPosition
    {
        get
        {
            var testInfo = _stage?._TestInfo;
            return testInfo != null && testInfo._IsValidPlayerSpawnPos ? testInfo._PlayerSpawnPos : StageAim.DefaultPlayerSpawnPosition;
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
