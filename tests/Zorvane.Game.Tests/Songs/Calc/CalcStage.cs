using System.Numerics;
using Game.Calc;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Songs.Calc;

/// <summary>Starts Calc on the headless harness with a silent stand-in for its music that covers the whole choreography.</summary>
public static class CalcStage
{
    public static StageHarness Start(bool invincible = true, IReadOnlyList<IStageObserver>? observers = null, int startFrame = 0) =>
        SongStage.Start("Calc", SilentStandIn.Seconds("Calc"), invincible, observers, startFrame);

    /// <summary>A play started a little before <paramref name="frame"/>, stepped to it, with the boss's choreography stopped there.</summary>
    public static (StageHarness H, Boss Boss) StartWithIdleBoss(int frame = 480)
    {
        var h = Start(startFrame: frame - 60);
        h.StepUntil(() => h.Game._Frame >= frame);
        var boss = Assert.IsType<Boss>(Assert.Single(h.Game._Enemys));
        boss._coroutineManager.StopAllCoroutines();
        return (h, boss);
    }
}

/// <summary>One whole invincible play of Calc, recorded once for all the timeline tests.</summary>
public sealed class CalcPlay : IStageObserver
{
    public readonly record struct Bullet(int Frame, string Kind, string Shape, Vector2 Pos, float Angle, float Speed);

    public readonly record struct Placed(Vector2 Pos, float Angle, float Speed, Vector2 Target);

    public SpawnLog Log { get; } = new();
    /// <summary>Speeds of the slow-ring bullets alive at the end of each frame, by the frame they burst in.</summary>
    public Dictionary<int, Dictionary<int, float[]>> SlowSpeeds { get; } = new();
    public float LowestSlowSpeed = float.MaxValue;
    /// <summary>The heart's bullets at the end of the frames before and of their release.</summary>
    public Dictionary<int, Placed[]> Heart { get; } = new();
    public (int Frame, Vector2 Pos)? Crash;

    public void OnPlayLoading(GameSystem game, bool isRetry) => Log.OnPlayLoading(game, isRetry);

    public void OnFirstMove(GameSystem game, Mover mover)
    {
        Log.OnFirstMove(game, mover);
        if (mover is Effect && Crash == null) Crash = (game._Frame, mover._pos);
    }

    public void OnFrameEnd(GameSystem game)
    {
        Log.OnFrameEnd(game);
        var f = game._Frame;
        foreach (var group in game._Bullets.OfType<SlowPlacedBullet>().GroupBy(b => b._explosionAbsFrame))
        {
            if (!SlowSpeeds.TryGetValue(group.Key, out var byFrame)) SlowSpeeds[group.Key] = byFrame = new();
            byFrame[f] = group.Select(b => b._speed).ToArray();
            LowestSlowSpeed = Math.Min(LowestSlowSpeed, group.Min(b => b._speed));
        }
        if (f is 8089 or 8090)
            Heart[f] = game._Bullets.OfType<PosPlacedBullet>().Select(b => new Placed(b._pos, b._angle, b._speed, b._targetPos)).ToArray();
    }

    public void OnResult(GameSystem game, bool cleared) => Log.OnResult(game, cleared);

    public IEnumerable<SpawnLog.Spawn> Of(string kind, string? shape = null) => Log.Of(kind, shape);
}

/// <summary>Plays Calc once per test class that asks for it.</summary>
public sealed class CalcPlayFixture
{
    public CalcPlay Play { get; } = new();

    public CalcPlayFixture()
    {
        using var h = CalcStage.Start(observers: new IStageObserver[] { Play });
        Assert.True(h.StepUntilResult(20_000));
    }
}
