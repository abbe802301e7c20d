using System.Collections;
using Zorvane;
using Zorvane.Engine;

namespace Game.TestSong;

/// <summary>A song script of the tests' own: its timeline is whatever the running test sets.</summary>
public class GameLogic : BaseGameLogic
{
    public readonly CoroutineManager _coroutineManager;

    public GameLogic() { _coroutineManager = new CoroutineManager(() => _Stage._Frame); }

    // The running test's, in its own flow: tests run side by side.
    private static readonly AsyncLocal<Func<GameLogic, IEnumerator>?> _timeline = new();
    private static readonly AsyncLocal<Func<IEnumerator>?> _loadStep = new();

    public static Func<GameLogic, IEnumerator>? Timeline { get => _timeline.Value; set => _timeline.Value = value; }
    /// <summary>A loading step of the test's own that <see cref="LoadContext"/> waits for, or null.</summary>
    public static Func<IEnumerator>? LoadStep { get => _loadStep.Value; set => _loadStep.Value = value; }
    /// <summary>How many times this stage's script loaded (the first play and every retry).</summary>
    public int LoadCount { get; private set; }

    public override IEnumerator LoadContext()
    {
        LoadCount++;
        if (LoadStep != null) yield return LoadStep();
        var gs = GameSystem._Instance!;
        gs.PoolStackShape(TestShapes.Dot, 8);
        gs.PoolStackMover<Bullet>(8);
        yield return null;
        gs.PoolStackShape(TestShapes.Ship, 1);
        gs.PoolStackMover<TestShip>(1);
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    private IEnumerator Main() => Timeline?.Invoke(this) ?? Empty();

    private static IEnumerator Empty() { yield break; }
}

/// <summary>A bare player ship that dies on any bullet (the real ship has its own tests).</summary>
public class TestShip : Player
{
    public override void Move()
    {
        var gs = GameSystem._Instance!;
        if (IsHit(gs._Bullets) != null && !gs.IsPlayerInvincible())
        {
            _alive = false;
            gs.SetGameOvered();
        }
    }
}

/// <summary>A boss stand-in that scores like the real ones.</summary>
public class TestBoss : Enemy
{
    public int Hits;
    public override void Move() { }
    public override void OnHit()
    {
        Hits++;
        GameSystem._Instance!.SetScoreDelta(10);
    }
}

public class NotAScript { }
