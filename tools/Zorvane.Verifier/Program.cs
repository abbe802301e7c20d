/*
 * Command-line entry to the verification queue: Main reads the options, opens one data source and
 * one JobQueue over it, and hands both to the chosen command. The run command starts the workers
 * and returns once they have all ended, while bench is passed on to QueueBench. The remaining
 * commands make a single pass over the database and print what they find or change. Exit code 0
 * means the command ran through, and 2 comes from a usage mistake or a database error, mostly by
 * way of Fail.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Zorvane.Verifier;

/// <summary>
/// The verification worker as a process of its own, for other machines against the same database:
/// run (verify queued runs until stopped), reverify (queue a simulation version's ranked runs again), status.
/// </summary>
internal static class Program
{
    private const string Usage = """
        zorvane-verifier <command> [--database CONNECTION] [options]
          run [--name NAME] [--workers N]
                                        verifies queued runs until stopped (Ctrl+C or SIGTERM), N at a time (default
                                        1); a job it holds when killed is taken again by another worker when its
                                        lease runs out
          reverify --simulation N       queues every ranked run of simulation version N to be verified again by
                                        the workers (a run this build re-simulates differently leaves the board)
          status                        the jobs by state
          flagged [--song S] [--limit N]
                                        the ranked runs flagged for review (newest first, default 50): why, and
                                        the input statistics their verification measured
          bench --runs N --replays F,G  queues N runs of the replay files straight into the tables, drains them with
                                        one worker here and prints runs per second and the queue's latency (use a
                                        database of its own: it adds a player and N runs)
        The database is --database or ZORVANE_DATABASE (an Npgsql connection string).
        """;

    public static async Task<int> Main(string[] args)
    {
        // Usage goes to standard output both times, but a call with no command returns 2 so that a
        // script sees the mistake, while asking for help returns 0.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // Options come strictly in pairs: "--workers 4" is stored as "workers" to "4", and a
            // name with no value after it ends the program. A repeated option keeps its last
            // value, and a name that no command reads is accepted silently.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                return Fail("expected --option value, got " + args[i]);
            options[args[i][2..]] = args[++i];
        }
        // The option wins over the environment variable, which is read only when --database is
        // absent.
        var connection = options.GetValueOrDefault("database") ?? Environment.GetEnvironmentVariable("ZORVANE_DATABASE");
        if (string.IsNullOrEmpty(connection)) return Fail("give the database: --database \"Host=...;Username=...;Database=...\" (or ZORVANE_DATABASE)");
        Log.MinimumConsoleLevel = Zorvane.Engine.Core.LogLevel.Warning;
        await using var db = NpgsqlDataSource.Create(connection);
        // A missing, unreadable or non-positive lease falls back to 30 seconds without an error,
        // unlike the other numeric options, which are refused.
        var queue = new JobQueue(db, TimeSpan.FromSeconds(int.TryParse(options.GetValueOrDefault("lease"), out var l) && l > 0 ? l : 30));
        // Database errors from the commands below become a one-line message and exit code 2;
        // exceptions of other types pass through.
        try
        {
            switch (args[0])
            {
                case "run":
                    if (!int.TryParse(options.GetValueOrDefault("workers") ?? "1", out var workers) || workers < 1) return Fail("--workers is a whole number above 0");
                    // The default name joins machine and process id, so verifiers running side by
                    // side on one machine get different names.
                    return await Run(db, queue, options.GetValueOrDefault("name") ?? Environment.MachineName + "/verifier-" + Environment.ProcessId, workers);
                case "reverify":
                    if (!int.TryParse(options.GetValueOrDefault("simulation"), out var simulation)) return Fail("reverify needs --simulation N");
                    // A version other than this build's own is only a note on standard error; the
                    // runs are queued all the same.
                    if (simulation != Replay.SimulationVersion)
                        Console.Error.WriteLine($"zorvane-verifier: note: this build verifies simulation {Replay.SimulationVersion}; the jobs wait for a verifier of version {simulation}");
                    Console.WriteLine($"{await queue.RequeueRankedAsync(simulation)} ranked runs of simulation {simulation} queued for verification");
                    return 0;
                case "bench":
                    if (!int.TryParse(options.GetValueOrDefault("runs"), out var runs) || runs <= 0 || options.GetValueOrDefault("replays") is not { } files)
                        return Fail("bench needs --runs N and --replays FILE[,FILE...]");
                    return await QueueBench.Run(db, queue, runs, files.Split(','));
                case "flagged":
                    // -1 marks a limit that is unreadable or not above zero, so the next line can
                    // refuse it, while leaving the option out gives 50.
                    var limit = options.TryGetValue("limit", out var l2) ? int.TryParse(l2, out var n) && n > 0 ? n : -1 : 50;
                    if (limit < 0) return Fail("--limit is a whole number above 0");
                    foreach (var f in await new RunStore(db).FlaggedAsync(options.GetValueOrDefault("song"), limit))
                        Console.WriteLine($"run {f.Id} {f.Song} {f.Player} score {f.Score} at {Sql.Iso(f.SubmittedAt)}: {string.Join(", ", f.Flags)} {f.Stats}");
                    return 0;
                case "status":
                    foreach (var (state, count) in (await queue.CountsAsync()).OrderBy(p => p.Key, StringComparer.Ordinal)) Console.WriteLine($"{state}: {count}");
                    return 0;
                default:
                    return Fail("unknown command " + args[0] + "\n" + Usage);
            }
        }
        catch (NpgsqlException e)
        {
            return Fail("the database: " + e.Message);
        }
    }

    private static async Task<int> Run(NpgsqlDataSource db, JobQueue queue, string name, int workers)
    {
        // Brings the schema up to date before any worker asks for a job, so run can start against
        // a new database.
        await Migrations.ApplyAsync(db);
        using var stop = new CancellationTokenSource();
        // Setting Cancel stops the runtime from ending the process at once; the shared token is
        // cancelled instead, and the process lives on until the workers return.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // SIGTERM gets the same treatment as Ctrl+C. The registration must be held in a variable
        // until the method ends, because disposing it removes the handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));
        var logger = logs.CreateLogger("Zorvane.Verifier");
        Console.Error.WriteLine($"zorvane-verifier: {name} verifying simulation {Replay.SimulationVersion} ({VerificationWorker.Build}), {workers} at a time");
        // Workers share the queue, the logger and the stop token, and differ only by name: with
        // three workers "a" becomes "a-1", "a-2" and "a-3", while a lone worker keeps "a". WhenAll
        // waits for all of them even if one fails early, so its exception surfaces only after the
        // others have ended.
        await Task.WhenAll(Enumerable.Range(1, workers).Select(i =>
            Task.Run(() => new VerificationWorker(queue, workers == 1 ? name : name + "-" + i, logger).RunAsync(stop.Token))));
        return 0;
    }

    /// <summary>
    /// Writes to standard error, which keeps standard output for results, and returns the exit code
    /// so callers can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("zorvane-verifier: " + message);
        return 2;
    }
}
