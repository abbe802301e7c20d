/*
 * Runs the start-up scene until it hands over to the next one and checks which scene that is and
 * what was logged. RunStartUp builds a runtime whose title and stage scenes are empty, so only
 * EntrySystem does any work. Missing or unreadable string tables must be logged without stopping
 * the hand-over.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

public sealed class EntrySystemTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("zorvane-entry-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Returns the name of the scene reached. The title scene is registered only on request,
    /// because the choice of the next scene depends on which scenes exist.
    /// </summary>
    private static string? RunStartUp(string contentRoot, bool withTitle, string? next = null)
    {
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = contentRoot });
        runtime.MakeCurrent();
        runtime.Scenes.Register(SceneName._Entry, scene => scene.Add(new EntrySystem { _NextScene = next }));
        runtime.Scenes.Register(SceneName._Stage, _ => { });
        if (withTitle) runtime.Scenes.Register(SceneName._Title, _ => { });
        runtime.Scenes.LoadSceneNow(SceneName._Entry);
        // The loop ends as soon as the scene changes. If start-up hangs, it gives up after 2000
        // ticks and returns the entry scene's name, so the assertion fails instead of the run
        // blocking.
        for (var i = 0; i < 2000 && runtime.Scenes.Current?.Name == SceneName._Entry; i++)
        {
            runtime.Tick(1 / 60.0);
            // The pause gives real time to any loading done off this thread.
            Thread.Sleep(1);
        }
        // Read before the shutdown, while the scene is still current.
        var name = runtime.Scenes.Current?.Name;
        runtime.Shutdown();
        return name;
    }

    [Theory]
    [InlineData(false, null, "Stage")] // no title scene: the stage of the command line
    [InlineData(true, null, "Title")]
    [InlineData(true, "Stage", "Stage")] // a song named on the command line skips the title
    [InlineData(true, "NoSuchScene", "Title")]
    public void Start_up_loads_both_tables_then_the_next_scene(bool withTitle, string? asked, string next)
    {
        using var log = new LogCapture();
        Assert.Equal(next, RunStartUp(ResourceStore.DefaultContentRoot, withTitle, asked));
        Assert.True(log.Has(LogLevel.Information, "[Entry] LoadEssentialStringTables"));
        Assert.False(log.Has(LogLevel.Error, "[Entry]"));
    }

    [Fact]
    public void A_table_that_does_not_load_is_named_and_start_up_goes_on()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root.FullName, "Localization"));
        // The list of locales is intact, so the failures come from the tables alone: UI has no
        // file at all, and Contents.en is cut off in the middle of its JSON.
        File.Copy(Path.Combine(ResourceStore.DefaultContentRoot, "Localization", "Locales.json"), Path.Combine(dir.FullName, "Locales.json"));
        File.WriteAllText(Path.Combine(dir.FullName, "Contents.en.json"), "{ \"IevanPolkka_Text_Tutorial\": ");
        using var log = new LogCapture();
        Assert.Equal("Stage", RunStartUp(_root.FullName, withTitle: false));
        Assert.True(log.Has(LogLevel.Error, "[Entry] Failed to load essential string table. Name:UI"));
        Assert.True(log.Has(LogLevel.Error, "[Entry] Failed to load essential string table. Name:Contents"));
        Assert.True(log.Has(LogLevel.Error, "Localization/Contents.en.json"));
    }
}
