using System.Collections;
using Zorvane;

namespace Game.RainbowSocialism;

/// <summary>The Rainbow Socialism stage: its loading list and a timeline that makes the ship and the orange boss.</summary>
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
        gs.PoolStackShape(ShapeNames._bossOrange, 1);
        gs.PoolStackMover<Boss>(1);
        gs.PoolStackShape(ShapeNames._effectBossCrashOrange, 1);
        gs.PoolStackMover<Effect>(1);
        gs._UILoading?.SetBulletsProgress(1, 2);
        yield return null;

        gs.PoolStackShape(Boss._blue, 210);
        gs._UILoading?.SetBulletsProgress(2, 2);
        yield return null;

        gs.PoolStackShape(Boss._red, 125);
        gs.PoolStackMover<Bullet>(210);
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    public IEnumerator Main()
    {
        var gs = GameSystem._Instance!;
        var spawn = _PlayerSpawnPosition;
        gs.CreatePlayer<PlayerAlive>().Init(ShapeNames._playerBlack, spawn.X, spawn.Y, 0);
        gs.CreateEnemy<Boss>().Init(ShapeNames._bossOrange, -0.5f, 1.3f, 0);
        yield return null;
    }
}
