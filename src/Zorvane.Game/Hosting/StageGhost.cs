using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// The ghost of the player's best: the song's best kept replay played by a simulation of its own (headless, in a
/// runtime of its own), one frame for each frame of the live play, so its ship and score stand where the best play's
/// stood at the same moment of the song. It reads the live play's frame and nothing else; the live play never reads it.
/// </summary>
public sealed class StageGhost : IStageObserver, IDisposable
{
    /// <summary>Display frames the ghost's stage may take to load before it is given up.</summary>
    public const int _loadingLimit = 600;

    private readonly GameSystem _live;
    private readonly string? _contentRoot;
    private StageHarness? _harness;
    private StageSnapshot? _start;
    private int _loadingFrames;
    private bool _decided;

    private StageGhost(GameSystem live, string? contentRoot)
    {
        _live = live;
        _contentRoot = contentRoot;
    }

    /// <summary>
    /// Gives a play a ghost when the option is on: it looks for the song's best replay as the play loads. Null when
    /// the option is off.
    /// </summary>
    public static StageGhost? Install(Runtime runtime, GameSystem game)
    {
        if (runtime.Settings.Int(Config._ghostKey, 1).Value == 0) return null;
        var ghost = new StageGhost(game, runtime.Resources.ContentRoot);
        game._observers.Add(ghost);
        return ghost;
    }

    /// <summary>The ghost a play races (null: none, the option is off or the play was built without one).</summary>
    public static StageGhost? Of(GameSystem game)
    {
        foreach (var o in game._observers)
            if (o is StageGhost ghost) return ghost;
        return null;
    }

    /// <summary>A replay to race instead of the one the games service keeps (set before the play loads; tests, tools).</summary>
    public Replay? _Offered { get; set; }

    /// <summary>The replay the ghost plays, once one was found and could be played.</summary>
    public Replay? _Replay { get; private set; }

    /// <summary>Its feeder: whether the ghost still plays its replay as it was recorded (its checkpoints' hashes).</summary>
    public ReplayFeeder? _Feeder { get; private set; }

    /// <summary>How the ghost's play, once ended, compares with its replay (as a verification of it would say); null before.</summary>
    public VerifyResult? _Verdict { get; private set; }

    /// <summary>The ghost's stage, once it plays beside the live one; null before and after.</summary>
    public GameSystem? _Game => _start != null ? _harness?.CurrentGame : null;

    /// <summary>The ghost's stage the caller reads under (see <see cref="Enter"/>).</summary>
    public Runtime.Scope Enter() => (_harness ?? throw new InvalidOperationException("The ghost is not running.")).Enter();

    /// <summary>
    /// Why a replay cannot be raced on this play: another song, another build's rules or content, or not a whole play
    /// at full speed from the song's start (a practice's). Null when it can.
    /// </summary>
    public static string? CannotRace(Replay replay, string song, string? contentRoot = null)
    {
        if (replay.Song != song) return "made for the song " + replay.Song;
        if (replay.StartFrame != 0 || (replay.Flags & (ReplayFlags.Practice | ReplayFlags.Invincible)) != 0 || replay.Speed != 1f)
            return "a practice play, not a whole play from the song's start";
        return ReplayVerifier.CannotVerify(replay, contentRoot);
    }

    /// <summary>Once per display frame of the live stage: finds the replay, then loads the ghost's stage until it plays.</summary>
    public void Update()
    {
        if (!_decided) Decide();
        if (_harness == null || _start != null) return;
        try
        {
            using var quiet = Log.Quiet();
            _harness.StepDisplayFrame();
            if (_harness.CurrentGame is { _StateType: GameSystem.StateType.Play, _StartSnapshot: { } start })
            {
                _start = start;
                Follow(_live._Frame);
                return;
            }
            if (++_loadingFrames >= _loadingLimit || _harness.CurrentGame is null or { _LoadError: not null }) Drop("its stage did not start");
        }
        catch (Exception e)
        {
            Drop(e.GetType().Name + ": " + e.Message);
        }
    }

