using Npgsql;
using Zorvane.Server.Data;

namespace Zorvane.Server.Verification;

/// <summary>A claimed job: the run to verify and what judging it needs.</summary>
public sealed record Job(long Id, Guid Claim, long RunId, string Kind, int Attempts, long PlayerId, string Song, byte[] Replay, int? ClaimedScore, DateTimeOffset SubmittedAt, int? RankedScore);

/// <summary>What a verification found, to be written back in one transaction (with the input statistics of a verified play).</summary>
public sealed record Verdict(string Outcome, int? Score, string Message, string? Reason, InputStats? Stats = null);

/// <summary>
/// The verification queue in the jobs table. A worker claims the oldest job of its simulation version with
/// FOR UPDATE SKIP LOCKED (workers never wait on one another), verifies it outside any transaction, and writes the
/// result only while its claim still holds. A claim not finished within the lease (its worker was killed) is taken again
/// by the next worker; a job that failed <see cref="MaxAttempts"/> times is dead and its run failed.
/// </summary>
public sealed class JobQueue(NpgsqlDataSource db, TimeSpan lease, int maxAttempts = JobQueue.DefaultMaxAttempts)
{
    public const int DefaultMaxAttempts = 3;
    public int MaxAttempts => maxAttempts;

    public async Task<Job?> ClaimAsync(int simulation, string worker, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var claim = Guid.NewGuid();
        long id, runId;
        string kind;
        int attempts;
        await using (var cmd = Sql.Command(conn, tx, """
            WITH next AS (
                SELECT id FROM jobs
                WHERE simulation = $1 AND (state = 'queued' AND not_before <= now() OR state = 'running' AND claimed_at < now() - $2 AND attempts < $5)
                ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED)
            UPDATE jobs j SET state = 'running', claim = $3, claimed_by = $4, claimed_at = now(), attempts = j.attempts + 1
            FROM next WHERE j.id = next.id
            RETURNING j.id, j.run_id, j.kind, j.attempts
            """, simulation, lease, claim, worker, maxAttempts))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (id, runId, kind, attempts) = (r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3));
        }
        Job? job = null;
        await using (var cmd = Sql.Command(conn, tx, """
            UPDATE runs SET state = CASE WHEN state = 'queued' THEN 'verifying' ELSE state END WHERE id = $1
            RETURNING player_id, song, replay, claimed_score, submitted_at, score
            """, runId))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
                job = new Job(id, claim, runId, kind, attempts, r.GetInt64(0), r.GetString(1), r.GetFieldValue<byte[]>(2),
                    r.IsDBNull(3) ? null : r.GetInt32(3), r.GetFieldValue<DateTimeOffset>(4), r.IsDBNull(5) ? null : r.GetInt32(5));
        await tx.CommitAsync(ct);
        return job;
    }

    /// <summary>
    /// Writes the verdict: the verification's row (tagged with the simulation version), the run's state and, for a
    /// verified run, its place on the board. False when the claim was lost (the lease ran out and another worker took
    /// the job): nothing is written, so no run is ranked twice.
    /// </summary>
    public async Task<bool> CompleteAsync(Job job, Verdict verdict, string build, string worker, string[] flags)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        if (await Sql.ExecAsync(conn, tx, "UPDATE jobs SET state = 'done', finished_at = now() WHERE id = $1 AND claim = $2 AND state = 'running'", job.Id, job.Claim) == 0)
            return false;
        // Ranked again, a run must come to the score it holds: anything else is a play other than the one ranked.
        if (job.Kind != "verify" && verdict.Outcome == "verified" && verdict.Score != job.RankedScore)
            verdict = new Verdict("refused", verdict.Score, $"re-simulates to the score {verdict.Score}, ranked with {job.RankedScore}", "mismatch");
        var verified = verdict.Outcome == "verified";
        await Sql.ExecAsync(conn, tx, "INSERT INTO verifications (run_id, simulation, build, outcome, score, message, worker) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            job.RunId, Replay.SimulationVersion, build, verdict.Outcome, verdict.Score, verdict.Message, worker);
        if (job.Kind == "verify")
        {
            await Sql.ExecAsync(conn, tx, "UPDATE runs SET state = $2, score = $3, reason = $4, flags = flags || $5, input_stats = $6::jsonb WHERE id = $1",
                job.RunId, verified ? "ranked" : "refused", verdict.Score, verdict.Reason, flags, StatsJson(verdict.Stats));
            if (verified)
                await Sql.ExecAsync(conn, tx, """
                    INSERT INTO board (song, player_id, run_id, score, achieved_at) VALUES ($1, $2, $3, $4, $5)
                    ON CONFLICT (song, player_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, achieved_at = excluded.achieved_at
                    WHERE excluded.score > board.score OR excluded.score = board.score AND excluded.achieved_at < board.achieved_at
                    """, job.Song, job.PlayerId, job.RunId, verdict.Score!.Value, job.SubmittedAt);
        }
        else if (!verified)
        {
            // A ranked run that this build re-simulates differently leaves the board; the player's next best takes its place.
            await Sql.ExecAsync(conn, tx, "UPDATE runs SET state = 'refused', reason = $2 WHERE id = $1", job.RunId, verdict.Reason);
            await Sql.ExecAsync(conn, tx, "DELETE FROM board WHERE song = $1 AND player_id = $2 AND run_id = $3", job.Song, job.PlayerId, job.RunId);
            await Sql.ExecAsync(conn, tx, """
                INSERT INTO board (song, player_id, run_id, score, achieved_at)
                SELECT song, player_id, id, score, submitted_at FROM runs
                WHERE song = $1 AND player_id = $2 AND state = 'ranked' ORDER BY score DESC, submitted_at, id LIMIT 1
                ON CONFLICT (song, player_id) DO NOTHING
                """, job.Song, job.PlayerId);
        }
        await tx.CommitAsync();
        return true;
    }

    private static string? StatsJson(InputStats? stats) => stats == null ? null : System.Text.Json.JsonSerializer.Serialize(stats);

    /// <summary>A verification that could not be carried out: the job waits and is tried again, or after the last try is dead and its run failed.</summary>
    public async Task FailAsync(Job job, string error)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        var dead = job.Attempts >= maxAttempts;
        if (await Sql.ExecAsync(conn, tx, """
            UPDATE jobs SET state = $3, last_error = $4, not_before = now() + $5, finished_at = CASE WHEN $3 = 'dead' THEN now() END
            WHERE id = $1 AND claim = $2 AND state = 'running'
            """, job.Id, job.Claim, dead ? "dead" : "queued", error, TimeSpan.FromSeconds(Math.Min(60, 1 << job.Attempts))) == 0)
            return;
        if (dead && job.Kind == "verify")
            await Sql.ExecAsync(conn, tx, "UPDATE runs SET state = 'failed', reason = 'verifier_error' WHERE id = $1 AND state = 'verifying'", job.RunId);
        await tx.CommitAsync();
    }

    /// <summary>
    /// Ends the jobs whose worker stopped (its lease ran out) on their last try, so a replay that brings its verifier
    /// down does not go round the workers for ever; the number ended.
    /// </summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var cmd = Sql.Command(conn, null, """
            WITH dead AS (
                UPDATE jobs SET state = 'dead', last_error = 'its worker stopped during every try', finished_at = now()
                WHERE state = 'running' AND claimed_at < now() - $1 AND attempts >= $2 RETURNING run_id, kind)
            UPDATE runs SET state = 'failed', reason = 'verifier_error' FROM dead
            WHERE runs.id = dead.run_id AND dead.kind = 'verify' AND runs.state = 'verifying'
            """, lease, maxAttempts);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Queues every ranked run of a simulation version for verification again (by the build that runs the workers); the number queued.</summary>
    public async Task<int> RequeueRankedAsync(int simulation)
    {
        await using var conn = await db.OpenConnectionAsync();
        return await Sql.ExecAsync(conn, null, """
            INSERT INTO jobs (run_id, simulation, kind)
            SELECT id, simulation, 'reverify' FROM runs r WHERE state = 'ranked' AND simulation = $1
              AND NOT EXISTS (SELECT 1 FROM jobs j WHERE j.run_id = r.id AND j.state IN ('queued', 'running'))
            """, simulation);
    }

    /// <summary>Jobs by state, for the verifier's status command and the load test.</summary>
    public async Task<Dictionary<string, long>> CountsAsync()
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null, "SELECT state, count(*) FROM jobs GROUP BY state");
        await using var r = await cmd.ExecuteReaderAsync();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await r.ReadAsync()) counts[r.GetString(0)] = r.GetInt64(1);
        return counts;
    }
}
