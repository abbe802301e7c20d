using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Core;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("../secret")]
    [InlineData("Shapes/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Shapes\\..\\x")]
    [InlineData("./x")]
    public void Paths_that_leave_the_content_root_are_refused(string path)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.json"), "{}");
        var store = new ResourceStore(_root);
        VisualTemplate.RegisterLoader(store);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(store.Load<VisualTemplate>(path));
            Assert.Null(store.ResolveFile(path, ".json"));
            Assert.True(sink.Contains(LogLevel.Error, "[Resources] Refused path outside the content root"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Registered_assets_come_first_then_files_through_their_loader()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Shapes"));
        File.WriteAllText(Path.Combine(_root, "Shapes", "A.json"), """{ "properties": { "size": 0.5, "hit": 0.25 }, "sprites": [ { "image": "x", "order": 2, "color": "#FF000080" } ] }""");
        var store = new ResourceStore(_root);
        VisualTemplate.RegisterLoader(store);
        var a = store.Load<VisualTemplate>("Shapes/A")!;
        Assert.Equal(0.5f, a.GetProperty("size"));
        Assert.Equal(2, a.Sprites[0].Order);
        Assert.Equal(new Color32(255, 0, 0, 128), a.Sprites[0].Color);
        Assert.Same(a, store.Load<VisualTemplate>("Shapes/A"));
        Assert.Null(store.Load<VisualTemplate>("Shapes/Missing"));

        var mine = new VisualTemplate { Path = "Shapes/A" };
        store.Register("Shapes/A", mine);
        Assert.Same(mine, store.Load<VisualTemplate>("Shapes/A"));
        Assert.Null(store.Load<string>("Shapes/A")); // wrong kind
    }

    [Fact]
    public void A_broken_file_is_an_error_line_and_no_asset()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Shapes"));
        File.WriteAllText(Path.Combine(_root, "Shapes", "Bad.json"), "{ not json");
        var store = new ResourceStore(_root);
        VisualTemplate.RegisterLoader(store);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(store.Load<VisualTemplate>("Shapes/Bad"));
            Assert.True(sink.Contains(LogLevel.Error, "[Resources] Could not load Shapes/Bad"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
