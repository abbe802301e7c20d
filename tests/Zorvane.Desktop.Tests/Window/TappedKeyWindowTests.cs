/*
 * Drives the real program through xdotool and reads each key's effect from its log, since a press
 * and release can arrive together and must still count as a press.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>Keys sent as one press-and-release (no hold), which the window gets in the same batch of events.</summary>
public sealed class TappedKeyWindowTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    [InputFact]
    public void A_tapped_pause_key_pauses_the_stage_and_a_tapped_escape_resumes_it()
    {
        using var run = DesktopProcess.Start(x.Display, "--song", "TurkishMarch", "--invincible", "--window", "540x960");
        try
        {
            WaitFor(run, "Stage playing", 1, 60);
            var window = Xdotool("search", "--sync", "--pid", run.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zorvane$").Split('\n')[0].Trim();
            Xdotool("windowfocus", "--sync", window);
            Thread.Sleep(300);
            // The counts are totals over the whole run, so the second pause must wait for 2; 1 is
            // already met by the first.
            Tap("Escape"); WaitFor(run, "Stage paused", 1, 15);
            Tap("Escape"); WaitFor(run, "Stage resumed", 1, 15);
            Tap("r"); WaitFor(run, "Stage paused", 2, 15); // "Start" pauses during play
        }
        finally
        {
            output.WriteLine(run.Output);
        }
    }

    /// <summary>
    /// No window is named, so xdotool sends the key to whichever window has the focus; the test
    /// must focus the game first.
    /// </summary>
    private void Tap(string key) => Xdotool("key", "--delay", "0", key);

    private static void WaitFor(DesktopProcess run, string text, int times, int seconds) => run.WaitForOutput(text, times, seconds);

    private string Xdotool(params string[] args) => XTools.Run(x.Display, "xdotool", args);
}
