/*
 * Tests that preference writes survive a sudden kill. The command runs in two roles: Loop is the
 * parent, and Writer is the child process that Child starts through the hidden --writer option.
 * The child prints "ready N" and then "wrote N" after each flush, and Child keeps these numbers
 * for the parent. After each kill Loop compares them with the file, which ReadWhole checks by
 * recomputing the values from the write number. A last start-up in the parent's own process then
 * checks the lock, the clean-up and the log.
 */
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Sim;

/// <summary>
/// Kill loop for the preferences: copies of a writer start on one data folder the way the game does (lock, clean-up,
/// load), write the preferences as fast as they can, and are killed with SIGKILL at a random moment. After every
/// kill the file must read whole, with every value of one completed write and no write older than the last one the
/// writer reported; the next start-up must find the lock free and remove the temporary files the kill left.
/// </summary>
internal static class PrefsKillCommand
{
    /// <summary>
    /// Holds the number of the write; the other values in the file are derived from it.
    /// </summary>
    private const string CounterKey = "Kill_Write";
    private const int ValueKeys = 48; // about 1 KB a write, so a kill often lands inside one

    public static readonly SimCommand Command = new("prefs-kill", """
          prefs-kill [--kills N] [--seed N] [--dir DIR] [--max-delay-ms N]
              Starts copies that write the preferences in a loop on one data folder and kills each (SIGKILL) at a random
              moment, up to N kills (default 300). Checks that the file always reads whole with the values of a completed
              write, that the lock of a killed copy is free and that start-up removes the temporary files kills left.
              --writer DIR is the copies' own mode.
        """, [], ["kills", "seed", "dir", "max-delay-ms", "writer"], Execute);

    /// <summary>
    /// The child role is checked first, because a writer needs none of the loop's settings. In the
    /// parent role the exit code is 0 only if no check failed.
    /// </summary>
    public static int Execute(Options o)
    {
        if (o.Get("writer") is { } writerDir) return Writer(writerDir);
        var kills = o.GetInt("kills", 1) ?? 300;
        var seed = o.GetInt("seed") ?? 1;
        var maxDelayMs = o.GetInt("max-delay-ms", 1) ?? 40;
        return SimChild.InFolder(o.Get("dir"), "zorvane-prefs-kill-", dir => Loop(dir, kills, seed, maxDelayMs));
    }

    private static int Loop(string dir, int kills, int seed, int maxDelayMs)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        // The seed fixes the sequence of delays, but where a kill lands inside a write still
        // depends on the machine's timing.
        var random = new Random(seed);
        var prefsPath = Path.Combine(dir, Preferences.DefaultFileName);
        var failures = new List<string>();
        // lastInFile is the newest write found intact so far. It carries over from kill to kill,
        // so a file that falls back to an earlier state is noticed.
        long leftByKills = 0, completedWrites = 0, lastInFile = 0;
        for (var k = 1; k <= kills; k++)
        {
            // Counted before the next writer starts, since its start-up is expected to remove
            // these files.
            leftByKills += CountTemporaryFiles(dir);
            using var child = Child.Start(dir);
            if (!child.WaitReady(TimeSpan.FromSeconds(30)))
            {
                failures.Add("kill " + k + ": the writer did not start: " + child.Errors);
                child.Kill();
                continue;
            }
            // The upper bound of Next is exclusive, hence the + 1.
            Thread.Sleep(random.Next(0, maxDelayMs + 1));
            child.Kill();
            if (child.Errors.Length > 0) failures.Add("kill " + k + ": the writer reported: " + child.Errors.Trim());
            // The difference counts the writes of this child alone: "ready 10" sets first 11 and
            // last 10, which gives 0, and after "wrote 13" it gives 3.
            completedWrites += Math.Max(0, child.LastWrite - child.FirstWrite + 1);

            var (written, problem) = ReadWhole(prefsPath);
            // The file may be ahead of the last reported write, because a kill can fall between
            // the flush and the report. Only a file that is behind counts as a lost write.
            if (problem != null) failures.Add("kill " + k + ": " + problem);
            else if (written < child.LastWrite || written < lastInFile)
                failures.Add("kill " + k + ": the file holds write " + written + ", but write " + Math.Max(child.LastWrite, lastInFile) + " had completed");
            else lastInFile = written;
        }

