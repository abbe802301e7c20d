using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The signals that end a desktop program (a logout, a shutdown, Ctrl+C, a closed terminal) end the game as its Quit button does.</summary>
public sealed class QuitSignalWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowFact]
    public void A_signal_during_play_writes_the_pending_preferences_and_exits_with_code_0()
    {
        // Each with another spelling of a song's name: any case names the song.
        foreach (var (signal, number, song, loaded) in new[] { ("SIGTERM", 15, "TurkishMarch", "TurkishMarch"), ("SIGINT", 2, "calc", "Calc"), ("SIGHUP", 1, "IEVANPOLKKA", "IevanPolkka") })
        {
            var data = Directory.CreateTempSubdirectory("zorvane-signal-").FullName;
            try
            {
                using var run = DesktopProcess.Start(x.Display, "--song", song, "--invincible", "--data-dir", data);
                run.WaitForOutput("Stage playing", seconds: 60);
                run.WaitForOutput("[GameSystem] Loading " + loaded + ":");
                var prefs = Path.Combine(data, Preferences.DefaultFileName);
                // The window's place is written when the game ends: it is what a kill used to lose.
                Assert.False(File.Exists(prefs) && new Preferences(prefs).HasKey(WindowPlacement.WidthKey), "the placement was written before the end");
                Assert.Equal(0, kill(run.Id, number));
                var code = run.WaitForExit(TimeSpan.FromSeconds(30));
                output.WriteLine(run.Output);
                Assert.True(code == 0, signal + ": exit code " + code);
                Assert.Contains("[ZorvaneGame] " + signal + " received: quitting", run.Output, StringComparison.Ordinal);
                var saved = new Preferences(prefs);
                Assert.True(saved.GetInt(WindowPlacement.WidthKey) > 0, signal + ": no window width saved");
                Assert.Equal(1, saved.GetInt("Stage_PlayCount"));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
