namespace Zorvane.Hosting;

/// <summary>
/// A play on an online board: as each play starts (a retry too) the server is asked for a run, without holding
/// up the start; the run's token and the online name go into the replay, and at the result the replay is
/// submitted under it. A play whose run had not come by its result (the server could not be reached) stays local.
/// </summary>
public sealed class OnlinePlay : IStageObserver
{
    private int _attempt;
    private int _frames;
    private string? _noRunReason;

    /// <summary>The run the current play is played under, once the server issued it.</summary>
    public OnlineRun? _Run { get; private set; }

    /// <summary>The current play asked for a run (online boards were on, it is no practice).</summary>
    public bool _IsOnline { get; private set; }

    private static IOnlineBoards? Boards => Runtime.HasCurrent ? Runtime.Current.Games.Active as IOnlineBoards : null;

    public void OnPlayLoading(GameSystem game, bool isRetry)
    {
        var attempt = ++_attempt;
        _Run = null;
        _noRunReason = null;
        game._OnlineSubmission = null;
        var board = game._BeatInfo is { _LoadError: null } beat ? Define.GetSongLeaderboardID(beat) : null;
        _IsOnline = Boards is { IsOnline: true } && !game.IsPractice() && game._TestInfo is not { _IsInvincible: true } && board != null;
        if (!_IsOnline) return;
        var song = game._BeatInfo!._namespace;
        Boards!.StartRun(board, SongContentHash.Of(song), Replay.SimulationVersion, (run, why) =>
        {
            // An answer for a play that was retried meanwhile belongs to no play.
            if (attempt != _attempt) return;
            _Run = run;
            _noRunReason = why;
        });
    }

    public void OnFirstMove(GameSystem game, Mover mover) { }
    public void OnFrameEnd(GameSystem game) { }
    public void OnResult(GameSystem game, bool cleared) { }

    /// <summary>The run's token and player in the replay's header.</summary>
    public void Stamp(Replay replay)
    {
        _frames = replay.FirstFrame + replay.Input.FrameCount;
        if (_Run is not { } run) return;
        replay.Run = new RunTicket(run.Token, run.IssuedAt);
        replay.PlayerName = run.PlayerName;
    }

    /// <summary>Submits the finished play's replay under its run; what the result window follows is on the stage.</summary>
    public void Submit(GameSystem game, int score, Lazy<byte[]> replay)
    {
        if (!_IsOnline || game.IsPractice()) return;
        if (_Run is not { } run || Boards is not { } boards)
        {
            game._OnlineSubmission = OnlineSubmission.NoRun(_noRunReason);
            return;
        }
        var submission = new OnlineSubmission();
        game._OnlineSubmission = submission;
        // A submission that waits is settled later by the queue, and a sent one by the server's verdict; the result
        // window follows it while it is open.
        void Later(string token, SubmitOutcome outcome)
        {
            if (token != run.Token) return;
            submission.Settle(outcome);
            if (submission._IsFinal) boards.SubmissionSettled -= Later;
        }
        boards.SubmissionSettled += Later;
        boards.SubmitRun(run, score, _frames, replay.Value, outcome =>
        {
            submission.Settle(outcome);
            if (submission._IsFinal) boards.SubmissionSettled -= Later;
        });
        _Run = null; // a token is good for one submission
    }
}
