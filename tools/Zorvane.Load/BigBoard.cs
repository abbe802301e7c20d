/*
 * Fills the board with generated rows, then measures what finding a player's rank costs on it.
 * RunAsync keeps one connection for its own statements and inserts players, runs and board rows in
 * that order, since each insert reads what the one before it wrote. It then reads the plan of the
 * rank count through Explain and Summary, and times the count and the HTTP answer for random
 * players. The names big1, big2 and so on tie the inserted rows to the players drawn later. A
 * server on the same database must already be running.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Zorvane.Load;

/// <summary>
/// Rank queries on a board of a million rows: the rows bulk-inserted (players, ranked runs, board), VACUUM ANALYZE,
/// the plan of the rank count read with EXPLAIN (ANALYZE, BUFFERS), then the latency of the count alone and of the
/// whole GET /boards/{song}/players/{name} (rank and neighbourhood) for players drawn at random.
/// </summary>
internal sealed class BigBoard(NpgsqlDataSource db, int rows, int queries, string server, HttpClient http)
{
    private const string Song = "TurkishMarch";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public async Task RunAsync(Action<string> report)
    {
        // The temporary table below exists only in this session, so the inserts that read it must
        // run on this same connection.
        await using var conn = await db.OpenConnectionAsync();
        var wall = Stopwatch.StartNew();
        // One statement per table from generate_series; scores drawn so that many runs share one (ties by time).
        await Exec(conn, "CREATE TEMP TABLE big AS SELECT g AS n, (random() * 500000)::int AS score, timestamptz '2026-05-01' + g * interval '1 second' AS at FROM generate_series(1, $1) g", rows);
        await Exec(conn, "INSERT INTO players (name, key_hash, created_at) SELECT 'big' || n, sha256(('big' || n)::bytea), at FROM big");
        // The runs go in as already ranked and no jobs are queued for them, so there is nothing
        // here for a verifier to claim. The join on the name finds the id the database gave each
        // player.
        await Exec(conn, """
            INSERT INTO runs (token, player_id, song, content_hash, simulation, issued_at, state, submitted_at, score)
            SELECT 'big' || b.n, p.id, $1, 0, 1, b.at, 'ranked', b.at, b.score FROM big b JOIN players p ON p.name = 'big' || b.n
            """, Song);
        // The token prefix limits the copy to the runs inserted above, leaving out runs of the
        // same song sent by simulated players.
        await Exec(conn, """
            INSERT INTO board (song, player_id, run_id, score, achieved_at)
            SELECT r.song, r.player_id, r.id, r.score, r.submitted_at FROM runs r WHERE r.song = $1 AND r.token LIKE 'big%'
            """, Song);
        // VACUUM marks pages as all-visible, which lets an index-only scan skip the heap, and
        // ANALYZE refreshes the planner's statistics. VACUUM cannot run inside a transaction
        // block, so Exec must stay without one.
        await Exec(conn, "VACUUM ANALYZE board");
        await Exec(conn, "VACUUM ANALYZE players");
        var count = await Sql.ScalarAsync<long>(conn, null, "SELECT count(*) FROM board WHERE song = $1", Song);
        report(string.Format(Inv, "board: {0} rows of {1} inserted in {2:F1} s, VACUUM ANALYZE", count, Song, wall.Elapsed.TotalSeconds));

        // The plan of the rank count (BoardStore.RankAsync) for a player in the middle of the board.
        var (score, at, runId) = await Middle(conn);
        var plan = await Explain(conn, score, at, runId, indexOnly: false);
        foreach (var line in plan) report("  plan: " + line);
        report("board: the planner's plan of the rank count in the middle is " + Summary(plan));
        // The same count held to the index, to compare: both read every entry above the rank, so both grow with it.
        report("board: held to the index (enable_seqscan off) it is " + Summary(await Explain(conn, score, at, runId, indexOnly: true)));

        // The fixed seed repeats the same draw of players for the same number of rows.
        var random = new Random(1);
        // Each player's row is looked up first: the count alone is timed, as BoardStore.RankAsync runs it.
        var sql = new List<double>(queries);
        var api = new List<double>(queries);
        for (var i = 0; i < queries; i++)
        {
            // The upper bound of Next is exclusive: rows + 1 gives 1 to rows, the numbers used in
            // the names.
            var n = random.Next(1, rows + 1);
            var name = "big" + n.ToString(Inv);
            var (s, a, id) = await Row(conn, name);
            var t = Stopwatch.StartNew();
            await BoardStore.RankAsync(conn, Song, s, a, id);
            sql.Add(t.Elapsed.TotalMilliseconds);
            // GetAsync completes once the body is read, so this time covers the whole answer. A
            // failed status throws before its time is added.
            t.Restart();
            using var answer = await http.GetAsync(server + "/boards/" + Song + "/players/" + name + "?around=5");
            answer.EnsureSuccessStatusCode();
            api.Add(t.Elapsed.TotalMilliseconds);
        }
        report(string.Format(Inv, "board: the rank count (BoardStore.RankAsync) p50 {0:F2} ms, p99 {1:F2} ms; GET /boards/{2}/players/NAME (rank and 5 either side) p50 {3:F2} ms, p99 {4:F2} ms ({5} players at random)",
            Percentile(sql, 0.5), Percentile(sql, 0.99), Song, Percentile(api, 0.5), Percentile(api, 0.99), queries));
    }

    /// <summary>
    /// Counts the entries ahead of one entry: higher scores, plus equal scores reached earlier,
    /// with run_id settling equal times. With scores 900, 800, 800, the later 800 has 1 + 1 = 2
    /// ahead. ANALYZE really executes the query. The transaction confines SET LOCAL, so the
    /// rollback restores the planner setting for the timed queries.
    /// </summary>
    private static async Task<List<string>> Explain(NpgsqlConnection conn, int score, DateTimeOffset at, long runId, bool indexOnly)
    {
        await using var tx = await conn.BeginTransactionAsync();
        if (indexOnly) await Sql.ExecAsync(conn, tx, "SET LOCAL enable_seqscan = off");
        var plan = new List<string>();
        // The reader must be closed before the rollback, as a connection serves one open reader at
        // a time.
        await using (var cmd = Sql.Command(conn, tx, """
            EXPLAIN (ANALYZE, BUFFERS) SELECT (SELECT count(*) FROM board WHERE song = $1 AND score > $2)
                 + (SELECT count(*) FROM board WHERE song = $1 AND score = $2 AND (achieved_at, run_id) < ($3, $4))
            """, Song, score, at, runId))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) plan.Add(r.GetString(0));
        await tx.RollbackAsync();
        return plan;
    }

    /// <summary>
    /// The query has two counts, so only two index-only scans without a sequential scan earn the
    /// name "index-only".
    /// </summary>
    private static string Summary(List<string> plan)
    {
        var indexOnly = plan.Count(l => l.Contains("Index Only Scan", StringComparison.Ordinal));
        var heap = plan.Where(l => l.Contains("Heap Fetches:", StringComparison.Ordinal)).Select(l => l.Trim());
        var seq = plan.Any(l => l.Contains("Seq Scan", StringComparison.Ordinal));
        var time = plan.LastOrDefault(l => l.StartsWith("Execution Time", StringComparison.Ordinal)) ?? "";
        // The first Buffers line belongs to the top plan node, whose figures include its children.
        var buffers = plan.FirstOrDefault(l => l.TrimStart().StartsWith("Buffers", StringComparison.Ordinal))?.Trim() ?? "";
        return (indexOnly == 2 && !seq ? "index-only" : seq ? "a sequential scan of the heap for the higher scores" : "not index-only")
            + $" ({indexOnly} index-only scans, {string.Join(", ", heap)}; {buffers}; {time})";
    }

    /// <summary>
    /// The player must have a board row for Song, since the values are read without testing that a
    /// row came.
    /// </summary>
    private static async Task<(int Score, DateTimeOffset At, long RunId)> Row(NpgsqlConnection conn, string player)
    {
        await using var cmd = Sql.Command(conn, null, "SELECT b.score, b.achieved_at, b.run_id FROM board b JOIN players p ON p.id = b.player_id WHERE p.name = $1 AND b.song = $2", player, Song);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt32(0), r.GetFieldValue<DateTimeOffset>(1), r.GetInt64(2));
    }

    /// <summary>
    /// The sort matches the order that Explain counts by. With 1,000,000 entries the offset skips
    /// 500,000, so that many are ahead of the one returned.
    /// </summary>
    private static async Task<(int Score, DateTimeOffset At, long RunId)> Middle(NpgsqlConnection conn)
    {
        await using var cmd = Sql.Command(conn, null, "SELECT score, achieved_at, run_id FROM board WHERE song = $1 ORDER BY score DESC, achieved_at, run_id OFFSET (SELECT count(*) / 2 FROM board WHERE song = $1) LIMIT 1", Song);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt32(0), r.GetFieldValue<DateTimeOffset>(1), r.GetInt64(2));
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 5 values p = 0.5 gives ceil(2.5) - 1 = index 2, the
    /// middle one, and for 50 values p = 0.99 gives index 49, the largest. The list must hold at
    /// least one value.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    /// <summary>
    /// Runs outside an explicit transaction, with ten minutes allowed because the bulk inserts and
    /// VACUUM can outlast the default command timeout.
    /// </summary>
    private static async Task Exec(NpgsqlConnection conn, string sql, params object?[] args)
    {
        await using var cmd = Sql.Command(conn, null, sql, args);
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync();
    }
}
