/*
 * Tests the verification queue against a real PostgreSQL, from claiming a job to the run's final
 * state and its place on the board. Each test registers its own player and queues runs through the
 * fixture, then either drives claim, judge and complete or fail by hand, or lets workers drain the
 * queue. Killed workers and waits are imitated by changing timestamps in the jobs table, so
 * nothing sleeps. The tests share one server and database, so each leaves its rows behind for the
 * others, and checks go by token, run or player where they can.
 */
namespace Zorvane.Server.Tests.Verification;

public sealed class QueueTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test: an instance counter
    /// would start again at 1 and register the same name twice on the shared server.
    /// </summary>
    private static int _players;

    private async Task<(string Name, string Key)> NewPlayer()
    {
        var name = "queue" + Interlocked.Increment(ref _players);
        return (name, await server.Register(name));
    }

    private Task<long> RunId(string token) => server.Scalar<long>("SELECT id FROM runs WHERE token = $1", token);

    /// <summary>
    /// The run's state, not the job's: when the tries run out the run reads "failed" while its row
    /// in jobs reads "dead".
    /// </summary>
    private Task<string?> State(string token) => server.Scalar<string>("SELECT state FROM runs WHERE token = $1", token);

    [DatabaseFact]
    public async Task A_job_whose_worker_stopped_is_taken_again_and_ranked_once()
    {
        var (name, key) = await NewPlayer();
        var token = await server.QueueRun(key, "RainbowSocialism", t => Plays.Wandered("RainbowSocialism", 11, name, t));
        var first = await server.Queue.ClaimAsync(Replay.SimulationVersion, "a", default);
        Assert.NotNull(first);
        Assert.Equal("verifying", await State(token));
        // Worker a holds it: no one else gets it, until its lease is over (as if it was killed).
        Assert.Null(await server.Queue.ClaimAsync(Replay.SimulationVersion, "b", default));
        await server.Scalar<int>("UPDATE jobs SET claimed_at = now() - interval '1 hour' WHERE id = $1", first!.Id);
        var second = await server.Queue.ClaimAsync(Replay.SimulationVersion, "b", default);
        // The same job comes back with Attempts at 2: claiming is what counts a try, even when the
        // worker before never reported a failure.
        Assert.Equal((first.Id, 2), (second!.Id, second.Attempts));

        // Both workers hand in this one verdict, so the second completion can only be turned down
        // for its lost claim, not for what it says.
        var verdict = VerificationWorker.Judge(second);
        Assert.True(await server.Queue.CompleteAsync(second, verdict, "build", "b", []));
        // Worker a comes back late with its verdict: its claim is gone, so nothing is written twice.
        Assert.False(await server.Queue.CompleteAsync(first, verdict, "build", "a", []));
        Assert.Equal("ranked", await State(token));
        Assert.Equal(1L, await server.Scalar<long>("SELECT count(*) FROM verifications WHERE run_id = $1", await RunId(token)));
        Assert.Equal(1L, await server.Scalar<long>("SELECT count(*) FROM board WHERE run_id = $1", await RunId(token)));
    }

    [DatabaseFact]
    public async Task A_job_that_keeps_failing_is_dead_after_its_last_try_and_its_run_failed()
    {
        var (name, key) = await NewPlayer();
        var token = await server.QueueRun(key, "RainbowSocialism", t => Plays.Wandered("RainbowSocialism", 12, name, t));
        var runId = await RunId(token);
        for (var attempt = 1; attempt <= server.Queue.MaxAttempts; attempt++)
        {
            // Makes the job due at once, so that a delay after the previous failure can't leave
            // the claim below empty-handed.
            await server.Scalar<int>("UPDATE jobs SET not_before = now() WHERE run_id = $1", runId);
            var job = await server.Queue.ClaimAsync(Replay.SimulationVersion, "w", default);
            Assert.Equal(attempt, job!.Attempts);
            await server.Queue.FailAsync(job, "the verifier broke");
            // A failure with tries left keeps the run at "verifying"; only the last one ends it.
            // With three tries the states would read verifying, verifying, failed.
            Assert.Equal(attempt < server.Queue.MaxAttempts ? "verifying" : "failed", await State(token));
        }
        Assert.Equal("dead", await server.Scalar<string>("SELECT state FROM jobs WHERE run_id = $1", runId));
        Assert.Equal("verifier_error", await server.Scalar<string>("SELECT reason FROM runs WHERE id = $1", runId));

        // A worker killed on the last try leaves the job running: the sweep ends it rather than handing it round again.
        var (name2, key2) = await NewPlayer();
        var token2 = await server.QueueRun(key2, "RainbowSocialism", t => Plays.Wandered("RainbowSocialism", 13, name2, t));
        // One short of the limit, so the next claim is the last try without failing all the
        // earlier ones first.
        await server.Scalar<int>("UPDATE jobs SET attempts = $2 - 1 WHERE run_id = $1", await RunId(token2), server.Queue.MaxAttempts);
        var last = await server.Queue.ClaimAsync(Replay.SimulationVersion, "w", default);
        await server.Scalar<int>("UPDATE jobs SET claimed_at = now() - interval '1 hour' WHERE id = $1", last!.Id);
        // The lease has run out, yet the job isn't given out again, because its tries are used up.
        // Claiming alone doesn't end it; that takes the sweep.
        Assert.Null(await server.Queue.ClaimAsync(Replay.SimulationVersion, "w", default));
        // Exactly one: the job that died above is already finished and isn't counted again.
        Assert.Equal(1, await server.Queue.SweepAsync(default));
        Assert.Equal("failed", await State(token2));
    }

    [DatabaseFact]
    public async Task Workers_side_by_side_never_take_the_same_job()
    {
        var tokens = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            var (name, key) = await NewPlayer();
            // The lambda captures the loop's one i, but the run is queued before i moves on, so
            // the seeds are 100 to 107.
            tokens.Add(await server.QueueRun(key, "RainbowSocialism", t => Plays.Wandered("RainbowSocialism", 100 + i, name, t)));
        }
        // Select is lazy: the workers start only when WhenAll goes through it, by which time all
        // eight runs are waiting.
        var workers = Enumerable.Range(0, 3).Select(i => Task.Run(async () =>
        {
            var w = new VerificationWorker(server.Queue, "w" + i, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            while (await w.RunOnceAsync()) { }
        }));
        await Task.WhenAll(workers);
        foreach (var token in tokens)
        {
            Assert.Equal("ranked", await State(token));
            Assert.Equal(1L, await server.Scalar<long>("SELECT count(*) FROM verifications WHERE run_id = $1", await RunId(token)));
        }
    }

    [DatabaseFact]
    public async Task The_board_keeps_each_players_best_run_and_re_verification_takes_off_one_that_no_longer_verifies()
    {
        var (name, key) = await NewPlayer();
        // Three plays of one player, verified in turn: the best stays on the board whatever the order.
        var plays = new[] { 21, 22, 23 }.Select(seed => (Seed: seed, Score: Wanderer.Play("RainbowSocialism", seed).End!.Value.Score)).ToList();
        // With equal scores the best and second-best run would be ambiguous, and the board checks
        // below would depend on how ties are broken.
        Assert.True(plays.Select(p => p.Score).Distinct().Count() == 3, "the seeds should score differently: " + string.Join(", ", plays));
        var tokens = new Dictionary<int, string>();
        foreach (var (seed, _) in plays)
        {
            tokens[seed] = await server.QueueRun(key, "RainbowSocialism", t => Plays.Wandered("RainbowSocialism", seed, name, t));
            await server.VerifyAll();
        }
        var ordered = plays.OrderByDescending(p => p.Score).ToList();
        var player = await server.Scalar<long>("SELECT id FROM players WHERE name = $1", name);
        // Asks the database anew on each call, so it can be compared before and after
        // re-verification.
        Task<long> BoardRun() => server.Scalar<long>("SELECT run_id FROM board WHERE song = 'RainbowSocialism' AND player_id = $1", player);
        Assert.Equal(await RunId(tokens[ordered[0].Seed]), await BoardRun());

        // A build that re-simulates the best run differently (here: its stored replay spoilt) refuses it on re-verification.
        await server.Scalar<int>("UPDATE runs SET replay = $2 WHERE id = $1", await RunId(tokens[ordered[0].Seed]),
            Plays.Wandered("RainbowSocialism", 99, name, new RunTicket("x", default)));
        // At least three, as ranked runs left by other tests in this database may be requeued too.
        Assert.True(await server.Queue.RequeueRankedAsync(Replay.SimulationVersion) >= 3);
        await server.VerifyAll();
        Assert.Equal("refused", await State(tokens[ordered[0].Seed]));
        Assert.Equal(await RunId(tokens[ordered[1].Seed]), await BoardRun());
        // The runner-up was verified once when queued and once after the requeue: the second
        // verdict adds a row instead of replacing the first, even under the same simulation
        // version.
        Assert.Equal(2L, await server.Scalar<long>("SELECT count(*) FROM verifications WHERE run_id = $1 AND simulation = $2",
            await RunId(tokens[ordered[1].Seed]), Replay.SimulationVersion));
    }
}
