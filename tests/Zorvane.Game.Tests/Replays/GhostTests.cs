/*
 * Checks that a replay can be run as a ghost beside a live play without changing that play. Start
 * boots a stage with a bot and a Watcher as observers, and PlayOn steps it one display frame at a
 * time. During those steps OnFrameEnd collects hashes of the live state, while PlayOn calls Note
 * to pair the live frame with the ghost's. The lockstep and retry tests judge these two lists; the
 * other tests look at StageGhost and the scene's GhostView directly.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Replays;

/// <summary>The ghost of the player's best: its replay played in lockstep beside the live play, which it leaves as it is.</summary>
public class GhostTests
{
    private static byte[] GoldenBytes(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", name + ".zrpl"));
    private static Replay Golden(string name) => Replay.FromBytes(GoldenBytes(name));

    /// <summary>The live play's state hashes every 60 frames, and the ghost's frame beside each frame of it.</summary>
    private sealed class Watcher : IStageObserver
    {
        public List<(int Frame, StateHashes Hashes)> Seen { get; } = new();
        /// <summary>
        /// Filled by Note after a display frame, not by an observer callback, so it has one entry
        /// per display frame at most.
        /// </summary>
        public List<(int Live, int Ghost, int GhostScore)> Beside { get; } = new();
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnResult(GameSystem game, bool cleared) { }
        public void OnFrameEnd(GameSystem game)
        {
            // Hashes of two runs are later compared as whole lists, so the frame number is kept
            // with each hash to show which frame differs.
            if (game._Frame % 60 == 0) Seen.Add((game._Frame, StateHash.Of(game)));
        }
        // Read after the ghost's own observer ran (it was added first, by the boot).
        public void Note(GameSystem game)
        {
            // Nothing is added while the stage has no ghost game, so the list can be shorter than
            // the play or stay empty.
            if (StageGhost.Of(game)?._Game is { } ghost) Beside.Add((game._Frame, ghost._Frame, ghost._Score));
        }
    }

    /// <summary>
    /// The live frame at which PlayOn stops by default; with a hash every 60 frames it gives at
    /// least 2400 / 60 = 40 hashes to compare.
    /// </summary>
    private const int Frames = 2400;

    /// <summary>
    /// The caller owns the returned stage and must dispose it. The same bot steers with or without
    /// a ghost, so a difference between two runs comes from the ghost alone.
    /// </summary>
    private static (StageHarness Stage, Watcher Watcher) Start(string song, Replay? ghost, Preferences? preferences = null)
    {
        var watcher = new Watcher();
        var h = StageHarness.Start(song, new StageHarnessOptions { Observers = [new DodgeBot(), watcher], Ghost = ghost, Preferences = preferences });
        return (h, watcher);
    }

    private static void PlayOn(StageHarness h, Watcher w, int frames = Frames)
    {
        Assert.True(h.StepUntilPlaying());
        // The game is taken before the step, so Note reads the very game that was stepped even if
        // the step ended its play. The loop ends at the frame limit or as soon as the play leaves
        // the Play state.
        while (h.CurrentGame is { _StateType: GameSystem.StateType.Play } g && g._Frame < frames)
        {
            h.StepDisplayFrame();
            w.Note(g);
        }
    }

    [Theory]
    [InlineData("TurkishMarch", "TurkishMarch.death")]
    [InlineData("Calc", "Calc.death")]
    public void The_ghost_in_lockstep_plays_its_replay_as_its_verification_does_and_the_live_play_is_the_same_without_it(string song, string ghostReplay)
    {
        var replay = Golden(ghostReplay);
        // The verdict of the replay run on its own is the measure for the ghost's, so it has to be
        // Verified before the comparison means anything.
        var alone = ReplayVerifier.Verify(replay);
        Assert.True(alone.Outcome == VerifyOutcome.Verified, alone.Message);

        var (plain, plainSeen) = Start(song, null);
        using (plain)
        {
            PlayOn(plain, plainSeen);
            // Passes both when the stage has no StageGhost and when it has one that holds no
            // replay.
            Assert.Null(StageGhost.Of(plain.Game)?._Replay);
        }

        var (raced, racedSeen) = Start(song, replay);
        using (raced)
        {
            PlayOn(raced, racedSeen);
            var ghost = StageGhost.Of(raced.Game)!;
            // Every checkpoint and the end as the replay recorded them, over as many frames as its verification ran.
            Assert.Equal(alone, ghost._Verdict);
            using (ghost.Enter()) Assert.Equal(replay.End!.Value.Score, ghost._Game!._Score);
        }
        // Without this a play that ended early could pass on two short, equal lists.
        Assert.True(plainSeen.Seen.Count >= Frames / 60);
        Assert.Equal(plainSeen.Seen, racedSeen.Seen);
        // Frame for frame: the ghost stood at the live frame after every display frame until its play ended.
        var beside = racedSeen.Beside;
        // Assert.All accepts an empty list, so the number of pairs is checked first.
        Assert.True(beside.Count > 100);
        var end = replay.End!.Value.LastFrame;
        // The ghost stays on its last frame once its replay is over. If that were frame 900, a
        // live frame 899 would expect the ghost at 899 and a live frame 950 would expect it at
        // 900.
        Assert.All(beside, b => Assert.Equal(Math.Min(b.Live, end), b.Ghost));
    }

    [Fact]
    public void After_a_retry_the_ghost_starts_again_with_the_play_and_stands_where_it_stood()
    {
        var (h, w) = Start("IevanPolkka", Golden("IevanPolkka"));
        using (h)
        {
            // The first play runs to frame 400 and the retried one only to 300, so the ghost
            // frames after the retry have a score from before to be looked up.
            PlayOn(h, w, 400);
            // A copy is needed because the next line clears the same list.
            var first = w.Beside.ToList();
            w.Beside.Clear();
            h.Game.Retry();
            PlayOn(h, w, 300);
            // The first pair is noted after one display frame of the new play, so a higher number
            // means the retry did not start over.
            Assert.True(w.Beside[0].Live <= 1, "the play went on from frame " + w.Beside[0].Live);
            Assert.All(w.Beside, b => Assert.Equal(b.Live, b.Ghost));
            // ToDictionary throws on a repeated key, so this also requires that the ghost stood on
            // a different frame at each note.
            var before = first.ToDictionary(b => b.Ghost, b => b.GhostScore);
            Assert.All(w.Beside, b => Assert.Equal(before[b.Ghost], b.GhostScore));
        }
    }

    [Fact]
    public void The_best_kept_replay_is_raced_and_its_ship_is_drawn_faint_with_the_score_difference()
    {
        using var h = StageHarness.Start("TurkishMarch");
        var games = (InMemoryGamesService)h.Runtime.Games.Platform;
        games.IsAuthenticated = true;
        using (h.Enter())
        {
            // If the game has no beat info, one made from the namespace alone is used to get the
            // board.
            var board = Define.GetSongLeaderboardID(h.Game._BeatInfo ?? new BeatInfo { _namespace = "TurkishMarch" });
            h.Runtime.Games.ActivatePlatform();
            // Both plays go to the same board, the better one with this song's replay and the
            // worse one with another song's. The song checked below therefore tells which of the
            // two was picked.
            games.ReportPlay(10, board, GoldenBytes("TurkishMarch.death"), _ => { });
            games.ReportPlay(5, board, GoldenBytes("IevanPolkka"), _ => { });
        }
        // The ghost's game is null until its replay has been loaded, so the wait covers the
        // loading as well as its first 60 frames.
        Assert.True(h.StepUntil(() => (h.CurrentGame is { } g ? StageGhost.Of(g)?._Game : null) is { _Frame: > 60 }, 2000));
        var view = h.Runtime.Scenes.Current!.Find<GhostView>()!;
        var ghost = StageGhost.Of(h.Game)!;
        Assert.Equal("TurkishMarch", ghost._Replay!.Song);
        Assert.True(view._Ship!.Visible);
        using (ghost.Enter()) Assert.Equal(ghost._Game!._Player!._pos, view._Ship.Position);
        Assert.All(view._Ship.Parts, p => Assert.True(p.Template.Color.A < 255));
        Assert.True(view._Difference!.Active);
        // Only the start of the text is fixed, as the difference itself depends on how the live
        // play went.
        Assert.StartsWith("vs best ", view._Difference.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_option_off_a_practice_and_a_replay_not_of_a_whole_play_give_no_ghost()
    {
        var off = new Preferences();
        off.SetInt(Config._ghostKey, 0);
        var (h, _) = Start("Calc", Golden("Calc"), off);
        using (h)
        {
            Assert.True(h.StepUntilPlaying());
            // With the option off the stage has no StageGhost at all, whereas the practice below
            // does have one, with no replay in it.
            Assert.Null(StageGhost.Of(h.Game));
            Assert.Null(h.Runtime.Scenes.Current!.Find<GhostView>());
        }

        using var practice = StageHarness.Start("Calc", new StageHarnessOptions { StartFrame = 600, Ghost = Golden("Calc") });
        Assert.True(practice.StepUntilPlaying());
        // Ten frames give a ghost the time to turn up if one were coming.
        practice.StepDisplayFrames(10);
        Assert.Null(StageGhost.Of(practice.Game)!._Replay);

        var whole = Golden("Calc");
        // Null means that nothing stands against racing the replay; otherwise the result is the
        // reason.
        Assert.Null(StageGhost.CannotRace(whole, "Calc"));
        // Each case breaks one condition. The first leaves the replay alone and asks for another
        // song; a practice is recognised by its flag, by a start frame other than 0 or by a
        // changed speed, each on its own.
        var cases = new (Action<Replay> Change, string Song, string Reason)[]
        {
            (_ => { }, "TurkishMarch", "made for the song Calc"),
            (r => r.Flags |= ReplayFlags.Practice, "Calc", "a practice play"),
            (r => r.StartFrame = 600, "Calc", "a practice play"),
            (r => r.Speed = 0.75f, "Calc", "a practice play"),
            (r => r.SongContentHash ^= 1, "Calc", "made for other content"),
        };
        foreach (var (change, song, reason) in cases)
        {
            // Read anew for each case, since the change is made in the replay itself and would
            // carry over into the next one.
            var r = Golden("Calc");
            change(r);
            Assert.StartsWith(reason, StageGhost.CannotRace(r, song), StringComparison.Ordinal);
        }
    }
}