        // The next start-up, as the game makes it.
        leftByKills += CountTemporaryFiles(dir);
        // Collects what start-up logs, so that a warning about the preferences counts as a failure
        // even if the values read correctly.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        int leftAfter;
        try
        {
            using var folder = DataFolder.Open(dir);
            if (folder.Status != DataFolderStatus.Ready || !folder.IsLocked) failures.Add("start-up after the last kill: " + folder.Status + " " + folder.Message);
            var prefs = folder.OpenPreferences();
            // Counted while the folder is still open, after the preferences are loaded, so it
            // shows what start-up itself left behind.
            leftAfter = CountTemporaryFiles(dir);
            if (prefs.GetInt(CounterKey, -1) != lastInFile) failures.Add("start-up after the last kill read write " + prefs.GetInt(CounterKey, -1) + ", not " + lastInFile);
        }
        finally { Log.RemoveSink(log); }
        foreach (var (level, message) in log.Lines)
            if (level != LogLevel.Information) failures.Add("start-up after the last kill: " + message);
        // A file set aside as corrupt means that a writer or this start-up met a broken file, even
        // if a good one has replaced it since.
        var setAside = Directory.GetFiles(dir, Preferences.DefaultFileName + ".corrupt-*").Length;
        if (setAside > 0) failures.Add(setAside + " files were set aside as unreadable");
        if (leftAfter > 0) failures.Add(leftAfter + " temporary files are left after start-up");

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "kills {0}, writes completed {1}, temporary files left by kills {2}, left after the next start-up {3}, files set aside {4}, failures {5}",
            kills, completedWrites, leftByKills, leftAfter, setAside, failures.Count));
        // Prints at most 20 failures; the summary line above has the full count.
        foreach (var f in failures.Take(20)) Console.WriteLine("  " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The file as a completed write leaves it: every line key=integer, every value the one of its write.</summary>
    private static (long Write, string? Problem) ReadWhole(string path)
    {
        if (!File.Exists(path)) return (0, null); // killed before its first write
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(path))
        {
            // Refuses a line without "=" as well as one with an empty key.
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !long.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                return (0, "unreadable line in " + path + ": \"" + line + "\"");
            values[line[..eq]] = v;
        }
        if (!values.TryGetValue(CounterKey, out var write)) return (0, "no " + CounterKey + " in " + path);
        // 48 values and the counter make 49. A smaller count shows a cut-off file, a larger one
        // keys that no writer sets.
        if (values.Count != ValueKeys + 1) return (0, path + " holds " + values.Count + " values, not " + (ValueKeys + 1));
        // Recomputing each value from the counter exposes a mix of two writes, which a check of
        // the format alone would let through.
        for (var j = 0; j < ValueKeys; j++)
            if (!values.TryGetValue(ValueKey(j), out var v) || v != ValueOf(write, j))
                return (0, ValueKey(j) + " does not belong to write " + write);
        return (write, null);
    }

    private static string ValueKey(int j) => "Kill_Value" + j.ToString("00", CultureInfo.InvariantCulture);
    /// <summary>
    /// Gives 0 to 1,000,002 for a write number of 0 or more, so it fits an int. Write 1 gives 7919
    /// for j = 0 and 112648 for j = 1; write 2 gives 15838 for j = 0. Every key changes from one
    /// write to the next, so a stale value stands out.
    /// </summary>
    private static int ValueOf(long write, int j) => (int)((write * 7919 + j * 104729) % 1_000_003);

    private static int CountTemporaryFiles(string dir)
    {
        // The folder may not exist before the first writer has run.
        if (!Directory.Exists(dir)) return 0;
        var prefix = "." + Preferences.DefaultFileName + ".";
        return Directory.GetFiles(dir, prefix + "*.tmp").Length;
    }

    /// <summary>A copy of the writer: starts like the game, then writes until it is killed.</summary>
    private static int Writer(string dir)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        using var folder = DataFolder.Open(dir);
        if (folder.Status != DataFolderStatus.Ready || !folder.IsLocked)
        {
            // The parent sees this text in Child.Errors and reports it with the failure.
            Console.Error.WriteLine("writer: " + folder.Status + ": " + folder.Message);
            return 3;
        }
        var prefs = folder.OpenPreferences();
        // Carries on from the stored number, so write numbers keep rising across kills and Loop
        // can compare them between children.
        long write = prefs.GetInt(CounterKey, 0);
        Console.WriteLine("ready " + write.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            write++;
            // The counter and all the values are set before the single Flush, so a completed write
            // holds one consistent set.
            prefs.SetInt(CounterKey, (int)write);
            for (var j = 0; j < ValueKeys; j++) prefs.SetInt(ValueKey(j), ValueOf(write, j));
            if (!prefs.Flush()) return 1;
            // Must stay after the flush: the parent treats a reported number as a completed write,
            // and reporting earlier would turn an ordinary kill into a false failure.
            Console.WriteLine("wrote " + write.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A writer copy: "ready N" with the last write it found, "wrote N" after each completed write.</summary>
    private sealed class Child : IDisposable
    {
        private readonly SimChild _process;

        private Child(string dir) => _process = SimChild.Start(OnLine, "prefs-kill", "--writer", dir);

        /// <summary>
        /// Starts at the largest value, so the count of completed writes comes out as 0 for a child
        /// that never reported.
        /// </summary>
        public long FirstWrite { get; private set; } = long.MaxValue;
        public long LastWrite { get; private set; }
        public string Errors => _process.Errors;

        public static Child Start(string dir) => new(dir);

        /// <summary>
        /// Returns true only for the "ready" line, the one WaitReady is meant to wait for.
        /// </summary>
        private bool OnLine(string line)
        {
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                // The number in "ready" is the write already in the file, so this child's own
                // first write is one higher.
                FirstWrite = long.Parse(line.AsSpan(6), CultureInfo.InvariantCulture) + 1;
                LastWrite = FirstWrite - 1;
                return true;
            }
            if (line.StartsWith("wrote ", StringComparison.Ordinal)) LastWrite = long.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            return false;
        }

        public bool WaitReady(TimeSpan timeout) => _process.WaitReady(timeout);
        public void Kill() => _process.Kill();
        public void Dispose() => _process.Dispose();
    }
}
