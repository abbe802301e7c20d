/*
 * Reads a command and its "--option value" pairs, then hands over to LoadPlays or LoadTest, whose
 * result becomes the exit code. Main keeps the options in one dictionary: Int reads it with a
 * fallback, Required throws when the name is absent. The run command goes ahead only if
 * LoopbackDatabase accepts the connection string. Bad usage and the expected kinds of exception
 * end in Fail, which gives one line on standard error and exit code 2.
 */
using System.Globalization;

namespace Zorvane.Load;

/// <summary>The load and fault test of the online boards, on loopback only (tools/server-load.sh runs it).</summary>
internal static class Program
{
    private const string Usage = """
        zorvane-load <command> [options]
          plays --out DIR --count N [--jobs J]
                        makes N distinct whole plays (the dodging bot, nudged by each seed) in DIR, those missing only
          run --database CONN --plays DIR [--backlog N] [--runs N] [--rate R] [--players P] [--seconds S]
              [--crash-database CMD --resume-database CMD] [--board-rows N] [--rank-queries N] [--logs DIR]
                        two servers and three verifiers on the database (a private one on loopback: it adds players and
                        runs): throughput of one to three verifier processes, and of one process of three workers, on a
                        backlog of N each; then N runs at R a second with a verifier killed (SIGKILL) mid-job and the
                        database stopped by CMD and started by CMD mid-load; checks that every acknowledged run was
                        judged once; then rank queries on a board of N rows (default 1,000,000; 0 skips). Bounded by
                        the counts and by S seconds (default 600).
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // Options come strictly in pairs, so a name at the very end fails. The value is taken
            // as it stands: "--jobs --out" sets jobs to "--out". A repeated option keeps its last
            // value, and a name that no command reads is ignored.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Fail("expected --option value, got " + args[i]);
            o[args[i][2..]] = args[++i];
        }
        // A malformed number throws FormatException, so calls belong inside the try below, which
        // turns it into a Fail message.
        int Int(string name, int fallback) => o.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        Log.MinimumConsoleLevel = Zorvane.Engine.Core.LogLevel.Warning;
        try
        {
            switch (args[0])
            {
                case "plays":
                    // Half the processors, but at least one job: with a single processor 1 / 2
                    // gives 0, which Max lifts to 1.
                    return LoadPlays.Ensure(Required(o, "out"), Int("count", 0), Int("jobs", Math.Max(1, Environment.ProcessorCount / 2)));
                case "plays-part":
                    // The seeds are parsed lazily, while MakePart enumerates them, so a malformed
                    // one throws from inside that call.
                    return LoadPlays.MakePart(Required(o, "out"), Required(o, "seeds").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)));
                case "run":
                    var database = Required(o, "database");
                    // Tested before the log folder is made and before LoadTest gets the settings,
                    // because a run adds rows to this database and can be told to stop it.
                    if (!LoopbackDatabase(database)) return Fail("the load test runs against a database on loopback only (Host=127.0.0.1 or localhost)");
                    var logs = o.GetValueOrDefault("logs") ?? Path.Combine(Path.GetTempPath(), "zorvane-load-" + Environment.ProcessId);
                    Directory.CreateDirectory(logs);
                    var settings = new LoadSettings(database, Required(o, "plays"), logs, Int("backlog", 150), Int("runs", 600),
                        o.TryGetValue("rate", out var r) ? double.Parse(r, CultureInfo.InvariantCulture) : 40, TimeSpan.FromSeconds(Int("seconds", 600)),
                        Int("players", 32), o.GetValueOrDefault("crash-database"), o.GetValueOrDefault("resume-database"), Int("board-rows", 1_000_000), Int("rank-queries", 2000));
                    Console.WriteLine("logs of the servers and verifiers: " + logs);
                    // Awaited here rather than returned as a task, so that a failure during the
                    // run still reaches the catch below.
                    return await new LoadTest(settings).RunAsync();
                default:
                    return Fail("unknown command " + args[0] + "\n" + Usage);
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or TimeoutException or InvalidOperationException or Npgsql.NpgsqlException)
        {
            return Fail(e.Message);
        }
    }

    private static bool LoopbackDatabase(string connection)
    {
        // Each host of a comma-separated list has to be loopback: "localhost,db1" is refused
        // because of its second entry. A connection string that names no host is refused too.
        var host = new Npgsql.NpgsqlConnectionStringBuilder(connection).Host ?? "";
        return host.Split(',').All(h => h is "localhost" || System.Net.IPAddress.TryParse(h, out var ip) && System.Net.IPAddress.IsLoopback(ip));
    }

    private static string Required(Dictionary<string, string> o, string name) =>
        o.GetValueOrDefault(name) ?? throw new ArgumentException("--" + name + " is needed");

    private static int Fail(string message)
    {
        Console.Error.WriteLine("zorvane-load: " + message);
        return 2;
    }
}
