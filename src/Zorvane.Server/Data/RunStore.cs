using Npgsql;

namespace Zorvane.Server.Data;

/// <summary>A run as its token finds it.</summary>
public sealed record RunRecord(long Id, long PlayerId, string Song, ulong ContentHash, int Simulation, DateTimeOffset IssuedAt, string State);

/// <summary>A ranked run flagged for review: why, and the input statistics its verification measured (JSON).</summary>
public sealed record FlaggedRun(long Id, string Player, string Song, int Score, DateTimeOffset SubmittedAt, string[] Flags, string? Stats);

/// <summary>What a player sees of their run.</summary>
public sealed record RunStatus(string State, int? Score, int? Rank, string? Reason);

public sealed class RunStore(NpgsqlDataSource db)
{
    public async Task IssueAsync(string token, long playerId, string song, ulong contentHash, int simulation, DateTimeOffset issuedAt)
    {
        await using var conn = await db.OpenConnectionAsync();
        await Sql.ExecAsync(conn, null, "INSERT INTO runs (token, player_id, song, content_hash, simulation, issued_at) VALUES ($1, $2, $3, $4, $5, $6)",
            token, playerId, song, unchecked((long)contentHash), simulation, issuedAt);
    }

    public async Task<RunRecord?> FindAsync(string token)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null,
            "SELECT id, player_id, song, content_hash, simulation, issued_at, state FROM runs WHERE token = $1", token);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new RunRecord(r.GetInt64(0), r.GetInt64(1), r.GetString(2), unchecked((ulong)r.GetInt64(3)), r.GetInt32(4),
            r.GetFieldValue<DateTimeOffset>(5), r.GetString(6));
    }

    public enum QueueResult { Queued, Used, Duplicate }

    /// <summary>
    /// Takes the replay of an issued run and queues its verification, in one transaction: the run is claimed only while
    /// it is still issued (a second submission of the token finds it used), and a board's unique index on the input
    /// stream turns away a copy of a run it already holds.
    /// </summary>
    public async Task<QueueResult> QueueAsync(RunRecord run, byte[] replay, byte[] inputHash, int? claimedScore, DateTimeOffset now)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        try
        {
            var taken = await Sql.ExecAsync(conn, tx,
                "UPDATE runs SET state = 'queued', submitted_at = $2, replay = $3, input_hash = $4, claimed_score = $5 WHERE id = $1 AND state = 'issued'",
                run.Id, now, replay, inputHash, claimedScore);
            if (taken == 0) return QueueResult.Used;
            await Sql.ExecAsync(conn, tx, "INSERT INTO jobs (run_id, simulation) VALUES ($1, $2)", run.Id, run.Simulation);
            await tx.CommitAsync();
            return QueueResult.Queued;
        }
        catch (PostgresException e) when (Sql.IsUniqueViolation(e, "runs_input"))
        {
            await tx.RollbackAsync();
            return QueueResult.Duplicate;
        }
    }

    /// <summary>Ends an issued run with a refusal (the token is spent); false when it was no longer issued.</summary>
    public async Task<bool> RefuseAsync(long runId, string reason, DateTimeOffset now)
    {
        await using var conn = await db.OpenConnectionAsync();
        return await Sql.ExecAsync(conn, null, "UPDATE runs SET state = 'refused', reason = $2, submitted_at = $3 WHERE id = $1 AND state = 'issued'",
            runId, reason, now) == 1;
    }

    public async Task<RunStatus> StatusAsync(long runId)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null, """
            SELECT r.state, r.score, r.reason, b.score, b.achieved_at, b.run_id, r.song
            FROM runs r LEFT JOIN board b ON b.song = r.song AND b.player_id = r.player_id AND b.run_id = r.id
            WHERE r.id = $1
            """, runId);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        var state = r.GetString(0);
        int? score = r.IsDBNull(1) ? null : r.GetInt32(1);
        var reason = r.IsDBNull(2) ? null : r.GetString(2);
        if (r.IsDBNull(3)) return new RunStatus(state, score, null, reason);
        var (boardScore, at, id, song) = (r.GetInt32(3), r.GetFieldValue<DateTimeOffset>(4), r.GetInt64(5), r.GetString(6));
        await r.DisposeAsync();
        return new RunStatus(state, score, (int)await BoardStore.RankAsync(conn, song, boardScore, at, id), reason);
    }

    /// <summary>The replay of a ranked run, or null.</summary>
    public async Task<byte[]?> RankedReplayAsync(long runId)
    {
        await using var conn = await db.OpenConnectionAsync();
        return await Sql.ScalarAsync<byte[]>(conn, null, "SELECT replay FROM runs WHERE id = $1 AND state = 'ranked'", runId);
    }

    /// <summary>The ranked runs with a review flag, newest first; <paramref name="song"/> null for every song.</summary>
    public async Task<List<FlaggedRun>> FlaggedAsync(string? song, int limit)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null, """
            SELECT r.id, p.name, r.song, r.score, r.submitted_at, r.flags, r.input_stats::text
            FROM runs r JOIN players p ON p.id = r.player_id
            WHERE r.flags <> '{}' AND r.state = 'ranked' AND ($1::text IS NULL OR r.song = $1)
            ORDER BY r.id DESC LIMIT $2
            """, song, limit);
        await using var r = await cmd.ExecuteReaderAsync();
        var runs = new List<FlaggedRun>();
        while (await r.ReadAsync())
            runs.Add(new FlaggedRun(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetFieldValue<DateTimeOffset>(4),
                r.GetFieldValue<string[]>(5), r.IsDBNull(6) ? null : r.GetString(6)));
        return runs;
    }
}
