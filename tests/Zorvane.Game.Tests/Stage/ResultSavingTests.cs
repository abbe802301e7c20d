/*
 * Checks that a result is saved by the time its window opens, and that the window tells the player
 * when saving failed. Each case plays a half-second song against a preferences file in its own
 * temporary folder, with the data folder's path either free or blocked by a file. A retry follows
 * with the path free, and its higher score must reach the disk.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

public sealed class ResultSavingTests : IDisposable
{
    private const string NotSaved = "Not saved: the data folder cannot be written";
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-result-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool Shows(StageHarness h, string text) => Shows(h.Runtime.UI.Root, text);

    /// <summary>
    /// An inactive element hides its whole subtree, so the search stops there and finds only text
    /// whose ancestors are active too.
    /// </summary>
    private static bool Shows(UIElement e, string text) =>
        e.Active && ((e is UIText t && t.Text == text) || e.Children.Any(c => Shows(c, text)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_is_on_disk_when_its_window_opens_or_the_window_says_it_is_not(bool writable)
    {
        var folder = Path.Combine(_dir, "data");
        if (!writable) File.WriteAllText(folder, ""); // a data folder that became a file
        var prefs = new Preferences(Path.Combine(folder, "preferences.txt"));
        using var log = new LogCapture();
        using var h = TestStage.StartPlaying(songSeconds: 0.5, preferences: prefs);
        h.Game.SetScore(700);
        Assert.True(h.StepUntilResult(100));

        Assert.True(h.Game._UIResult!._IsNewRecord);
        Assert.Equal(700, h.Game._UIResult._HighScore);
        Assert.Equal(!writable, Shows(h, NotSaved));
        Assert.Equal(!writable, prefs.LastWriteFailed);
        // A second Preferences reads the file afresh, so this proves that the value is on disk and
        // not just in memory.
        if (writable) Assert.Equal(700, new Preferences(prefs.FilePath!).GetInt("Song_TestSong_HighScore"));
        else Assert.Single(log.Sink.Lines, l => l.Message.Contains("[Preferences] Could not write", StringComparison.Ordinal));

        // The line goes with the window and does not come back for a result that is saved.
        if (!writable) File.Delete(folder);
        h.Game._UIResult.OnRetryClicked();
        Assert.False(Shows(h, NotSaved));
        Assert.True(h.StepUntilPlaying());
        h.Game.SetScore(900);
        Assert.True(h.StepUntilResult(100));
        Assert.False(Shows(h, NotSaved));
        Assert.Equal(900, new Preferences(prefs.FilePath!).GetInt("Song_TestSong_HighScore"));
    }
}