    // The play's settings are known once its loading has read them; a practice or a replay watched has no ghost.
    private void Decide()
    {
        if (_live._BeatInfo is not { } beat || _live._StateType is not (GameSystem.StateType.Load or GameSystem.StateType.Play)) return;
        _decided = true;
        if (_live.IsPractice() || _live._IsWatching) return;
        if (_Offered is { } offered)
        {
            Race(offered);
            return;
        }
        var runtime = _live.Runtime;
        runtime.Games.Active.LoadReplays(Define.GetSongLeaderboardID(beat), kept =>
        {
            if (!_live._IsLive || kept?.FirstOrDefault(r => r.IsBest) is not { } best) return;
            Replay replay;
            try { replay = Replay.FromBytes(best.Data); }
            catch (ReplayFormatException e)
            {
                Log.Warning("[StageGhost] The best replay of " + beat._namespace + " cannot be read: " + e.Message);
                return;
            }
            Race(replay);
        });
    }

    private void Race(Replay replay)
    {
        var song = _live._BeatInfo!._namespace;
        if (CannotRace(replay, song, _contentRoot) is { } reason)
        {
            Log.Info("[StageGhost] No ghost for " + song + ": its best replay was " + reason);
            return;
        }
        _Replay = replay;
        _Feeder = new ReplayFeeder(replay);
        using (Log.Quiet())
            _harness = StageHarness.Start(song, new StageHarnessOptions
            {
                ContentRoot = _contentRoot,
                SongFrames = replay.SongFrames > 0 ? replay.SongFrames : null,
                Observers = [_Feeder],
            }, makeCurrent: false);
        Log.Info("[StageGhost] Racing the best replay of " + song + " (score " + (replay.End?.Score ?? 0).ToString(CultureInfo.InvariantCulture) + ")");
    }

    /// <summary>The live play ran a frame: the ghost runs to the same frame (back to its start first after a retry).</summary>
    public void OnFrameEnd(GameSystem game)
    {
        if (_start != null) Follow(game._Frame);
    }

    private void Follow(int frame)
    {
        if (_harness?.CurrentGame is not { } ghost || _start is not { } start) return;
        try
        {
            using var entered = _harness.Enter();
            using var quiet = Log.Quiet();
            if (ghost._Frame > frame)
            {
                ghost.RestoreSnapshot(start);
                _Verdict = null;
            }
            while (ghost._Frame < frame && !ghost._HasRunLastFrame) ghost.AdvanceHeadlessTo(ghost._Frame + 1);
            if (_Verdict == null && ghost._HasRunLastFrame) End(ghost);
        }
        catch (Exception e)
        {
            // The ghost is a guide: its fault must not stop the player's play.
            Drop(e.GetType().Name + ": " + e.Message);
        }
    }

    // The ghost's play ended as its replay's did, or it did not: a best that no longer plays so is worth a line in the log.
    private void End(GameSystem ghost)
    {
        // As a play's result leaves the stage, where the replay's end checkpoint was taken.
        ghost.RemoveAllMover();
        _Feeder!.OnResult(ghost, !ghost._IsGameOvered);
        _Verdict = ReplayVerifier.Judge(_Replay!, _Feeder);
        if (_Verdict.Outcome != VerifyOutcome.Verified) Log.Warning("[StageGhost] The ghost did not play as its replay: " + _Verdict.Message);
    }

    private void Drop(string reason)
    {
        Log.Warning("[StageGhost] The ghost is given up: " + reason);
        Dispose();
    }

    public void OnPlayLoading(GameSystem game, bool isRetry) { }
    public void OnFirstMove(GameSystem game, Mover mover) { }
    public void OnResult(GameSystem game, bool cleared) { }

    public void Dispose()
    {
        var harness = _harness;
        _harness = null;
        _start = null;
        harness?.Dispose();
    }
}
