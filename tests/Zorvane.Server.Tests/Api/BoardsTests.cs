/*
 * Checks the leaderboard's read side over HTTP: paging, a player's place among its neighbours, the
 * refusals, and the plan of the query that counts ranks. The shared Seeded fixture writes eleven
 * players straight into the tables, and Expected sorts the same rows in memory, so the server's
 * order is compared with one worked out separately. Each test calls Seed first; the first call
 * fills the database and later ones return at once. No test changes the rows afterwards, so they
 * can share one board and run in whatever order.
 */
using System.Text.Json;

namespace Zorvane.Server.Tests.Api;

public sealed class BoardsTests(BoardsTests.Seeded board) : IClassFixture<BoardsTests.Seeded>
{
    /// <summary>A board of Calc with ties in score and in time, written straight into the tables.</summary>
    public sealed class Seeded : ServerFixture
    {
        public static readonly DateTimeOffset T0 = new(2026, 4, 1, 0, 0, 0, TimeSpan.Zero);
        // (name, score, minutes after T0): bob and cyd tie on both, so the run id settles them.
        public static readonly (string Name, int Score, int Minutes)[] Rows =
        [
            ("ann", 900, 5), ("bob", 700, 1), ("cyd", 700, 1), ("dee", 700, 0), ("eve", 1200, 9), ("fay", 300, 2),
            ("gus", 700, 3), ("hal", 50, 0), ("ivy", 900, 4), ("joy", 0, 0), ("kai", 1200, 10),
        ];

        public async Task Seed()
        {
            // The fixture is shared by the whole class, so a filled board means an earlier test
            // has seeded it. Without this check the second test would insert the same players
            // again.
            if (await Scalar<long>("SELECT count(*) FROM board") > 0) return;
            await using var conn = await Db.OpenConnectionAsync();
            // Rows go in one by one in array order, so run ids rise with the array index. Expected
            // relies on that: it uses the index in place of the run id to put bob before cyd.
            foreach (var (name, score, minutes) in Rows)
            {
                var at = T0.AddMinutes(minutes);
                var player = await Sql.ScalarAsync<long>(conn, null, "INSERT INTO players (name, key_hash, created_at) VALUES ($1, $2, $3) RETURNING id", name, Guid.NewGuid().ToByteArray(), at);
                // $3 serves as both issue and submission time, and equals the board's achieved_at
                // below. The three replay bytes are filler, since no test of this class fetches
                // them.
                var run = await Sql.ScalarAsync<long>(conn, null, """
                    INSERT INTO runs (token, player_id, song, content_hash, simulation, issued_at, state, score, submitted_at, replay)
                    VALUES ($1, $2, 'Calc', 0, 1, $3, 'ranked', $4, $3, $5) RETURNING id
                    """, Guid.NewGuid().ToString("N"), player, at, score, new byte[] { 1, 2, 3 });
                await Sql.ExecAsync(conn, null, "INSERT INTO board (song, player_id, run_id, score, achieved_at) VALUES ('Calc', $1, $2, $3, $4)", player, run, score, at);
            }
            // A player with no run, and a run that is not ranked.
            await Sql.ExecAsync(conn, null, "INSERT INTO players (name, key_hash, created_at) VALUES ('idle', $1, $2)", Guid.NewGuid().ToByteArray(), T0);
        }

