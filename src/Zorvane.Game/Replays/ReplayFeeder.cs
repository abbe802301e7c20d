namespace Zorvane.Replays;

/// <summary>
/// Hands a replay's input to the ship frame by frame and compares the state hashes at its checkpoints. The
/// first difference is kept; the play runs on to its end, so the whole run's cost is the same either way.
/// </summary>
public sealed class ReplayFeeder : IStageObserver
{
    private readonly Replay replay;
    private InputStream.Reader _reader;

    /// <summary>Feeds <paramref name="replay"/>; one of other simulation rules is refused, whoever plays it (a verifier, a viewer, a ghost).</summary>
    public ReplayFeeder(Replay replay)
    {
        if (replay.OtherRules is { } rules) throw new InvalidOperationException("The replay was " + rules + ".");
        this.replay = replay;
        _reader = replay.Input.Read();
    }

    private PlayerInput _frameInput;
    private int _next;
    private bool _started;

    public int Frames { get; private set; }
    public bool RanOut { get; private set; }
    public bool MisAligned { get; private set; }
    /// <summary>The first checkpoint whose hashes differ (its index), or -1.</summary>
    public int FirstDifference { get; private set; } = -1;
    public int DifferingParts { get; private set; }
    public StateHashes DifferingHashes { get; private set; }
    public ReplayEnd? End { get; private set; }
    /// <summary>The input handed to the ship in the last frame run (what a watcher sees held).</summary>
    public PlayerInput Current => _frameInput;

    public void OnPlayLoading(GameSystem game, bool isRetry)
    {
        _reader = replay.Input.Read();
        _next = 0;
        _started = false;
        _frameInput = PlayerInput.None;
        Frames = 0;
    }

    private sealed record Kept(InputStream.Reader Reader, int Next, bool Started, int Frames);

    /// <summary>Where the feeder stands goes with a snapshot, so a restore (a seek) feeds on from there.</summary>
    public object? OnSnapshot(GameSystem game) => new Kept(_reader, _next, _started, Frames);

    public void OnRestored(GameSystem game, object state)
    {
        if (state is not Kept kept) return;
        (_reader, _next, _started, Frames) = (kept.Reader, kept.Next, kept.Started, kept.Frames);
        End = null;
    }

    public void OnFrameStart(GameSystem game)
    {
        if (!_reader.Next(out _frameInput)) RanOut = true;
    }

    public void OnPlayerInput(GameSystem game, ref PlayerInput input) => input = _frameInput;

    public void OnFirstMove(GameSystem game, Mover mover) { }

    public void OnFrameEnd(GameSystem game)
    {
        if (!_started && game._Frame != replay.FirstFrame) MisAligned = true;
        _started = true;
        Frames++;
        if (ReplayRecorder.IsCheckpointFrame(game._Frame)) Compare(game);
    }

    public void OnResult(GameSystem game, bool cleared)
    {
        End = new ReplayEnd(game._Frame, game._Score, cleared);
        if (_next < replay.Checkpoints.Count && replay.Checkpoints[_next].Frame == game._Frame) Compare(game);
    }

    private void Compare(GameSystem game)
    {
        var checkpoints = replay.Checkpoints;
        // A checkpoint the replay has not (a play that ran longer) is not compared; the end says so.
        while (_next < checkpoints.Count && checkpoints[_next].Frame < game._Frame) Differ(_next++, (1 << StateHashes.PartCount) - 1, default);
        if (_next >= checkpoints.Count || checkpoints[_next].Frame != game._Frame) return;
        var here = StateHash.Of(game);
        var parts = checkpoints[_next].Hashes.DifferingParts(here);
        if (parts != 0) Differ(_next, parts, here);
        _next++;
    }

    private void Differ(int index, int parts, StateHashes hashes)
    {
        if (FirstDifference >= 0) return;
        FirstDifference = index;
        DifferingParts = parts;
        DifferingHashes = hashes;
    }

    internal int Unreached => replay.Checkpoints.Count - _next;
}
