using System.Collections;
using Zorvane;

namespace Game.Calc;

/// <summary>The Calc stage: its loading list and a timeline that makes the ship at once and the Vexa boss six seconds in.</summary>
public class GameLogic : BaseGameLogic
{
    public readonly CoroutineManager _coroutineManager;

    public GameLogic()
    {
        _coroutineManager = new CoroutineManager();
    }

    public override IEnumerator LoadContext()
    {
        var basic = LoadBasicPlayer();
        while (basic.MoveNext()) yield return basic.Current;

        var gs = GameSystem._Instance!;
        gs.PoolStackShape(ShapeNames._bossVexa, 1);
        gs.PoolStackMover<Boss>(1);
        gs.PoolStackShape(ShapeNames._effectBossCrashVexa, 1);
        gs.PoolStackMover<Effect>(1);
        gs._UILoading?.SetBulletsProgress(1, 3);
        yield return null;

        gs.PoolStackShape(Boss._blue, 212);
        gs._UILoading?.SetBulletsProgress(2, 3);
        yield return null;

        gs.PoolStackShape(Boss._red, 212);
        gs._UILoading?.SetBulletsProgress(3, 3);
        yield return null;

        gs.PoolStackShape(Boss._blueLarge, 54);
        gs.PoolStackShape(Boss._redLarge, 55);
        gs.PoolStackMover<Bullet>(130);
        gs.PoolStackMover<PlacedBullet>(271);
        gs.PoolStackMover<SlowPlacedBullet>(160);
        gs.PoolStackMover<PosPlacedBullet>(30);
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    public IEnumerator Main()
    {
        var gs = GameSystem._Instance!;
        var spawn = _PlayerSpawnPosition;
        gs.CreatePlayer<PlayerAlive>().Init(ShapeNames._playerBlack, spawn.X, spawn.Y, 0);
        yield return WaitForAbsFrames.Get(360);
        // Above the top edge: the boss descends into the stage on its own.
        gs.CreateEnemy<Boss>().Init(ShapeNames._bossVexa, 0f, 1.5f, 0);
        yield return null;
    }
}
