using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Patterns;

/// <summary>A bullet's set-up as it was when it made its first move.</summary>
public readonly record struct Spawn(int Frame, Bullet Bullet, Vector2 Pos, float Angle, float AngleRate, float Speed, float SpeedRate);

/// <summary>Records every bullet's first move and lets a test act at the end of every frame.</summary>
public sealed class SpawnLog : IStageObserver
{
    public List<Spawn> Spawns { get; } = new();
    public Action<GameSystem>? AtFrameEnd;

    public void OnPlayLoading(GameSystem game, bool isRetry) { }
    public void OnFirstMove(GameSystem game, Mover mover)
    {
        if (mover is Bullet b) Spawns.Add(new Spawn(game._Frame, b, b._pos, b._angle, b._angleRate, b._speed, b._speedRate));
    }
    public void OnFrameEnd(GameSystem game) => AtFrameEnd?.Invoke(game);
    public void OnResult(GameSystem game, bool cleared) { }
}

public sealed class RoutineRun
{
    public List<Spawn> Spawns { get; init; } = new();
    public int StartFrame { get; set; } = -1;
    public int EndFrame { get; set; } = -1;
    /// <summary>Random numbers the stage had drawn when the routine ended.</summary>
    public int DrawsAtEnd { get; set; } = -1;
    /// <summary>The mover's position at the end of every frame from the start on.</summary>
    public Dictionary<int, Vector2> MoverPath { get; } = new();

    public IEnumerable<int> FireFrames => Spawns.Select(s => s.Frame).Distinct();
    public Spawn[] At(int frame) => Spawns.Where(s => s.Frame == frame).ToArray();
}

/// <summary>
/// Runs one routine or volley on the test song: an inert boss stand-in as the mover, optionally a ship as the
/// player, bullets of a shape that never collides. Stages far into a song start there with catch-up frames.
/// </summary>
public static class PatternStage
{
    public const string Shape = TestShapes.Ghost;

    public static RoutineRun Run(Func<GameLogic, Mover, IEnumerator> routine, int start = 0, Vector2? moverPos = null, Vector2? playerPos = null,
        Action<GameSystem, Mover>? atFrameEnd = null, int maxFrames = 3000)
    {
        var log = new SpawnLog();
        var run = new RoutineRun { Spawns = log.Spawns };
        Mover? mover = null;
        IEnumerator Timeline(GameLogic logic)
        {
            var gs = logic._Stage;
            if (playerPos is { } p) gs.CreatePlayer<TestShip>().Init(TestShapes.Ship, p.X, p.Y, 0f);
            var boss = gs.CreateEnemy<TestBoss>();
            var mp = moverPos ?? new Vector2(0f, 0.5f);
            boss.Init(Shape, mp.X, mp.Y, 0f);
            mover = boss;
            if (start > 0) yield return new WaitForAbsFrames(start);
            run.StartFrame = gs._Frame;
            var node = logic._coroutineManager.StartCoroutine(routine(logic, boss))!;
            if (!node.finished) yield return node;
            run.EndFrame = gs._Frame;
            run.DrawsAtEnd = Draws.Consumed(gs);
        }
        log.AtFrameEnd = gs =>
        {
            if (mover == null || run.StartFrame < 0) return;
            if (run.EndFrame < 0 || run.EndFrame == gs._Frame) run.MoverPath[gs._Frame] = mover._pos;
            atFrameEnd?.Invoke(gs, mover);
        };
        var songSeconds = (start + maxFrames) / 60.0 + 5;
        using var h = TestStage.StartPlaying(Timeline, songSeconds, invincible: true, startFrame: start > 120 ? start - 60 : 0, observer: log);
        Assert.True(h.StepUntil(() => run.EndFrame >= 0, maxFrames + 200), "the routine did not end");
        return run;
    }

    /// <summary>One volley in frame 0; gives its bullets and the random numbers drawn by it.</summary>
    public static (Spawn[] Bullets, int Draws) Volley(Action<GameLogic, Mover> fire, Vector2? moverPos = null, Vector2? playerPos = null)
    {
        var run = Run((logic, mover) => Once(() => fire(logic, mover)), moverPos: moverPos, playerPos: playerPos);
        return (run.At(0), run.DrawsAtEnd);
    }

    private static IEnumerator Once(Action action)
    {
        action();
        yield break;
    }
}

/// <summary>Counts the stage's random draws against a fresh generator of the same seed.</summary>
public static class Draws
{
    public static float Sample(int index)
    {
        var r = new SubtractiveRandom(1);
        for (var i = 0; i < index; i++) r.NextSample();
        var f = (float)r.NextSample();
        return f < 1f ? f : 0.99999994f;
    }

    /// <summary>How many numbers were drawn so far (draws one more to find out).</summary>
    public static int Consumed(GameSystem gs)
    {
        var next = gs.GetRandom01();
        var r = new SubtractiveRandom(1);
        for (var k = 0; k < 10_000; k++)
        {
            var f = (float)r.NextSample();
            if ((f < 1f ? f : 0.99999994f) == next) return k;
        }
        throw new InvalidOperationException("the stage's draws do not follow the seed");
    }
}
