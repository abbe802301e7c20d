using System.Collections;
using Zorvane;

namespace Game.Bench;

/// <summary>
/// The benchmark's song: fills a grid with bullets that circle in place for as long as it runs, and sets the ship
/// just below the grid, where no bullet reaches it, so its hit test walks every bullet every frame.
/// </summary>
public class GameLogic : BaseGameLogic
{
    public static int BulletCount = 1000;
    private readonly CoroutineManager _coroutineManager;

    public GameLogic() { _coroutineManager = new CoroutineManager(() => _Stage._Frame); }

    /// <summary>Below the lowest bullet's circle (down to y = −1.19 with its hit radius); the lowest the ship may go.</summary>
    public static readonly System.Numerics.Vector2 PlayerPosition = new(0f, -1.25f);

    public override IEnumerator LoadContext()
    {
        var basic = LoadBasicPlayer();
        while (basic.MoveNext()) yield return basic.Current;
        var gs = _Stage;
        gs.PoolStackShape(Zorvane.Sim.BenchCommand.BulletShape, BulletCount);
        gs.PoolStackMover<Bullet>(BulletCount);
        yield return null;
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    private IEnumerator Main()
    {
        var gs = _Stage;
        gs.CreatePlayer<PlayerAlive>().Init("Common/Player_Black", PlayerPosition.X, PlayerPosition.Y, 0);
        for (var i = 0; i < BulletCount; i++)
        {
            var (x, y) = GridPosition(i, BulletCount);
            gs.CreateBullet<Bullet>().Init(Zorvane.Sim.BenchCommand.BulletShape, x, y, i * 0.001f, 0.01f, 0.004f, 0);
        }
        yield break;
    }

    public static (float X, float Y) GridPosition(int i, int count)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(count));
        return (-0.8f + 1.6f * (i % side) / side, -1.1f + 2.2f * (i / side) / side);
    }
}
