using System.Collections;

namespace Zorvane.Patterns;

/// <summary>
/// What every song script shares: its own scheduler, stepped once a simulated frame, and the loading routine's
/// frame (the player, the boss and its crash effect, the song's bullet steps, then the timeline from frame 0).
/// A song gives its boss's look, its bullet steps and its timeline <see cref="Main"/>.
/// </summary>
public abstract class SongGameLogic<TBoss> : BaseGameLogic where TBoss : Enemy, new()
{
    public readonly CoroutineManager _coroutineManager;

    protected SongGameLogic() { _coroutineManager = new CoroutineManager(() => _Stage._Frame); }

    /// <summary>The boss's shape, pooled once and given to the boss when the timeline makes it.</summary>
    protected abstract string _BossShape { get; }

    /// <summary>The effect the boss leaves when it crashes, pooled once.</summary>
    protected abstract string _BossCrashShape { get; }

    /// <summary>How many bullet steps <see cref="LoadBullets"/> has: the loading text counts them ("Loading Bullets 2/3").</summary>
    protected abstract int _BulletSteps { get; }

    /// <summary>The song's timeline, from frame 0 on the script's scheduler.</summary>
    public abstract IEnumerator Main();

    /// <summary>
    /// The song's bullet pools, step by step: each step but the last ends with <see cref="ShowBulletStep"/> of the
    /// next step and a yield; the last step pools every bullet kind the song uses and ends the routine.
    /// </summary>
    protected abstract IEnumerator LoadBullets();

    public override IEnumerator LoadContext()
    {
        var basic = LoadBasicPlayer();
        while (basic.MoveNext()) yield return basic.Current;

        var gs = _Stage;
        gs.PoolStackShape(_BossShape, 1);
        gs.PoolStackMover<TBoss>(1);
        gs.PoolStackShape(_BossCrashShape, 1);
        gs.PoolStackMover<Effect>(1);
        ShowBulletStep(1);
        yield return null;

        var bullets = LoadBullets();
        while (bullets.MoveNext()) yield return bullets.Current;

        // A retry drops whatever the last play left running and replays the song from frame 0.
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    /// <summary>The loading text naming the bullet step that comes next; a song of one step says just "Loading Bullets".</summary>
    protected void ShowBulletStep(int step)
    {
        var loading = _Stage._UILoading;
        if (_BulletSteps == 1) loading?.SetProgressKey(UIStringKey._loadingBullets);
        else loading?.SetBulletsProgress(step, _BulletSteps);
    }

    /// <summary>The first step of every timeline: the ship at its spawn point.</summary>
    protected void CreatePlayer()
    {
        var spawn = _PlayerSpawnPosition;
        _Stage.CreatePlayer<PlayerAlive>().Init(ShapeNames._playerBlack, spawn.X, spawn.Y, 0);
    }

    protected TBoss CreateBoss(float x, float y)
    {
        var boss = _Stage.CreateEnemy<TBoss>();
        boss.Init(_BossShape, x, y, 0);
        return boss;
    }

    protected CoroutineNode? Start(IEnumerator routine) => _coroutineManager.StartCoroutine(routine);

    protected static WaitForAbsFrames Until(int frame) => WaitForAbsFrames.Get(frame);

    protected static WaitForFrames Wait(int frames) => WaitForFrames.Get(frames);
}
