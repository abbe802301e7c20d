using Zorvane;
using Zorvane.Menus;
using Zorvane.Replays;

namespace Zorvane.Game.Tests.Stage;

/// <summary>
/// Snapshots of the whole simulation: restored at any section's start, the play goes on to the same state hashes,
/// frame by frame, as the play that ran there from frame 0; restored again, the same once more.
/// </summary>
public class SnapshotTests
{
    /// <summary>
    /// Records a play's input and state hash every frame and takes a snapshot before each section's first frame;
    /// then, played back, hands the recorded input to the ship and checks each frame's hash against the recording.
    /// </summary>
    private sealed class Tape(IReadOnlyList<int> sectionStarts) : IStageObserver
    {
        public readonly List<PlayerInput> Inputs = new();
        // Index f + 1 holds the hash at the end of frame f; index 0 the play's start.
        public readonly List<StateHashes> Hashes = new();
        public readonly Dictionary<int, StageSnapshot> Snapshots = new();
        public bool Playback;
        public int Checked;

        public void OnPlayLoading(GameSystem game, bool isRetry) { }

        public void OnFrameStart(GameSystem game)
        {
            if (Playback) return;
            if (game._Frame < 0) Hashes.Add(StateHash.Of(game));
            if (sectionStarts.Contains(game._Frame + 1)) Snapshots[game._Frame + 1] = game.CaptureSnapshot();
        }

        public void OnPlayerInput(GameSystem game, ref PlayerInput input)
        {
            if (Playback) input = Inputs[game._Frame];
            else Inputs.Add(input);
        }

        public void OnFirstMove(GameSystem game, Mover mover) { }

        public void OnFrameEnd(GameSystem game)
        {
            if (!Playback)
            {
                Hashes.Add(StateHash.Of(game));
                return;
            }
            Assert.True(Hashes[game._Frame + 1] == StateHash.Of(game), "the restored play differs at frame " + game._Frame);
            Checked++;
        }

        public void OnResult(GameSystem game, bool cleared) { }
    }

    public static TheoryData<string, bool> SongsWithAndWithoutTheBot()
    {
        var data = new TheoryData<string, bool>();
        foreach (var song in ScriptRegistry.SongNamespaces(typeof(GameSystem).Assembly))
        {
            data.Add(song, true);
            data.Add(song, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SongsWithAndWithoutTheBot))]
    public void Every_section_s_snapshot_plays_on_as_the_play_from_frame_0_did_and_so_does_a_second_restore(string song, bool bot)
    {
        var starts = SongSections.For(song).Select(s => s.Frame).ToArray();
        var tape = new Tape(starts);
        // Without the bot the ship stands still: invincible, so that it reaches every section.
        IStageObserver[] observers = bot ? [tape, new DodgeBot()] : [tape];
        using var h = StageHarness.Start(song, new StageHarnessOptions { Invincible = !bot, Observers = observers, DisplayRate = 6 });
        Assert.True(h.StepUntilResult(100_000));
        var game = h.Game;
        var last = game._Frame;
        Assert.Equal(starts.Where(s => s <= last), tape.Snapshots.Keys.Order());
        if (bot)
        {
            Assert.False(game._IsGameOvered); // the bot clears every song: its play reaches every section steered
            game._observers.RemoveAll(o => o is DodgeBot);
        }

        tape.Playback = true;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var (start, snapshot) in tape.Snapshots.OrderBy(kv => kv.Key))
            {
                game.RestoreSnapshot(snapshot);
                Assert.Equal(start - 1, game._Frame);
                Assert.True(tape.Hashes[start] == StateHash.Of(game), "the snapshot of frame " + start + " differs from the play");
                var end = starts.FirstOrDefault(s => s > start, last + 1) - 1;
                game.AdvanceHeadlessTo(end);
                Assert.Equal(end, game._Frame);
            }
        }
        Assert.Equal(2 * (last + 1), tape.Checked);
    }

    [Fact]
    public void A_retry_restores_the_state_a_fresh_load_gives_and_plays_the_same_frames()
    {
        var tape = new Tape([]);
        using var h = StageHarness.Start("Calc", new StageHarnessOptions { Invincible = true, Observers = [tape] });
        Assert.True(h.StepUntil(() => h.CurrentGame is { _Frame: >= 1200 }));
        Assert.Equal(-1, h.Game._StartSnapshot!._Frame);

        tape.Playback = true;
        h.Game.Retry();
        Assert.Equal((GameSystem.StateType.Play, -1), (h.Game._StateType, h.Game._Frame));
        Assert.True(tape.Hashes[0] == StateHash.Of(h.Game), "the retry's start differs from the fresh load's");
        Assert.Empty(h.Game._Effects);
        Assert.True(h.StepUntil(() => h.Game._Frame >= 1100));
        Assert.True(tape.Checked >= 1100);
    }

    [Fact]
    public void A_practice_retried_from_its_start_frame_records_a_replay_that_verifies_from_frame_0()
    {
        // The frames before the start frame ran once, at the first load; the retry restores them with the recording.
        var recorder = new ReplayRecorder();
        using var h = StageHarness.Start("Calc", new StageHarnessOptions { StartFrame = 2700, Observers = [recorder, new DodgeBot()], DisplayRate = 6 });
        Assert.True(h.StepUntilResult(100_000));
        h.Game.Retry();
        Assert.Equal(2699, h.Game._Frame);
        Assert.True(h.StepUntilResult(100_000));
        var replay = Replay.FromBytes(recorder.ToReplay("Calc", 2700, ReplayFlags.Practice, "bot", DateTimeOffset.UnixEpoch).ToBytes());
        Assert.Equal(0, replay.FirstFrame);
        Assert.Equal(h.Game._Frame + 1, replay.Input.FrameCount);
        var result = ReplayVerifier.Verify(replay);
        Assert.True(result.Outcome == VerifyOutcome.Verified, result.Message);
    }
}