        /// <summary>The board's order: score high to low, then earlier first, then registration (the run id).</summary>
        public static List<string> Expected() =>
            Rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Score).ThenBy(x => x.r.Minutes).ThenBy(x => x.i).Select(x => x.r.Name).ToList();
    }

    /// <summary>
    /// Cuts each row down to rank and name, so a whole page can be compared with the expected list
    /// in one assertion.
    /// </summary>
    private static List<(long Rank, string Name)> Names(JsonElement rows) =>
        rows.EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString()!)).ToList();

    /// <summary>
    /// Eleven rows at three a page make pages of 3, 3, 3 and 2. The breaks fall inside ties: bob
    /// ends page two and cyd, equal in score and time, opens page three, so a cursor that left out
    /// the run id would skip or repeat one of them.
    /// </summary>
    [DatabaseFact]
    public async Task Pages_walk_the_whole_board_in_order_with_ranks()
    {
        await board.Seed();
        var seen = new List<(long Rank, string Name)>();
        string? cursor = null;
        do
        {
            // The cursor goes into the query unescaped, so the server has to hand out one made of
            // URL-safe characters.
            var (status, body) = await board.Send(HttpMethod.Get, "/boards/Calc?limit=3" + (cursor == null ? "" : "&after=" + cursor), null);
            Assert.Equal(200, status);
            seen.AddRange(Names(body.GetProperty("rows")));
            cursor = body.GetProperty("next").ValueKind == JsonValueKind.Null ? null : body.GetProperty("next").GetString();
        } while (cursor != null);
        var expected = Seeded.Expected();
        Assert.Equal(expected, seen.Select(s => s.Name));
        // Ties do not share a rank: bob is 6 and cyd is 7, so the ranks run from 1 to 11 without a
        // gap, across page breaks too.
        Assert.Equal(Enumerable.Range(1, expected.Count).Select(i => (long)i), seen.Select(s => s.Rank));

        var (_, top) = await board.Send(HttpMethod.Get, "/boards/Calc?limit=1", null);
        var row = top.GetProperty("rows")[0];
        // eve was seeded nine minutes after T0; the text also pins the format, UTC with three
        // decimals.
        Assert.Equal(("eve", 1200, "2026-04-01T00:09:00.000Z"), (row.GetProperty("name").GetString(), row.GetProperty("score").GetInt32(), row.GetProperty("achievedAt").GetString()));
    }

    [DatabaseTheory]
    [InlineData("ann", 2)]
    [InlineData("eve", 2)] // at the top: nothing above
    [InlineData("joy", 3)] // at the bottom: nothing below
    [InlineData("cyd", 0)]
    public async Task A_players_place_comes_with_its_neighbours(string name, int around)
    {
        await board.Seed();
        var expected = Seeded.Expected();
        var rank = expected.IndexOf(name) + 1;
        // The name is sent in capitals, so the lookup must ignore case while the answer keeps the
        // registered spelling.
        var (status, body) = await board.Send(HttpMethod.Get, $"/boards/Calc/players/{name.ToUpperInvariant()}?around={around}", null);
        Assert.Equal(200, status);
        Assert.Equal(rank, body.GetProperty("rank").GetInt32());
        Assert.Equal((rank, name), (body.GetProperty("row").GetProperty("rank").GetInt32(), body.GetProperty("row").GetProperty("name").GetString()));
        // Neighbours stay in board order, cut short at the ends. For ann, rank 4, with two around:
        // above is kai and ivy (2, 3), below is dee and bob (5, 6). For eve the list above is
        // empty, and with zero around both lists are.
        var above = expected.Take(rank - 1).TakeLast(around).ToList();
        var below = expected.Skip(rank).Take(around).ToList();
        Assert.Equal(above.Select(n => ((long)expected.IndexOf(n) + 1, n)), Names(body.GetProperty("above")));
        Assert.Equal(below.Select(n => ((long)expected.IndexOf(n) + 1, n)), Names(body.GetProperty("below")));
    }

    /// <summary>
    /// Values just past the range, such as a limit of 0 or 101 and an around of 51, are refused and
    /// not clamped. An unknown player and a known one without a run get different errors, and an
    /// unknown song is reported even when the player exists.
    /// </summary>
    [DatabaseTheory]
    [InlineData("/boards/Nope", 404, "song_unknown")]
    [InlineData("/boards/Calc?limit=0", 400, "bad_request")]
    [InlineData("/boards/Calc?limit=101", 400, "bad_request")]
    [InlineData("/boards/Calc?limit=ten", 400, "bad_request")]
    [InlineData("/boards/Calc?after=bogus", 400, "bad_request")]
    [InlineData("/boards/Calc?after=AAAAAAAAAAAAAAAAAAAAAAAAAA_", 400, "bad_request")]
    [InlineData("/boards/Calc/players/nobody", 404, "player_unknown")]
    [InlineData("/boards/Calc/players/idle", 404, "no_run")]
    [InlineData("/boards/Calc/players/ann?around=51", 400, "bad_request")]
    [InlineData("/boards/Nope/players/ann", 404, "song_unknown")]
    [InlineData("/runs/999999/replay", 404, "run_unknown")]
    public async Task Bad_questions_get_a_clear_error(string path, int status, string error)
    {
        await board.Seed();
        var (s, body) = await board.Send(HttpMethod.Get, path, null);
        Assert.Equal((status, error), (s, body.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));
    }

    [DatabaseFact]
    public async Task The_rank_count_reads_the_index_only()
    {
        await board.Seed();
        await using var conn = await board.Db.OpenConnectionAsync();
        // An index-only scan needs pages marked all-visible, which VACUUM does; ANALYZE refreshes
        // the planner's statistics.
        await Sql.ExecAsync(conn, null, "VACUUM ANALYZE board");
        // With so few rows the planner would prefer to read the table. The setting belongs to the
        // session, so the EXPLAIN below must use this same connection.
        await Sql.ExecAsync(conn, null, "SET enable_seqscan = off");
        // Counts the runs that lead within a tie: same song and score, but an earlier time, or the
        // same time and a lower run id. Plain EXPLAIN only plans the query, so the values matter
        // for their types and not for a result.
        await using var cmd = Sql.Command(conn, null, "EXPLAIN SELECT count(*) FROM board WHERE song = $1 AND score = $2 AND (achieved_at, run_id) < ($3, $4)",
            "Calc", 700, Seeded.T0, 5L);
        var plan = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) plan.Add(r.GetString(0));
        Assert.Contains(plan, l => l.Contains("Index Only Scan using board_rank"));
    }
}
