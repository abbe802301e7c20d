namespace Zorvane.Replays;

/// <summary>Puts a stage that plays a replay at the end of a given frame, as playing the replay to it leaves it.</summary>
public interface IReplaySeeker
{
    /// <param name="frame">The frame to stand at; -1: before the first.</param>
    void SeekTo(GameSystem game, int frame);
}

/// <summary>
/// Seeks by running the simulation: forward from where the stage stands, backward from the start. Frames run
/// thousands of times faster than real time when nothing is drawn, so a whole song takes a fraction of a second.
/// </summary>
public sealed class ResimulatingSeeker : IReplaySeeker
{
    public void SeekTo(GameSystem game, int frame)
    {
        if (frame < game._Frame || frame < 0) game.RestartNow();
        game.RunFramesNow(frame);
    }
}

/// <summary>
/// Seeks from snapshots: one is taken every <see cref="_interval"/> frames as the replay plays (or as a seek runs
/// past that frame), and a seek restores the nearest one at or before its frame and runs on from there, unless the
/// stage already stands between it and the frame. So a seek runs at most one interval of frames, wherever it goes.
/// Observes the stage, first among its observers: a snapshot is taken before any of them starts the next frame.
/// </summary>
public sealed class SnapshotSeeker : IReplaySeeker, IStageObserver
{
    /// <summary>Frames between two snapshots: five seconds of song.</summary>
    public const int _interval = 5 * Define._fps;

    // By the last frame run before each (k × interval − 1); the play's start (-1) is the stage's own.
    private readonly SortedList<int, StageSnapshot> _snapshots = new();

    /// <summary>The snapshots taken so far, by the last frame run before each.</summary>
    public IList<int> _Frames => _snapshots.Keys;

    /// <summary>Watches <paramref name="game"/>'s frames, before any other observer.</summary>
    public static SnapshotSeeker Attach(GameSystem game)
    {
        var seeker = new SnapshotSeeker();
        game._observers.Insert(0, seeker);
        return seeker;
    }

    public void SeekTo(GameSystem game, int frame)
    {
        var from = Nearest(frame);
        var start = game._StartSnapshot;
        // Running on from where the stage stands is cheaper when it stands past the nearest snapshot.
        if (frame >= game._Frame && game._Frame >= from) { }
        else if (from >= 0) game.RestoreSnapshot(_snapshots[from]);
        else if (start != null) game.RestoreSnapshot(start);
        else game.RestartNow();
        game.RunFramesNow(frame);
    }

    // The latest snapshot at or before the frame (-1: none, the start).
    private int Nearest(int frame)
    {
        var keys = _snapshots.Keys;
        int lo = 0, hi = keys.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid] <= frame) { found = keys[mid]; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    public void OnFrameStart(GameSystem game)
    {
        var last = game._Frame;
        if (last < 0 || (last + 1) % _interval != 0 || _snapshots.ContainsKey(last)) return;
        _snapshots.Add(last, game.CaptureSnapshot());
    }

    public void OnPlayLoading(GameSystem game, bool isRetry) { }
    public void OnFirstMove(GameSystem game, Mover mover) { }
    public void OnFrameEnd(GameSystem game) { }
    public void OnResult(GameSystem game, bool cleared) { }
}
