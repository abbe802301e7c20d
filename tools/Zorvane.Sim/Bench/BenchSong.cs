using System.Collections;
using Zorvane;

namespace Game.Bench;

/// <summary>The benchmark's song: fills a grid with bullets that circle in place for as long as it runs.</summary>
public class GameLogic : BaseGameLogic
{
    public static int BulletCount = 1000;
    private readonly CoroutineManager _coroutineManager = new();

    public override IEnumerator LoadContext()
    {
        var gs = GameSystem._Instance!;
        gs.PoolStackShape(Zorvane.Sim.BenchCommand.BulletShape, BulletCount);
        gs.PoolStackMover<Bullet>(BulletCount);
        yield return null;
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    private static IEnumerator Main()
    {
        var gs = GameSystem._Instance!;
        var side = (int)Math.Ceiling(Math.Sqrt(BulletCount));
        for (var i = 0; i < BulletCount; i++)
        {
            var x = -0.8f + 1.6f * (i % side) / side;
            var y = -1.1f + 2.2f * (i / side) / side;
            gs.CreateBullet<Bullet>().Init(Zorvane.Sim.BenchCommand.BulletShape, x, y, i * 0.001f, 0.01f, 0.004f, 0);
        }
        yield break;
    }
}
