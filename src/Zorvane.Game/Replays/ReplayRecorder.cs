
namespace Zorvane.Replays;

/// <summary>
/// Records a play as it runs: the input the ship consumed in each simulated frame, the state hashes every
/// <see cref="Replay.CheckpointInterval"/> frames and the end. A retry starts the recording again.
/// </summary>
public sealed class ReplayRecorder : IStageObserver
{
    // Sized at the start for a whole song's runs of keys, so a play grows nothing while it runs.
    private readonly InputStream _input = new(8192);
    private readonly List<Checkpoint> _checkpoints = new(256);
    private PlayerInput _frameInput;
    private int _firstFrame = -1;

    public ReplayEnd? End { get; private set; }
    public int Frames => _input.FrameCount;

    public void OnPlayLoading(GameSystem game, bool isRetry)
    {
        _input.Clear();
        _checkpoints.Clear();
        _firstFrame = -1;
        End = null;
    }

    public void OnFrameStart(GameSystem game) => _frameInput = PlayerInput.None;

    private sealed record Kept(InputStream Input, Checkpoint[] Checkpoints, int FirstFrame);

    /// <summary>
    /// The recording so far goes with a snapshot: a retry from a practice's start frame restores the frames before
    /// it as they were recorded, so the replay still begins at the play's first frame.
    /// </summary>
    public object? OnSnapshot(GameSystem game)
    {
        var input = new InputStream(_input.RunCount + 1);
        input.CopyFrom(_input);
        return new Kept(input, _checkpoints.ToArray(), _firstFrame);
    }

    public void OnRestored(GameSystem game, object state)
    {
        if (state is not Kept kept) return;
        _input.CopyFrom(kept.Input);
        _checkpoints.Clear();
        _checkpoints.AddRange(kept.Checkpoints);
        _firstFrame = kept.FirstFrame;
        End = null;
    }

    public void OnPlayerInput(GameSystem game, ref PlayerInput input) => _frameInput = input;

    public void OnFirstMove(GameSystem game, Mover mover) { }

    public void OnFrameEnd(GameSystem game)
    {
        if (_firstFrame < 0)
        {
            _firstFrame = game._Frame;
            // The hash learns each kind of mover once: the kinds on the stage now, before the first checkpoint.
            StateHash.Of(game);
        }
        _input.Add(_frameInput);
        if (IsCheckpointFrame(game._Frame)) _checkpoints.Add(new Checkpoint(game._Frame, StateHash.Of(game)));
    }

    /// <summary>Takes the end; told again of the same end (the boot takes it before the stage's observers are told), it changes nothing.</summary>
    public void OnResult(GameSystem game, bool cleared)
    {
        End = new ReplayEnd(game._Frame, game._Score, cleared);
        if (_checkpoints.Count == 0 || _checkpoints[^1].Frame != game._Frame) _checkpoints.Add(new Checkpoint(game._Frame, StateHash.Of(game)));
    }

    public static bool IsCheckpointFrame(int frame) => frame % Replay.CheckpointInterval == Replay.CheckpointInterval - 1;

    /// <summary>The replay of the play recorded so far, with the header's fields given.</summary>
    public Replay ToReplay(string song, int startFrame, ReplayFlags flags, string playerName, DateTimeOffset date, int songFrames = 0)
    {
        var replay = new Replay
        {
            Build = BuildName(),
            Song = song,
            SongContentHash = SongContentHash.Of(song),
            StartFrame = startFrame,
            Flags = flags,
            PlayerName = playerName,
            Date = date,
            FirstFrame = Math.Max(0, _firstFrame),
            End = End,
            SongFrames = songFrames,
        };
        var r = _input.Read();
        while (r.Next(out var input)) replay.Input.Add(input);
        replay.Checkpoints.AddRange(_checkpoints);
        return replay;
    }

    public static string BuildName()
    {
        var a = typeof(Replay).Assembly;
        return (a.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false).FirstOrDefault() as System.Reflection.AssemblyInformationalVersionAttribute)?.InformationalVersion
            ?? a.GetName().Version?.ToString() ?? "";
    }
}
