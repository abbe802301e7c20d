/*
 * Reads a games database through the game's own service and either lists its replays or exports
 * one of them. Execute checks the options, opens the service read-only, then walks the boards and
 * their replays with one running number that serves both the listing and the lookup for an export.
 * The service answers through callbacks, so each query goes through Wait, which turns it into a
 * plain blocking call.
 */
using System.Globalization;
using Zorvane.Engine;
using Zorvane.GamesService;

namespace Zorvane.Sim;

/// <summary>Lists the replays a data folder's games database keeps, and exports one to a file that `verify` reads.</summary>
internal static class ReplaysCommand
{
    public static readonly SimCommand Command = new("replays", """
          replays --data-dir DIR [--export N FILE]
              Lists the replays kept in DIR's games database, per board: the best first, then the newest, each
              numbered. --export N FILE writes replay N of the list to FILE (a .zrpl that verify reads). The
              database is only read (it may belong to a running game).
        """, [], ["data-dir", "export"], Execute, TakesFile: true);

    public static int Execute(Options o)
    {
        var dir = o.Get("data-dir") ?? throw new OptionException("replays needs --data-dir DIR");
        var export = o.GetInt("export", 1);
        var target = o.Positional;
        // The file is the bare argument, not part of the option: in "--export 3 out.zrpl" the
        // option takes 3 and out.zrpl arrives as Positional. These two checks make number and file
        // come together or not at all.
        if (export != null && target == null) throw new OptionException("--export N needs the file to write");
        if (export == null && target != null) throw new OptionException("unexpected argument: " + target);
        var path = LocalGamesService.PathIn(dir);
        if (!File.Exists(path)) return Error("there is no games database at " + path);
        Log.MinimumConsoleLevel = LogLevel.Warning;

        var host = new GamesServices(new MainThreadQueue());
        using var service = new LocalGamesService(host, path, readOnly: true);
        if (!Wait<bool>(host, service.Authenticate)) return Error("the games database " + path + " cannot be read (the log above says why)");
        var boards = Wait<IReadOnlyList<string>?>(host, service.LoadReplayBoards) ?? [];
        var inv = CultureInfo.InvariantCulture;
        var n = 0;
        foreach (var board in boards)
        {
            var kept = Wait<IReadOnlyList<KeptReplay>?>(host, done => service.LoadReplays(board, done));
            if (kept == null) return Error("the replays of " + board + " cannot be read");
            if (export == null) Console.WriteLine(board + ":");
            foreach (var r in kept)
            {
                // The count runs on across boards: if the first board keeps 3 replays, the second
                // board's first is number 4. Listing and export must count alike, or an export
                // would write a different replay from the one listed.
                n++;
                if (export == null)
                    Console.WriteLine(string.Format(inv, "  {0,3}  {1,9}  {2:yyyy-MM-dd HH:mm:ss}Z  {3,6} bytes{4}", n, r.Score, r.ReportedAt.UtcDateTime, r.Data.Length, r.IsBest ? "  best" : ""));
                else if (n == export)
                {
                    try { ReplayFiles.Export(r.Data, target!); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Error("cannot write " + target + ": " + e.Message); }
                    Console.WriteLine(string.Format(inv, "wrote replay {0} ({1}, score {2}) to {3}", n, board, r.Score, target));
                    return 0;
                }
            }
        }
        // An export gets here only when no number matched, so n is by now the total over all
        // boards.
        if (export != null) return Error(string.Format(inv, "there is no replay {0} (the database keeps {1})", export, n));
        if (n == 0) Console.WriteLine("no replays kept");
        return 0;
    }

    /// <summary>
    /// Leaves out the help text that Program.Fail prints, since here the data or the target file
    /// failed; the exit code is 2 all the same.
    /// </summary>
    private static int Error(string message)
    {
        Console.Error.WriteLine("zorvane-sim: " + message);
        return 2;
    }

    // The service answers on the main thread: this command's thread is it, so it runs the answers while it waits.
    private static T Wait<T>(GamesServices host, Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        // Ends only once the callback has run, so a call must answer even when it fails, as the
        // callers expect with false or null. An answer given during the call itself skips the
        // loop.
        while (!done)
        {
            host.MainThread.RunPending();
            if (!done) Thread.Sleep(1);
        }
        return result;
    }
}
