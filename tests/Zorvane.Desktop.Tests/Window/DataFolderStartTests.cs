/*
 * Starts the real program as separate processes on a prepared data folder and judges it by exit
 * code, output and what is left on disk. The cases are a folder another copy holds, a path that is
 * a file, and a folder that cannot be locked. xUnit makes a new instance for each test, so each
 * gets its own root folder, while the X display is shared through the fixture. The processes are
 * disposed at the end of the test method, before Dispose deletes the root they work in.
 */
using Xunit.Abstractions;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The program's start on its data folder: one copy per folder, a crashed copy's lock free, a folder that is a file.</summary>
public sealed class DataFolderStartTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-datafolder-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Polls every 100 ms, testing the condition before the deadline, so one that already holds
    /// returns without a sleep. On a timeout the program's output goes into the failure message.
    /// </summary>
    private static void WaitFor(Func<bool> condition, DesktopProcess run, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("no " + what + " within 90 s:\n" + run.Output);
            Thread.Sleep(100);
        }
    }

    [WindowFact]
    public void A_second_copy_is_refused_with_exit_code_3_and_a_killed_copy_leaves_no_lock_behind()
    {
        var data = Path.Combine(_root, "data");
        using (var first = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--data-dir", data, "--window", "270x480"))
        {
            // The first copy must be well past its start before the second is launched; otherwise
            // the second could take the lock and the wrong one would be refused.
            WaitFor(() => first.Output.Contains("Stage playing", StringComparison.Ordinal), first, "stage");
            using var second = DesktopProcess.Start(null, "--data-dir", data);
            Assert.Equal(3, second.WaitForExit(TimeSpan.FromSeconds(60)));
            output.WriteLine(second.Output);
            var message = "Another copy of Zorvane is running on the data folder " + data;
            Assert.Contains(message, second.Output, StringComparison.Ordinal);
            // The refusal must also reach the log inside the contested folder, which is read here
            // while the first copy is still running.
            Assert.Contains(message, File.ReadAllText(Path.Combine(data, "logs", "zorvane.log")), StringComparison.Ordinal);
        } // the first copy is killed (SIGKILL) here, holding its lock

        // Exit code 0 on the same folder, where the second copy got 3, shows that the lock went
        // with the killed process.
        using var third = DesktopProcess.Start(x.Display, "--data-dir", data, "--window", "270x480", "--exit-after", "30");
        Assert.Equal(0, third.WaitForExit(TimeSpan.FromSeconds(90)));
    }

    [WindowFact]
    public void A_data_folder_that_is_a_file_is_reported_once_and_the_game_runs_on_defaults()
    {
        var file = Path.Combine(_root, "data");
        // The content is a marker: the last assertion compares it to prove the run did not
        // overwrite the file.
        File.WriteAllText(file, "mine");
        using var run = DesktopProcess.Start(x.Display, "--data-dir", file, "--window", "270x480", "--exit-after", "30");
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(90)));
        output.WriteLine(run.Output);
        var warnings = run.Output.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal))
            .Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        // Assert.Single returns the one matching line, so this checks both the count and the exact
        // wording.
        Assert.Equal("warning: [DataFolder] The data folder " + file + " is a file, not a folder: running on default settings, and nothing will be saved",
            Assert.Single(warnings, l => l.Contains("[DataFolder]", StringComparison.Ordinal)).TrimEnd());
        // The title's sign-in fails for the same reason, once, if it got that far; nothing else names the folder.
        Assert.InRange(warnings.Count(l => l.StartsWith("error: [LocalGamesService] Sign-in failed", StringComparison.Ordinal)), 0, 1);
        // A complaint about this path from any other part of the program fails here, even if it
        // appears only once.
        Assert.All(warnings, l => Assert.True(l.Contains("[DataFolder]", StringComparison.Ordinal) || l.Contains("[LocalGamesService] Sign-in failed", StringComparison.Ordinal), l));
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [WindowFact]
    public void Two_copies_that_cannot_lock_the_folder_both_run_and_neither_writes_to_it()
    {
        // The lock file is a folder: neither copy can tell whether the other runs, so both run read-only.
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, DataFolder.LockFileName));
        var prefs = Path.Combine(data, Preferences.DefaultFileName);
        File.WriteAllText(prefs, "Config_MoveSensitivity=150\nSong_TurkishMarch_HighScore=900\n");
        // No --window: a copy that may write saves the window's place when it closes.
        using var first = DesktopProcess.Start(x.Display, "--data-dir", data, "--exit-after", "90");
        // Both are started before either is waited for, so that their runs can overlap.
        using var second = DesktopProcess.Start(x.Display, "--data-dir", data, "--exit-after", "90");
        foreach (var run in new[] { first, second })
        {
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(90)));
            output.WriteLine(run.Output);
            Assert.Equal(1, run.Occurrences("[DataFolder] The data folder " + data + " cannot be locked"));
            Assert.Contains("this copy runs read-only and saves nothing", run.Output, StringComparison.Ordinal);
            Assert.Equal(1, run.Occurrences("[ReadOnlyNotice] This copy saves nothing: said on screen"));
        }
        // Byte-for-byte the text seeded above: even a rewrite with the same values in another
        // order would fail.
        Assert.Equal("Config_MoveSensitivity=150\nSong_TurkishMarch_HighScore=900\n", File.ReadAllText(prefs));
        Assert.False(File.Exists(Path.Combine(data, "games.db")));
        // GetFiles looks only at the top level of the folder, beside the preferences and the
        // database.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
    }
}
