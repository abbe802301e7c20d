/*
 * Brings a PostgreSQL database up to the schema this server expects. ApplyAsync does the work on
 * one connection: it takes a lock, reads the highest version recorded in schema_versions, runs the
 * entries of Steps above it in order, and releases the lock. A step and its version row commit
 * together, so the recorded number matches the steps that took effect. Running it against an
 * up-to-date database changes nothing, and a database ahead of Steps is rejected with an
 * exception.
 */
using Npgsql;

namespace Zorvane.Server.Data;

/// <summary>
/// The schema, as numbered steps the server applies at start (each in its own transaction, recorded in
/// schema_versions). Two servers starting at once take turns behind an advisory lock. A step once released is
/// never edited: a change is a new step.
/// </summary>
public static class Migrations
{
    // An arbitrary constant that names the lock of the migrations in pg_advisory_lock.
    private const long LockKey = 0x5A6F7276616E65;

    /// <summary>
    /// The position gives the version: Steps[0] is version 1, Steps[1] is version 2. New steps go
    /// at the end, since inserting or removing one would shift the numbers that databases have
    /// already recorded. Each entry runs inside a transaction, so it cannot hold statements
    /// PostgreSQL refuses there, such as CREATE INDEX CONCURRENTLY.
    /// </summary>
    private static readonly string[] Steps =
    [
        // 1: players, runs (a token each), the verification queue, the results and the boards.
        """
        CREATE TABLE players (
            id bigserial PRIMARY KEY,
            name text NOT NULL,
            key_hash bytea NOT NULL UNIQUE,
            created_at timestamptz NOT NULL
        );
        CREATE UNIQUE INDEX players_name ON players (lower(name));

        CREATE TABLE runs (
            id bigserial PRIMARY KEY,
            token text NOT NULL UNIQUE,
            player_id bigint NOT NULL REFERENCES players (id),
            song text NOT NULL,
            content_hash bigint NOT NULL,
            simulation int NOT NULL,
            issued_at timestamptz NOT NULL,
            state text NOT NULL DEFAULT 'issued',
            submitted_at timestamptz,
            replay bytea,
            input_hash bytea,
            claimed_score int,
            score int,
            reason text,
            flags text[] NOT NULL DEFAULT '{}'
        );
        CREATE INDEX runs_player ON runs (player_id, song);
        -- A board holds an input stream once, whoever sends it: a refused run lets it go again.
        CREATE UNIQUE INDEX runs_input ON runs (song, input_hash) WHERE state IN ('queued', 'verifying', 'ranked');

        CREATE TABLE jobs (
            id bigserial PRIMARY KEY,
            run_id bigint NOT NULL REFERENCES runs (id),
            simulation int NOT NULL,
            kind text NOT NULL DEFAULT 'verify',
            state text NOT NULL DEFAULT 'queued',
            attempts int NOT NULL DEFAULT 0,
            not_before timestamptz NOT NULL DEFAULT now(),
            claim uuid,
            claimed_by text,
            claimed_at timestamptz,
            last_error text,
            created_at timestamptz NOT NULL DEFAULT now(),
            finished_at timestamptz
        );
        CREATE INDEX jobs_waiting ON jobs (simulation, id) WHERE state IN ('queued', 'running');

        CREATE TABLE verifications (
            id bigserial PRIMARY KEY,
            run_id bigint NOT NULL REFERENCES runs (id),
            simulation int NOT NULL,
            build text NOT NULL,
            outcome text NOT NULL,
            score int,
            message text NOT NULL,
            worker text NOT NULL,
            verified_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE INDEX verifications_run ON verifications (run_id);

        CREATE TABLE board (
            song text NOT NULL,
            player_id bigint NOT NULL REFERENCES players (id),
            run_id bigint NOT NULL REFERENCES runs (id),
            score int NOT NULL,
            achieved_at timestamptz NOT NULL,
            PRIMARY KEY (song, player_id)
        );
        -- Rank and pages read this index only (the run id settles runs of the same score and time).
        CREATE INDEX board_rank ON board (song, score DESC, achieved_at, run_id);
        """,
        // 2: each verified play's input statistics; the flagged runs, for review, found without reading the rest.
        """
        ALTER TABLE runs ADD COLUMN input_stats jsonb;
        CREATE INDEX runs_flagged ON runs (id) WHERE flags <> '{}';
        """,
    ];

    public static int Latest => Steps.Length;

    public static async Task ApplyAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        // The advisory lock belongs to the database session, so locking, every step and unlocking
        // must share this connection.
        await using var conn = await db.OpenConnectionAsync(ct);
        // Waits while another session holds the lock. It is taken before schema_versions is
        // created or read, so a server that waited sees the versions the other one committed and
        // skips those steps.
        await Exec(conn, null, "SELECT pg_advisory_lock(" + LockKey + ")", ct);
        try
        {
            await Exec(conn, null, "CREATE TABLE IF NOT EXISTS schema_versions (version int PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", ct);
            int current;
            // An empty table has no max, so coalesce turns a new database into version 0 and the
            // loop starts at step 1.
            await using (var cmd = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_versions", conn))
                current = (int)(await cmd.ExecuteScalarAsync(ct))!;
            if (current > Steps.Length)
                throw new InvalidOperationException($"The database's schema is version {current}, newer than this server's {Steps.Length}: run a newer server.");
            // With two steps, a database at version 1 runs only v = 2, which is Steps[1]; one at
            // version 2 skips the loop.
            for (var v = current + 1; v <= Steps.Length; v++)
            {
                // If the step or its version row fails, disposing the uncommitted transaction
                // rolls both back. Earlier steps stay committed, and the next start resumes at the
                // failed one.
                await using var tx = await conn.BeginTransactionAsync(ct);
                await Exec(conn, tx, Steps[v - 1], ct);
                await using (var cmd = new NpgsqlCommand("INSERT INTO schema_versions (version) VALUES ($1)", conn, tx))
                {
                    cmd.Parameters.Add(new NpgsqlParameter { Value = v });
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
            }
        }
        finally
        {
            // Ignores ct, because a cancelled start must still release the lock.
            await Exec(conn, null, "SELECT pg_advisory_unlock(" + LockKey + ")", CancellationToken.None);
        }
    }

    /// <summary>
    /// Passes no parameters, which lets one text carry several statements separated by semicolons,
    /// as the steps do.
    /// </summary>
    private static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
