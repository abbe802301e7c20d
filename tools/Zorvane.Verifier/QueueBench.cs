using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Zorvane.Verifier;

/// <summary>
/// A measurement of the queue with real replays: queues N runs of the given replay files straight into the tables
/// (each with an input hash of its own, so the board's copy check lets them all in), drains them with one worker in
/// this process and prints verified runs per second and the time from queued to judged (p50, p95). Loopback database
/// only, bounded by N.
/// </summary>
internal static class QueueBench
{
    public static async Task<int> Run(NpgsqlDataSource db, JobQueue queue, int runs, IReadOnlyList<string> files)
    {
        await Migrations.ApplyAsync(db);
        var replays = files.Select(ReplayFiles.Read).ToList();
        await using (var conn = await db.OpenConnectionAsync())
        {
            var player = await Sql.ScalarAsync<long>(conn, null,
                "INSERT INTO players (name, key_hash, created_at) VALUES ($1, $2, now()) RETURNING id", "bench" + Environment.ProcessId, RandomNumberGenerator.GetBytes(32));
            for (var i = 0; i < runs; i++)
            {
                var (bytes, replay) = replays[i % replays.Count];
                var run = await Sql.ScalarAsync<long>(conn, null, """
                    INSERT INTO runs (token, player_id, song, content_hash, simulation, issued_at, state, submitted_at, replay, input_hash)
                    VALUES ($1, $2, $3, $4, $5, now(), 'queued', now(), $6, $7) RETURNING id
                    """, Convert.ToHexString(RandomNumberGenerator.GetBytes(11)), player, replay.Song, unchecked((long)replay.SongContentHash), replay.Simulation, bytes, RandomNumberGenerator.GetBytes(32));
                await Sql.ExecAsync(conn, null, "INSERT INTO jobs (run_id, simulation) VALUES ($1, $2)", run, replay.Simulation);
            }
        }
        var worker = new VerificationWorker(queue, "bench", NullLogger.Instance);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var done = 0;
        while (await worker.RunOnceAsync()) done++;
        var seconds = wall.Elapsed.TotalSeconds;
        var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        await using (var conn = await db.OpenConnectionAsync())
        await using (var cmd = Sql.Command(conn, null, """
            SELECT percentile_cont(0.5) WITHIN GROUP (ORDER BY extract(epoch FROM v.verified_at - j.created_at)),
                   percentile_cont(0.95) WITHIN GROUP (ORDER BY extract(epoch FROM v.verified_at - j.created_at)),
                   count(*) FILTER (WHERE v.outcome = 'verified')
            FROM verifications v JOIN jobs j ON j.run_id = v.run_id WHERE v.worker = 'bench'
            """))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            await r.ReadAsync();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "{0} runs judged ({1} verified) in {2:F2} s: {3:F1} runs/s, {4:F1} runs per CPU second", done, r.GetInt64(2), seconds, done / seconds, done / cpuSeconds));
            Console.WriteLine(string.Format(inv, "queued to judged (all queued at once): p50 {0:F2} s, p95 {1:F2} s", r.GetDouble(0), r.GetDouble(1)));
        }
        return 0;
    }
}
