using System.Collections;

namespace Zorvane.Patterns;

/// <summary>
/// What every song's boss shares: its own scheduler, started with the choreography <see cref="MoveMain"/> at Init
/// and stepped in its Move (the boss has no motion of its own), 10 points a hit, and the crash that ends it.
/// Every routine still running on the boss stops when it is removed.
/// </summary>
public abstract class SongBoss<TLogic> : Enemy where TLogic : BaseGameLogic
{
    public const int _score = 10;
    public readonly CoroutineManager _coroutineManager;

    protected SongBoss() { _coroutineManager = new CoroutineManager(() => _Frame); }

    /// <summary>The running song script; none when the stage runs another song's.</summary>
    public TLogic? _Logic => _stage?.GetLogic<TLogic>();

    /// <summary>The boss's choreography; its first step comes with the boss's first Move.</summary>
    public abstract IEnumerator MoveMain();

    public override void Init(string shapeSubPath, float x, float y, float angle)
    {
        base.Init(shapeSubPath, x, y, angle);
        _coroutineManager.RegisterCoroutine(MoveMain());
    }

    public override void Move() => _coroutineManager.UpdateAllCoroutines();

    public override void OnDestroy()
    {
        base.OnDestroy();
        _coroutineManager.StopAllCoroutines();
    }

    public override void OnHit() => _Stage.SetScoreDelta(_score);

    /// <summary>The last step of the choreography: the crash effect where the boss is, and the boss gone this frame.</summary>
    protected void Crash(string effectShape)
    {
        _Stage.CreateEffect<Effect>().Init(effectShape, _X, _Y, 0);
        _alive = false;
    }

    protected CoroutineNode? Start(IEnumerator routine) => _coroutineManager.StartCoroutine(routine);

    protected static WaitForAbsFrames Until(int frame) => WaitForAbsFrames.Get(frame);

    protected static WaitForFrames Wait(int frames) => WaitForFrames.Get(frames);
}
