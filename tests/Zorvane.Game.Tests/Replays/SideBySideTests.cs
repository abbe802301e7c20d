/*
 * Checks that simulations sharing a process do not disturb one another, by comparing runs made
 * alone with the same runs made side by side. One test verifies replays in sequence and then on
 * parallel threads. The other steps two bot-steered stages in turn on a single thread and compares
 * their state hashes. In both, the lone runs come first, because their results are the expected
 * values.
 */
namespace Zorvane.Game.Tests.Replays;

/// <summary>Simulations in one process: each owns its state, so none sees another run beside it.</summary>
public class SideBySideTests
{
    private static readonly string[] Songs = ["Calc", "IevanPolkka", "RainbowSocialism", "TurkishMarch"];

    private static Replay Golden(string song) =>
        Replay.FromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", song + ".zrpl")));

    // Every golden replay, and one with a changed input, so a divergence must be found at the same place too.
    private static List<Replay> Replays()
    {
        var replays = Songs.Select(Golden).ToList();
        // Loaded from the file a second time, so that editing its input leaves the TurkishMarch
        // replay already in the list as it was.
        var changed = Golden("TurkishMarch");
        var frames = new List<PlayerInput>();
        var r = changed.Input.Read();
        while (r.Next(out var input)) frames.Add(input);
        // The search starts at input number 2000 and takes the first key input with a sideways
        // part. Without a match FindIndex gives -1 and the next line throws, so the replay cannot
        // stay unchanged unnoticed.
        var at = frames.FindIndex(2000, i => i.Kind == PlayerInputKind.Keys && i.X != 0);
        frames[at] = frames[at] with { X = -frames[at].X };
        changed.Input = new InputStream();
        foreach (var f in frames) changed.Input.Add(f);
        // It must stay last: the test expects the divergence at alone[^1] and success in the
        // places before it.
        replays.Add(changed);
        return replays;
    }

    [Fact]
    public void Verifies_on_many_threads_at_once_give_the_verdicts_they_give_one_by_one_and_leave_the_callers_runtime()
    {
        var replays = Replays();
        var alone = replays.Select(r => ReplayVerifier.Verify(r)).ToList();
        Assert.Equal(VerifyOutcome.Diverged, alone[^1].Outcome);
        Assert.All(alone.Take(Songs.Length), v => Assert.Equal(VerifyOutcome.Verified, v.Outcome));

        // Each replay twice, every verifier on a thread of its own, all started together.
        var jobs = replays.Concat(replays).ToArray();
        var verdicts = new VerifyResult?[jobs.Length];
        // The count must equal the number of threads, here 5 replays twice, so 10. With a higher
        // count the threads would wait forever.
        using var start = new Barrier(jobs.Length);
        var threads = jobs.Select((replay, i) => new Thread(() =>
        {
            start.SignalAndWait();
            verdicts[i] = ReplayVerifier.Verify(replay);
        })).ToList();
        // Made current on this thread before the others start, so the check after the joins can
        // tell whether a verifier replaced it.
        var own = new Runtime();
        own.MakeCurrent();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(alone.Concat(alone), verdicts);

        Assert.Same(own, Runtime.Current);
        Assert.Null(GameSystem._Instance); // a verifier's stage is its own
        own.Shutdown();
    }

    /// <summary>The state hashes every 60 frames of a play steered by the bot.</summary>
    private sealed class Hashes : IStageObserver
    {
        public List<(int Frame, StateHashes Hashes, bool Own)> Seen { get; } = new();
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnResult(GameSystem game, bool cleared) { }
        // Own: the stage the song scripts reach is this one, in whichever order the two are stepped.
        public void OnFrameEnd(GameSystem game)
        {
            if (game._Frame % 60 == 0) Seen.Add((game._Frame, StateHash.Of(game), GameSystem._Instance == game));
        }
    }

    private const int Frames = 2400;

    private static StageHarness Start(string song, Hashes hashes) =>
        StageHarness.Start(song, new StageHarnessOptions { Observers = [new DodgeBot(), hashes], DisplayRate = 50 });

    /// <summary>
    /// Also false when there is no current game or it has left the Play state, so a play that ends
    /// early ends the loops too.
    /// </summary>
    private static bool Running(StageHarness h) => h.CurrentGame is { _StateType: GameSystem.StateType.Play, _Frame: < Frames };

    [Theory]
    [InlineData("Calc", "TurkishMarch")]
    [InlineData("IevanPolkka", "IevanPolkka")]
    public void Two_stages_stepped_in_turn_on_one_thread_play_as_each_does_alone(string first, string second)
    {
        // ToList runs both songs to their end, and disposes their harnesses, before the paired
        // stages are started.
        var alone = new[] { first, second }.Select(song =>
        {
            var hashes = new Hashes();
            using var h = Start(song, hashes);
            Assert.True(h.StepUntilPlaying());
            while (Running(h)) h.StepDisplayFrame();
            return hashes.Seen;
        }).ToList();

        var a = new Hashes();
        var b = new Hashes();
        using var ha = Start(first, a);
        using var hb = Start(second, b);
        Assert.True(ha.StepUntilPlaying());
        Assert.True(hb.StepUntilPlaying());
        while (Running(ha) || Running(hb))
        {
            if (Running(ha)) ha.StepDisplayFrame();
            if (Running(hb)) hb.StepDisplayFrame();
        }

        // 2400 / 60 asks for at least 40 samples; otherwise two short lists could match and prove
        // little.
        Assert.True(alone[0].Count >= Frames / 60, first + " stopped early");
        Assert.Equal(alone[0], a.Seen);
        Assert.Equal(alone[1], b.Seen);
        Assert.All(a.Seen.Concat(b.Seen), s => Assert.True(s.Own));
        using (ha.Enter()) Assert.Same(ha.Game, GameSystem._Instance);
        using (hb.Enter()) Assert.Same(hb.Game, GameSystem._Instance);
    }
}
