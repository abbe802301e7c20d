using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.GamesService;

namespace Zorvane.Sim;

/// <summary>
/// Kill loop for the local games service: copies of a reporter sign in on one database, report scores one after
/// another (each printed once its callback has said it was stored) and are killed with SIGKILL at a random moment
/// (every fourth one wherever it is, often inside its sign-in).
/// After every kill the database must pass its integrity check and hold every score whose callback came, each once
/// and in order; the next copy must sign in with no warning and nothing set aside.
/// </summary>
internal static class GamesKillCommand
{
    private const string Board = "kill.board";
    private const string Achievement = "kill.achievement";

    public static readonly SimCommand Command = new("games-kill", """
          games-kill [--kills N] [--seed N] [--dir DIR] [--max-delay-ms N]
              Starts copies that sign in to the local games service on one data folder and report scores in a loop,
              and kills each (SIGKILL) at a random moment, up to N kills (default 100). Checks that every score whose
              callback arrived is in the database once, that the file passes its integrity check, and that the next
              sign-in makes no warning and sets nothing aside. --reporter DIR --from N is the copies' own mode.
        """, [], ["kills", "seed", "dir", "max-delay-ms", "reporter", "from"], Execute);

    public static int Execute(Options o)
    {
        if (o.Get("reporter") is { } reporterDir) return Reporter(reporterDir, o.GetInt("from", 1) ?? 1);
        var kills = o.GetInt("kills", 1) ?? 100;
        var seed = o.GetInt("seed") ?? 1;
        var maxDelayMs = o.GetInt("max-delay-ms", 1) ?? 150;
        return SimChild.InFolder(o.Get("dir"), "zorvane-games-kill-", dir => Loop(dir, kills, seed, maxDelayMs));
    }

    private static int Loop(string dir, int kills, int seed, int maxDelayMs)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var random = new Random(seed);
        var failures = new List<string>();
        long confirmed = 0, stored = 0;
        for (var k = 1; k <= kills; k++)
        {
            using var child = Child.Start(dir, stored + 1);
            // Every fourth copy is killed wherever it is, often inside its sign-in (making or opening the file).
            if (k % 4 == 0) Thread.Sleep(random.Next(0, 400));
            else if (child.WaitReady(TimeSpan.FromSeconds(30))) Thread.Sleep(random.Next(0, maxDelayMs + 1));
            else
            {
                failures.Add("kill " + k + ": the reporter did not sign in: " + child.Errors.Trim());
                child.Kill();
                continue;
            }
            child.Kill();
            if (child.Errors.Length > 0) failures.Add("kill " + k + ": the reporter said: " + child.Errors.Trim());
            confirmed = Math.Max(confirmed, child.LastReported);

            var (count, problem) = ReadScores(dir);
            if (problem != null) failures.Add("kill " + k + ": " + problem);
            else if (count < confirmed) failures.Add("kill " + k + ": the database holds scores 1 to " + count + ", but score " + confirmed + " had been confirmed");
            else stored = count;
        }

        // The next start, as the game makes it.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new GamesServices(new MainThreadQueue());
            using var service = new LocalGamesService(host, LocalGamesService.PathIn(dir), "kill");
            if (!Await<bool>(host, service.Authenticate)) failures.Add("the sign-in after the last kill failed");
            else if (Await<LeaderboardView?>(host, cb => service.LoadLeaderboard(Board, cb)) is not { } view || view.TotalScores != stored)
                failures.Add("the service after the last kill does not list the " + stored + " stored scores");
        }
        finally { Log.RemoveSink(log); }
        foreach (var (level, message) in log.Lines)
            if (level != LogLevel.Information) failures.Add("sign-in after the last kill: " + message);
        var setAside = Directory.GetFiles(dir, LocalGamesService.DefaultFileName + ".corrupt-*").Length;
        if (setAside > 0) failures.Add(setAside + " databases were set aside as damaged");

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "kills {0}, scores confirmed {1}, scores stored {2}, databases set aside {3}, failures {4}",
            kills, confirmed, stored, setAside, failures.Count));
        foreach (var f in failures.Take(20)) Console.WriteLine("  " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>How many scores the file holds, checking they are 1, 2, 3, ... each once; or what is wrong.</summary>
    private static (long Count, string? Problem) ReadScores(string dir)
    {
        var path = LocalGamesService.PathIn(dir);
        if (!File.Exists(path)) return (0, null);
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            db.Open();
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() is not "ok") return (0, "the integrity check of " + path + " failed");
            }
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT score FROM scores WHERE board = $board ORDER BY id";
            cmd.Parameters.AddWithValue("$board", Board);
            using var r = cmd.ExecuteReader();
            long expected = 0;
            while (r.Read())
            {
                var score = r.GetInt64(0);
                if (score != expected + 1) return (0, "score " + score + " follows score " + expected);
                expected = score;
            }
            return (expected, null);
        }
        catch (SqliteException e)
        {
            return (0, "the database cannot be read: " + e.Message);
        }
    }

    private static T Await<T>(GamesServices host, Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        var until = Stopwatch.StartNew();
        while (!done && until.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
            host.MainThread.RunPending();
        }
        return result;
    }

    /// <summary>A copy of the reporter: signs in as the game does, then reports until it is killed.</summary>
    private static int Reporter(string dir, long from)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var host = new GamesServices(new MainThreadQueue());
        var service = new LocalGamesService(host, LocalGamesService.PathIn(dir), "kill");
        if (!Await<bool>(host, service.Authenticate)) return 3;
        Console.WriteLine("ready");
        for (var n = from; ; n++)
        {
            var score = n;
            if (!Await<bool>(host, cb => service.ReportScore(score, Board, cb))) return 1;
            Console.WriteLine("reported " + score.ToString(CultureInfo.InvariantCulture));
            if (n % 10 == 0 && !Await<bool>(host, cb => service.ReportProgress(Achievement, Math.Min(100, score), cb))) return 1;
        }
    }

    /// <summary>A reporter copy: "ready" once signed in, "reported N" after each confirmed report.</summary>
    private sealed class Child : IDisposable
    {
        private readonly SimChild _process;
        private long _lastReported;

        private Child(string dir, long from)
        {
            _process = SimChild.Start(OnLine, "games-kill", "--reporter", dir, "--from", from.ToString(CultureInfo.InvariantCulture));
        }

        public long LastReported => Interlocked.Read(ref _lastReported);
        public string Errors => _process.Errors;

        public static Child Start(string dir, long from) => new(dir, from);

        private bool OnLine(string line)
        {
            if (line == "ready") return true;
            if (line.StartsWith("reported ", StringComparison.Ordinal))
                Interlocked.Exchange(ref _lastReported, long.Parse(line.AsSpan(9), CultureInfo.InvariantCulture));
            return false;
        }

        public bool WaitReady(TimeSpan timeout) => _process.WaitReady(timeout);
        public void Kill() => _process.Kill();
        public void Dispose() => _process.Dispose();
    }
}
