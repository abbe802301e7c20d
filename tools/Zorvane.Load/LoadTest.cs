/*
 * Drives a load run from start to verdict. RunAsync loads the plays, starts the servers and
 * registers the players, then measures throughput by alternating SendAsync, which builds a
 * backlog, with DrainAsync, which times verifiers emptying it. SteadyAsync then sends at a set
 * rate while FaultsAsync breaks things beside it, waits for the queue to empty, and has CheckAsync
 * compare the database with what the clients were told. The link between sending and checking is
 * the bag of tokens with their expected states. The big board comes last, when the verifiers have
 * been stopped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;

namespace Zorvane.Load;

/// <summary>The bounds and the faults of one load run.</summary>
internal sealed record LoadSettings(string Database, string Plays, string Logs, int Backlog, int Runs, double Rate, TimeSpan Limit, int Concurrency,
    string? CrashDatabase, string? ResumeDatabase, int BoardRows, int RankQueries);

/// <summary>
/// The load test: two server processes and three verifier processes on one database, simulated players who send real
/// plays (and mutated copies meant to be refused), and the faults: a verifier killed mid-job, the database stopped with
/// an immediate shutdown mid-load. At the end every acknowledged run is looked up in the database: judged, once.
/// </summary>
internal sealed class LoadTest(LoadSettings s)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Plays not yet sent; each is dequeued once. The lock on this queue also guards _used, which
    /// the player tasks share.
    /// </summary>
    private readonly Queue<Replay> _plays = new();
    /// <summary>
    /// Plays whose submission has returned, from which later copies are picked.
    /// </summary>
    private readonly List<Replay> _used = new();
    /// <summary>
    /// Expect is the final state the run must reach, "ranked" or "refused", with a trailing "?"
    /// when the server kept the run but its answer was lost.
    /// </summary>
    private readonly ConcurrentBag<(string Token, string Expect)> _acknowledged = new();
    private readonly ConcurrentDictionary<string, int> _outcomes = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Counted from construction, so start-up and registration use up part of the limit too.
    /// </summary>
    private readonly DateTime _deadline = DateTime.UtcNow + s.Limit;

    private void Report(string line) => Console.WriteLine(line);

    /// <summary>
    /// Returns 0 when the checks pass, 1 when any fails and 2 when there are too few plays to
    /// begin.
    /// </summary>
    public async Task<int> RunAsync()
    {
        foreach (var f in Directory.GetFiles(s.Plays, "*.zrpl").Order(StringComparer.Ordinal)) _plays.Enqueue(Replay.FromBytes(File.ReadAllBytes(f)));
        // Four backlog rounds and the steady phase draw from one queue: a backlog of 200 and 1000
        // runs need 4 * 200 + 1000 = 1800 plays.
        var needed = 4 * s.Backlog + s.Runs;
        if (_plays.Count < needed) return Fail($"{needed} plays needed in {s.Plays}, {_plays.Count} there: make them with `plays`");
        // Disposal runs in reverse order of declaration, so the cluster's processes stop before
        // the data source closes. The migrations are applied before any server starts.
        await using var db = NpgsqlDataSource.Create(s.Database);
        await Migrations.ApplyAsync(db);
        await using var cluster = new Cluster(s.Database, s.Logs);
        await cluster.StartServersAsync(2);
        // A request that passes the 10 seconds is cancelled, which LoadClient treats as a lost
        // answer and sends again.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(10) };
        var songs = (await http.GetFromJsonAsync<JsonElement>(cluster.ServerUrls[0] + "/songs")).EnumerateArray()
            .ToDictionary(e => e.GetProperty("song").GetString()!, e => (e.GetProperty("contentHash").GetString()!, e.GetProperty("simulation").GetInt32()));
        var client = new LoadClient(http, cluster.ServerUrls, songs);
        var players = new List<LoadClient.Player>();
        // The index spreads the players over the servers in turn, and each player stays with one
        // server.
        for (var i = 0; i < s.Concurrency; i++) players.Add(await client.RegisterAsync(i, _deadline));
        Report($"servers {string.Join(", ", cluster.ServerUrls)}; {players.Count} players; plays from {s.Plays}");

        // Throughput from one to three verifier processes, and of three workers in one: a backlog sent while none runs
        // (the servers' own rate), then drained.
        Report("verifiers           backlog  sent/s  verified/s  per CPU s  (sent with no verifier running; the backlog drained by them)");
        foreach (var (processes, workers) in s.Backlog > 0 ? new[] { (1, 1), (2, 1), (3, 1), (1, 3) } : [])
        {
            var sendStart = _clock.Elapsed;
            // No verifier runs during this send, so the rate is the servers' own and the whole
            // backlog is left for DrainAsync.
            await SendAsync(client, players, s.Backlog, rate: 0, mutated: false);
            var sent = s.Backlog / (_clock.Elapsed - sendStart).TotalSeconds;
            var (rate, perCpu) = await DrainAsync(db, cluster, processes, workers);
            Report(string.Format(Inv, "{0,-18}  {1,7}  {2,6:F0}  {3,10:F1}  {4,9:F1}",
                workers == 1 ? processes + " process" + (processes > 1 ? "es" : "") : "1 process, " + workers + " workers", s.Backlog, sent, rate, perCpu));
            // Stopped only after DrainAsync has read their CPU time, and before the next round,
            // whose backlog must build up undisturbed.
            await cluster.StopVerifiersAsync();
        }

        var failures = s.Runs > 0 ? await SteadyAsync(db, cluster, client, players) : 0;
        if (s.BoardRows > 0) await new BigBoard(db, s.BoardRows, s.RankQueries, cluster.ServerUrls[0], http).RunAsync(Report);
        return failures == 0 ? 0 : 1;
    }

    // A steady load under three verifiers, with the faults on the way; the runs lost or misjudged.
    private async Task<int> SteadyAsync(NpgsqlDataSource db, Cluster cluster, LoadClient client, List<LoadClient.Player> players)
    {
        for (var i = 0; i < 3; i++) cluster.StartVerifier();
        // Taken before the first steady send, so LatencyAsync leaves out the backlog runs, which
        // waited with no verifier running.
        var steadyFrom = DateTimeOffset.UtcNow;
        // Runs beside the sending, timed by its planned length: 600 runs at 10 a second make a
        // phase of 60 seconds.
        var faults = Task.Run(() => FaultsAsync(db, cluster, TimeSpan.FromSeconds(s.Runs / s.Rate)));
        var steadyStart = _clock.Elapsed;
        await SendAsync(client, players, s.Runs, s.Rate, mutated: true);
        var steadySeconds = (_clock.Elapsed - steadyStart).TotalSeconds;
        // Awaiting the faults first surfaces their exceptions and makes sure that no fault is
        // still to come when the queue is watched.
        await faults;
        await WaitForEmptyQueueAsync(db);
        Report(string.Format(Inv, "steady: {0} submissions in {1:F1} s ({2:F1}/s asked, {3:F1}/s sent) with 3 verifiers; outcomes of every phase: {4}", s.Runs, steadySeconds, s.Rate,
            s.Runs / steadySeconds, string.Join(", ", _outcomes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value))));
        await LatencyAsync(db, steadyFrom);
        // Needs the empty queue: a run still waiting for its verdict would count as a failure.
        var failures = await CheckAsync(db);
        await cluster.StopVerifiersAsync();
        return failures;
    }

    // Sends count plays, at most `rate` a second (0: as fast as the players go); in the steady phase one in ten is a
    // mutated copy: a forged score (acknowledged, then refused by its verification), a damaged file, a practice
    // flag, or a play the board holds already.
    private async Task SendAsync(LoadClient client, List<LoadClient.Player> players, int count, double rate, bool mutated)
    {
        // Shared by all the player tasks; the atomic increment hands each index to one of them, so
        // count is split without assigning shares.
        var next = 0;
        var start = _clock.Elapsed;
        await Task.WhenAll(players.Select(async p =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next) - 1;
                if (i >= count || DateTime.UtcNow > _deadline) return;
                // Each send has a fixed time from the start: at 20 a second, index 30 is due at
                // 1.5 s. A late player does not wait, so delays are caught up and do not shift the
                // schedule.
                if (rate > 0 && start + TimeSpan.FromSeconds(i / rate) - _clock.Elapsed is { Ticks: > 0 } wait) await Task.Delay(wait);
                Replay play;
                // Index 9 of each ten reuses a sent play, or takes a fresh one while none has been
                // sent.
                lock (_plays)
                    play = mutated && i % 10 == 9 && _used.Count > 0 ? _used[i % _used.Count] : _plays.Dequeue();
                // In the steady phase indices 0 to 5 of each ten go unchanged and the other four
                // get one kind each: index 27 is damaged, 39 a copy.
                var kind = !mutated || i % 10 < 6 ? "play" : (i % 10) switch { 6 => "forged", 7 => "damaged", 8 => "practice", _ => "copy" };
                // PlayAsync applies the change to its own copy of the replay, so the play kept
                // here stays as loaded and can be sent again.
                Action<Replay>? change = kind switch
                {
                    "forged" => r => r.End = r.End is { } e ? e with { Score = e.Score + 1000 } : null,
                    "practice" => r => r.Flags = ReplayFlags.Invincible,
                    _ => null,
                };
                byte[]? raw = null;
                if (kind == "damaged")
                {
                    // Half the file is sent as it stands, in place of the bytes PlayAsync would
                    // build with the player's name and token.
                    raw = play.ToBytes();
                    raw = raw[..(raw.Length / 2)];
                }
                var (outcome, token, error) = await client.PlayAsync(p, play, change, raw, _deadline);
                // Added only after PlayAsync returns, so a copy is not drawn while its first
                // submission is under way.
                if (kind == "play" || kind == "forged") lock (_plays) _used.Add(play);
                // Keyed by kind and error code, or by the outcome's name when there is no error,
                // as in "play:Acknowledged".
                _outcomes.AddOrUpdate(kind + ":" + (error ?? outcome.ToString()), 1, (_, n) => n + 1);
                // Refused and abandoned submissions are not recorded, so CheckAsync expects
                // nothing of them.
                if (outcome is Sent.Acknowledged or Sent.KeptUnacknowledged)
                    _acknowledged.Add((token, (kind == "forged" ? "refused" : "ranked") + (outcome == Sent.Acknowledged ? "" : "?")));
            }
        }));
    }

    /// <summary>
    /// Measures only the stretch after warm-up. If 12 of 200 runs are done by then and the other
    /// 188 take 47 s and 94 CPU seconds, the result is 4 a second and 2 per CPU second.
    /// </summary>
    private async Task<(double Rate, double PerCpu)> DrainAsync(NpgsqlDataSource db, Cluster cluster, int processes, int workers)
    {
        // One process of three workers counts as three: the wait below wants a verdict from each
        // worker, so the backlog must hold at least that many runs.
        var verifiers = processes * workers;
        for (var i = 0; i < processes; i++) cluster.StartVerifier(workers);
        var from = DateTimeOffset.UtcNow;
        // Warm: measured from the first verdict of each process on (start-up and the first stage's load left out).
        await WaitAsync(async () => await Scalar<long>(db, "SELECT count(DISTINCT worker) FROM verifications WHERE verified_at > $1", from) >= verifiers, TimeSpan.FromMinutes(2));
        // The baselines for CPU, time and verdicts are read together, so that the differences
        // cover the same stretch.
        var cpu0 = cluster.VerifierCpuSeconds();
        var t0 = DateTimeOffset.UtcNow;
        var done0 = await Scalar<long>(db, "SELECT count(*) FROM verifications WHERE verified_at > $1", from);
        await WaitForEmptyQueueAsync(db);
        var seconds = (DateTimeOffset.UtcNow - t0).TotalSeconds;
        var cpu = cluster.VerifierCpuSeconds() - cpu0;
        var done = await Scalar<long>(db, "SELECT count(*) FROM verifications WHERE verified_at > $1", from) - done0;
        return (done / seconds, done / cpu);
    }

    /// <summary>
    /// With a phase of 60 s the kill comes after about 20 s and the database stop about 20 s after
    /// that, both while plays are still being sent.
    /// </summary>
    private async Task FaultsAsync(NpgsqlDataSource db, Cluster cluster, TimeSpan phase)
    {
        // A verifier killed (SIGKILL) while it holds a job: the job's lease runs out and another verifier takes it.
        await Task.Delay(phase / 3);
        var victim = cluster.Verifiers[0];
        // Killing an idle verifier would prove nothing about leases, so this waits until the
        // victim has claimed a job.
        await WaitAsync(async () => await Scalar<long>(db, "SELECT count(*) FROM jobs WHERE state = 'running' AND claimed_by = $1", victim.Name) > 0, TimeSpan.FromSeconds(30));
        // The job may finish between the two queries; coalesce then gives 0 instead of NULL.
        var job = await Scalar<long>(db, "SELECT coalesce(max(run_id), 0) FROM jobs WHERE state = 'running' AND claimed_by = $1", victim.Name);
        cluster.Kill(victim);
        Report($"fault: {victim.Name} killed with SIGKILL holding the job of run {job}; a new verifier started");
        // Brings the number of verifiers back to three.
        cluster.StartVerifier();
        // The database fault needs both commands, as a stop without a restart would leave the rest
        // of the run without a database.
        if (s.CrashDatabase == null || s.ResumeDatabase == null) return;
        // PostgreSQL stopped with an immediate shutdown (no checkpoint: what it acknowledged must come back from the WAL).
        await Task.Delay(phase / 3);
        Shell(s.CrashDatabase);
        Report("fault: PostgreSQL stopped (pg_ctl stop -m immediate) mid-load");
        await Task.Delay(TimeSpan.FromSeconds(3));
        Shell(s.ResumeDatabase);
        Report("fault: PostgreSQL started again (crash recovery)");
    }

    /// <summary>
    /// Measures from submission to verdict, for verified runs only, by the times stored in the
    /// database.
    /// </summary>
    private async Task LatencyAsync(NpgsqlDataSource db, DateTimeOffset from)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null, """
            SELECT percentile_cont(0.5) WITHIN GROUP (ORDER BY d), percentile_cont(0.95) WITHIN GROUP (ORDER BY d), max(d), count(*)
            FROM (SELECT extract(epoch FROM v.verified_at - r.submitted_at) AS d FROM runs r JOIN verifications v ON v.run_id = r.id
                  WHERE r.submitted_at > $1 AND v.outcome = 'verified') x
            """, from);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        Report(string.Format(Inv, "steady: submission to ranked p50 {0:F2} s, p95 {1:F2} s, max {2:F2} s over {3} runs (faults included)", r.GetDouble(0), r.GetDouble(1), r.GetDouble(2), r.GetInt64(3)));
    }

    /// <summary>Every acknowledged run judged as expected, exactly once; nothing on the board twice. The failures counted.</summary>
    private async Task<int> CheckAsync(NpgsqlDataSource db)
    {
        var failures = 0;
        await using var conn = await db.OpenConnectionAsync();
        foreach (var (token, expect) in _acknowledged)
        {
            await using var cmd = Sql.Command(conn, null, "SELECT r.state, (SELECT count(*) FROM verifications v WHERE v.run_id = r.id) FROM runs r WHERE r.token = $1", token);
            await using var r = await cmd.ExecuteReaderAsync();
            // A token with no row means that an acknowledged run has vanished; it becomes "lost"
            // with no verdicts and fails the test below.
            var (state, judged) = await r.ReadAsync() ? (r.GetString(0), r.GetInt64(1)) : ("lost", 0L);
            if (state != expect.TrimEnd('?') || judged != 1)
            {
                failures++;
                // Only the first ten failures are printed, but the count goes on.
                if (failures <= 10) Report($"FAIL: run {token} ({expect}) is {state}, judged {judged} times");
            }
        }
        var twice = await Sql.ScalarAsync<long>(conn, null, "SELECT count(*) FROM (SELECT run_id FROM verifications GROUP BY run_id HAVING count(*) > 1) x");
        var boardTwice = await Sql.ScalarAsync<long>(conn, null, "SELECT count(*) FROM (SELECT run_id FROM board GROUP BY run_id HAVING count(*) > 1) x");
        var unranked = await Sql.ScalarAsync<long>(conn, null, "SELECT count(*) FROM board b JOIN runs r ON r.id = b.run_id WHERE r.state <> 'ranked'");
        var dead = await Sql.ScalarAsync<long>(conn, null, "SELECT count(*) FROM jobs WHERE state = 'dead'");
        // These counts cover the whole tables, beyond the recorded tokens. A run judged twice may
        // add here and in the loop above; any total over zero fails the test. Dead jobs are
        // reported but not added.
        failures += (int)(twice + boardTwice + unranked);
        var acked = _acknowledged.Count(a => !a.Expect.EndsWith('?'));
        Report($"check: {acked} acknowledged runs (+{_acknowledged.Count - acked} kept whose answer was lost): {failures} lost or misjudged; "
            + $"runs judged twice {twice}, on the board twice {boardTwice}, board rows of unranked runs {unranked}; dead jobs {dead}");
        return failures;
    }

    /// <summary>
    /// Dead jobs do not hold up the wait, since only queued and running ones count.
    /// </summary>
    private async Task WaitForEmptyQueueAsync(NpgsqlDataSource db) =>
        await WaitAsync(async () => await Scalar<long>(db, "SELECT count(*) FROM jobs WHERE state IN ('queued', 'running')") == 0, s.Limit);

    /// <summary>
    /// Polls until the condition holds. A database error counts as "not yet", which carries the
    /// wait through the planned shutdown, so a lasting error shows up as a timeout. It ends at its
    /// own limit or a minute past the overall deadline, whichever comes first.
    /// </summary>
    private async Task WaitAsync(Func<Task<bool>> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            try
            {
                if (await done()) return;
            }
            catch (NpgsqlException) { }
            if (DateTime.UtcNow > until || DateTime.UtcNow > _deadline + TimeSpan.FromMinutes(1)) throw new TimeoutException("the load test ran out of time");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// Opens a connection for each call, so none is held across the database stop.
    /// </summary>
    private static async Task<T> Scalar<T>(NpgsqlDataSource db, string sql, params object?[] args)
    {
        await using var conn = await db.OpenConnectionAsync();
        return (await Sql.ScalarAsync<T>(conn, null, sql, args))!;
    }

    /// <summary>
    /// Blocks until the command ends and throws on a nonzero exit code, which reaches SteadyAsync
    /// when it awaits the faults.
    /// </summary>
    private static void Shell(string command)
    {
        using var p = Process.Start("bash", ["-c", command])!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("`" + command + "` failed with exit code " + p.ExitCode);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("zorvane-load: " + message);
        return 2;
    }
}
