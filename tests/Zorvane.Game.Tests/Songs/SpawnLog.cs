/*
 * Records one play as it runs, so that tests can query it afterwards. A mover's first move adds a
 * row to the spawn list, and each frame's end updates the boss's track. Sample frames have to be
 * entered before the play reaches them.
 */
using System.Numerics;
using Zorvane;

namespace Zorvane.Game.Tests.Songs;

/// <summary>Everything the timeline tests look at, recorded over one play.</summary>
public sealed class SpawnLog : IStageObserver
{
    public readonly record struct Spawn(int Frame, string Kind, string Shape, Vector2 Pos, float Angle, float Speed);

    public List<Spawn> Spawns { get; } = new();
    public Dictionary<int, Vector2> BossPos { get; } = new();
    public List<int> BossGoneFrames { get; } = new();
    /// <summary>Frames to sample the AwayBullets' speeds at, and what was sampled.</summary>
    public HashSet<int> AwaySampleFrames { get; } = new();
    public Dictionary<int, float[]> AwaySpeeds { get; } = new();
    public int LastFrame = -1;

    public void OnPlayLoading(GameSystem game, bool isRetry) { }

    /// <summary>
    /// Kind is the runtime type's name, so a subclass of Bullet is listed under its own name and
    /// not found by asking for Bullet.
    /// </summary>
    public void OnFirstMove(GameSystem game, Mover mover) =>
        Spawns.Add(new Spawn(game._Frame, mover.GetType().Name, mover._shape?._poolKey ?? "", mover._pos, mover._angle, mover is Bullet b ? b._speed : 0f));

    public void OnFrameEnd(GameSystem game)
    {
        LastFrame = game._Frame;
        // Only the first frame without an enemy, once the boss has been seen, is kept.
        if (game._Enemys.Count > 0) BossPos[game._Frame] = game._Enemys[0]._pos;
        else if (BossGoneFrames.Count == 0 && BossPos.Count > 0) BossGoneFrames.Add(game._Frame);
        if (AwaySampleFrames.Contains(game._Frame))
            AwaySpeeds[game._Frame] = game._Bullets.OfType<AwayBullet>().Select(a => a._speed).ToArray();
    }

    public void OnResult(GameSystem game, bool cleared) { }

    public IEnumerable<Spawn> Of(string kind, string? shape = null) =>
        Spawns.Where(s => s.Kind == kind && (shape == null || s.Shape == shape));
}
