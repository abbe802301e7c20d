using System.Collections;
using Zorvane;

namespace Game.TurkishMarch;

/// <summary>The Turkish March stage: its loading list and a timeline that makes the ship and the red boss.</summary>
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
        gs.PoolStackShape(ShapeNames._bossRed, 1);
        gs.PoolStackMover<Boss>(1);
        gs.PoolStackShape(ShapeNames._effectBossCrashRed, 1);
        gs.PoolStackMover<Effect>(1);
        gs._UILoading?.SetBulletsProgress(1, 3);
        yield return null;

        gs.PoolStackShape(Boss._red, 41);
        gs.PoolStackShape(Boss._blue, 86);
        gs.PoolStackShape(Boss._blueLarge, 2);
        gs.PoolStackShape(Boss._redLarge, 2);
        gs._UILoading?.SetBulletsProgress(2, 3);
        yield return null;

        gs.PoolStackShape(Boss._blueSmall, 90);
        gs._UILoading?.SetBulletsProgress(3, 3);
        yield return null;

        gs.PoolStackShape(Boss._redSmall, 114);
        gs.PoolStackMover<Bullet>(60);
        gs.PoolStackMover<AwayBullet>(86);
        gs.PoolStackMover<PlacedBullet>(160);
        gs.PoolStackMover<SpiralPlacedShooterBullet>(4);
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    public IEnumerator Main()
    {
        var gs = GameSystem._Instance!;
        var spawn = _PlayerSpawnPosition;
        gs.CreatePlayer<PlayerAlive>().Init(ShapeNames._playerBlack, spawn.X, spawn.Y, 0);
        gs.CreateEnemy<Boss>().Init(ShapeNames._bossRed, -0.5f, 1.3f, 0);
        yield return null;
    }
}
