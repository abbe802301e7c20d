/*
 * Plays the song Calc headless to its result and checks what was recorded: which replays the
 * in-memory games service keeps, what they contain and whether they verify. PlayToResult boots the
 * stage, signs the player in, runs to the result and then steps on until the service has answered.
 * The tests read the replay back from the service, or from the game's last replay for a practice,
 * and pass it through ReplayFiles, ReplayVerifier or a watching stage. Exported and damaged files
 * go to a temporary directory that lives as long as the test.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Replays;

/// <summary>Every play the game runs (headless, as in the window) is recorded and its replay kept beside its score; kept replays leave and come back as files.</summary>
public sealed class PlayRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own directory and
    /// file names cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Owns the stage it is given: disposing it disposes the stage.
    /// </summary>
    private sealed class Played(StageHarness stage) : IDisposable
    {
        public StageHarness Stage { get; } = stage;
        public InMemoryGamesService Games => (InMemoryGamesService)Stage.Runtime.Games.Platform;
        public void Step(int frames) { for (var i = 0; i < frames; i++) Stage.StepDisplayFrame(); }
        public void Dispose() => Stage.Dispose();
    }

    // The stage as the game boots it (the recorder installed by the boot), the player signed in to the games service.
    private static Played PlayToResult(StageHarnessOptions options)
    {
        var h = new Played(StageHarness.Start("Calc", options));
        h.Games.IsAuthenticated = true;
        // The limit makes a play that never reaches its result fail instead of running on forever.
        Assert.True(h.Stage.StepUntilResult(20_000));
        h.Step(3); // the service answers in a later frame
        return h;
    }

    [Fact]
    public void A_play_keeps_its_replay_beside_its_score_and_the_replay_verifies_and_round_trips_through_a_file()
    {
        using var h = PlayToResult(new StageHarnessOptions());
        var score = Assert.Single(h.Games.Scores);
        IReadOnlyList<KeptReplay>? kept = null;
        h.Games.LoadReplays(score.Board, r => kept = r);
        // The answer comes in a later frame, so `kept` is still null until these steps are done.
        h.Step(2);
        var stored = Assert.Single(kept!);
        Assert.Equal((score.Score, true), (stored.Score, stored.IsBest));

        var replay = Replay.FromBytes(stored.Data);
        Assert.Equal(("Calc", "Player", ReplayFlags.None, 0), (replay.Song, replay.PlayerName, replay.Flags, replay.StartFrame));
        Assert.Equal(SongContentHash.Of("Calc"), replay.SongContentHash);
        // The exact moment of recording is not known to the test, so only the UTC day is compared.
        Assert.Equal(DateTime.UtcNow.Date, replay.Date.UtcDateTime.Date);
        Assert.Equal(score.Score, replay.End!.Value.Score);

        var file = Path.Combine(_dir, "calc" + ReplayFiles.Extension);
        ReplayFiles.Export(stored.Data, file);
        var back = ReplayFiles.Import(file);
        // Import parses the file and ToBytes writes it again, so equal bytes show that neither
        // direction loses anything.
        Assert.Equal(stored.Data, back.ToBytes());
        var verdict = ReplayVerifier.Verify(back);
        Assert.True(verdict.Outcome == VerifyOutcome.Verified, verdict.Message);
    }

    [Fact]
    public void A_practice_play_keeps_no_replay()
    {
        using var h = PlayToResult(new StageHarnessOptions { StartFrame = 600 });
        Assert.Empty(h.Games.Scores);
        IReadOnlyList<KeptReplay>? kept = null;
        // There is no score to take the board from, so its id is written out.
        h.Games.LoadReplays("zv.lb.calc", r => kept = r);
        h.Step(2);
        // An unanswered load would leave null, which fails here, so an empty list really is the
        // service's answer.
        Assert.Empty(kept!);
    }

    [Fact]
    public void A_saved_section_replay_ends_at_the_sections_end_and_verifies_and_a_watch_of_it_holds_there()
    {
        using var h = PlayToResult(new StageHarnessOptions { StartFrame = 600, Section = (End: 900, Loop: false) });
        // Taken from the game, because a practice leaves no replay with the service.
        var bytes = h.Stage.Game._LastReplay!.Value;
        var replay = Replay.FromBytes(bytes);
        Assert.Equal((600, 900, ReplayFlags.Practice), (replay.StartFrame, replay.SectionEnd, replay.Flags));
        Assert.Equal(900, replay.End!.Value.LastFrame);
        var verdict = ReplayVerifier.Verify(replay);
        Assert.True(verdict.Outcome == VerifyOutcome.Verified, verdict.Message);
        // Read by a build that passes over the section's end, the play runs on past it.
        replay.SectionEnd = 0;
        // Input, checkpoints and end are still those of the section, so without its stop at 900
        // the replay can be judged but no longer matches.
        Assert.Equal(VerifyOutcome.Diverged, ReplayVerifier.Verify(replay).Outcome);

        // Watches the recorded bytes, which still hold the section's end, and not the replay
        // object changed above.
        using var watch = StageHarness.Start("Calc", new StageHarnessOptions { Watch = bytes });
        Assert.True(watch.StepUntil(() => watch.CurrentGame is { _IsAtEnd: true }, 20_000));
        Assert.Equal(900, watch.Game._Frame);
    }

    [Theory]
    [InlineData("foreign", "not a replay file")]
    [InlineData("cut", "damaged replay file")]
    [InlineData("missing", "the file cannot be read")]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(string kind, string reason)
    {
        var good = new Replay { Song = "Calc" };
        good.Input.Add(PlayerInput.None);
        var bytes = good.ToBytes();
        var file = Path.Combine(_dir, kind + ReplayFiles.Extension);
        // For "missing" neither line writes anything, so the import meets a path with no file.
        if (kind == "foreign") File.WriteAllText(file, "PNG or anything else");
        if (kind == "cut") File.WriteAllBytes(file, bytes[..^4]);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFiles.Import(file));
        Assert.StartsWith(reason, e.Message, StringComparison.Ordinal);
    }
}
