/*
 * Checks how ResourceStore turns a logical path such as "Shapes/A" into an asset: a registered
 * object first, then a file read by the loader registered for the type. Tests build a small
 * content tree under a temporary root, register the VisualTemplate loader and load from it.
 * Failures are expected to come back as null, or to be left out of LoadAll, with an error line
 * that a MemoryLogSink or LogCapture picks up. Several tests plant files, links or a named pipe to
 * show that the store refuses what lies outside the root or is not a regular file. One test goes
 * past the store and instantiates a template built in code.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Core;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Both Load and ResolveFile must refuse these paths. "./x" would resolve inside the root, yet
    /// it is refused with the same error line, so a dot segment is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Shapes/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Shapes\\..\\x")]
    [InlineData("./x")]
    public void Paths_that_leave_the_content_root_are_refused(string path)
    {
        // The target really exists beside the root: "../secret" and "Shapes/../../secret" would
        // both reach it. A null result therefore cannot be explained by a missing file, and the
        // error line confirms the refusal.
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
    public void A_named_pipe_in_the_content_is_refused_without_being_opened()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Shapes"));
        File.WriteAllText(Path.Combine(_root, "Shapes", "A.json"), """{ "sprites": [ { "image": "x" } ] }""");
        Audio.AudioTestSupport.MakeFifo(Path.Combine(_root, "Shapes", "Pipe.json"));
        var store = new ResourceStore(_root);
        VisualTemplate.RegisterLoader(store);
        using var log = new Audio.LogCapture();
        // Opening a named pipe for reading blocks until a writer appears, and none does here. The
        // call therefore goes through Within instead of running directly, as a store that opened
        // the pipe would hang the test.
        var all = Audio.AudioTestSupport.Within(() => store.LoadAll<VisualTemplate>("Shapes", ".json"), "loading a folder with a named pipe");
        Assert.Single(all);
        Assert.Null(store.ReadText("Shapes/Pipe", ".json"));
        // The line carries both the logical path with its extension and the full path on disk,
        // followed by the reason.
        Assert.True(log.Has(LogLevel.Error, "[Resources] Refused Shapes/Pipe.json: " + Path.Combine(_root, "Shapes", "Pipe.json") + " is a named pipe, not a regular file"));
    }

    [Fact]
    public void Registered_assets_come_first_then_files_through_their_loader()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Shapes"));
        // The colour is read as red, green, blue, alpha: "#FF000080" gives 255, 0, 0 and 0x80,
        // which is 128.
        File.WriteAllText(Path.Combine(_root, "Shapes", "A.json"), """{ "properties": { "size": 0.5, "hit": 0.25 }, "sprites": [ { "image": "x", "order": 2, "color": "#FF000080" } ] }""");
        var store = new ResourceStore(_root);
        VisualTemplate.RegisterLoader(store);
        var a = store.Load<VisualTemplate>("Shapes/A")!;
        Assert.Equal(0.5f, a.GetProperty("size"));
        Assert.Equal(2, a.Sprites[0].Order);
        Assert.Equal(new Color32(255, 0, 0, 128), a.Sprites[0].Color);
        // A second load returns the same instance, so callers share one template per path.
        Assert.Same(a, store.Load<VisualTemplate>("Shapes/A"));
        Assert.Null(store.Load<VisualTemplate>("Shapes/Missing"));

        // Registering under a path that was already loaded from a file must win from then on, over
        // both the file and the instance loaded earlier.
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
            // The syntax error must not escape as an exception; the caller sees null and the log
            // names the path without its extension.
            Assert.True(sink.Contains(LogLevel.Error, "[Resources] Could not load Shapes/Bad"));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Each row pairs a faulty file with a fragment of the expected error. Values that parse can
    /// still be out of range: 2147483647 fits an int but not an order from -1000 to 1000, and 1e39
    /// is beyond what a float holds. The last row is cut-off JSON, where just the path prefix is
    /// checked, not the parser's own wording.
    /// </summary>
    [Theory]
    [InlineData("[]", "a template must be a JSON object, not an array")]
    [InlineData("""{ "properties": [] }""", "'properties' must be an object")]
    [InlineData("""{ "properties": { "size": "big" } }""", "'properties.size' must be a number, not a string")]
    [InlineData("""{ "sprites": "x" }""", "'sprites' must be an array, not a string")]
    [InlineData("""{ "sprites": [ 3 ] }""", "sprites[0] must be an object")]
    [InlineData("""{ "sprites": [ { "size": "big" } ] }""", "'sprites[0].size' must be a number, not a string")]
    [InlineData("""{ "sprites": [ { "ignoreRotation": 1 } ] }""", "'sprites[0].ignoreRotation' must be true or false, not a number")]
    [InlineData("""{ "sprites": [ { "image": 5 } ] }""", "'sprites[0].image' must be a string, not a number")]
    [InlineData("""{ "sprites": [ { "x": null } ] }""", "'sprites[0].x' must be a number, not null")]
    [InlineData("""{ "sprites": [ { "color": "#XYZ" } ] }""", "'sprites[0].color': not a colour")]
    [InlineData("""{ "sprites": [ { "layer": 1.5 } ] }""", "'sprites[0].layer' must be a whole number")]
    [InlineData("""{ "sprites": [ { "order": 2147483647 } ] }""", "'sprites[0].order' must be a whole number from -1000 to 1000")]
    [InlineData("""{ "sprites": [ { "width": 1e39 } ] }""", "'sprites[0].width' must be a number from 0 to 100")]
    [InlineData("""{ "particles": [ { "count": 2147483647 } ] }""", "'particles[0].count' must be a whole number from 0 to 4096")]
    [InlineData("""{ "particles": [ { "count": 50000000 } ] }""", "'particles[0].count' must be a whole number from 0 to 4096")]
    [InlineData("""{ "particles": [ { "count": -1 } ] }""", "'particles[0].count' must be a whole number from 0 to 4096")]
    [InlineData("""{ "particles": [ { "lifetime": "long" } ] }""", "'particles[0].lifetime' must be a number")]
    [InlineData("""{ "properties": { "size": 0.1 """, "Could not load Shapes/Bad: ")]
    public void A_template_of_the_wrong_shape_is_a_format_error_naming_the_path_and_the_rest_still_loads(string json, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Shapes"));
        File.WriteAllText(Path.Combine(_root, "Shapes", "Bad.json"), json);
        // A count of 4096 is the upper bound itself, so this file also shows that the bound is
        // inclusive.
        File.WriteAllText(Path.Combine(_root, "Shapes", "Good.json"), """{ "properties": { "size": 0.5 }, "particles": [ { "count": 4096 } ] }""");
        var store = new ResourceStore(_root);
        VisualTemplate.RegisterLoader(store);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var all = store.LoadAll<VisualTemplate>("Shapes", ".json");
            // Bad.json in the same folder must be skipped without stopping the load; the single
            // result is the good neighbour.
            Assert.Equal("Shapes/Good", Assert.Single(all).Path);
            Assert.Null(store.Load<VisualTemplate>("Shapes/Bad"));
            Assert.True(sink.Contains(LogLevel.Error, "[Resources] Could not load Shapes/Bad: "), "no error line naming the path");
            // On failure the captured messages are printed, to show which reason was logged
            // instead.
            Assert.True(sink.Contains(LogLevel.Error, reason), "expected: " + reason + "\n" + string.Join("\n", sink.Lines.Select(l => l.Message)));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_loader_that_throws_anything_is_caught_at_the_store()
    {
        var store = new ResourceStore(_root);
        // No file exists for "Text/X", yet this loader runs and its exception is what gets logged.
        // The store catches a type unrelated to file or format errors and puts its name and
        // message in the line.
        store.RegisterLoader<string>((_, _) => throw new InvalidOperationException("boom"));
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(store.Load<string>("Text/X"));
            Assert.True(sink.Contains(LogLevel.Error, "[Resources] Could not load Text/X: InvalidOperationException: boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_code_template_asking_for_more_particles_than_a_burst_holds_is_cut_to_the_bound()
    {
        var world = new RenderWorld();
        // The JSON loader rejects a count above its bound, but a template built in code does not
        // pass through that check. Instantiate therefore cuts the count itself; otherwise the
        // emitter would ask for 2147483647 particles.
        var v = world.Instantiate(new VisualTemplate { Path = "X", Particles = new[] { new ParticleTemplate { Count = int.MaxValue } } });
        Assert.Equal(ParticleTemplate.MaxCount, v.Emitters[0].Particles.Length);
    }

    [Fact]
    public void Symbolic_links_out_of_the_content_root_are_refused_like_a_parent_path()
    {
        if (OperatingSystem.IsWindows()) return; // links need privileges there
        var outside = Directory.CreateTempSubdirectory("zorvane-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "Secret.json"), "{}");
            File.WriteAllText(Path.Combine(outside, "Other.json"), "{}");
            var shapes = Directory.CreateDirectory(Path.Combine(_root, "Shapes")).FullName;
            File.WriteAllText(Path.Combine(shapes, "Real.json"), "{}");
            // A relative link target is resolved from the folder that holds the link, so the path
            // is computed from Shapes and not from the root.
            var rel = Path.GetRelativePath(shapes, Path.Combine(outside, "Secret.json"));
            File.CreateSymbolicLink(Path.Combine(shapes, "FileLink.json"), rel);                               // relative file link
            File.CreateSymbolicLink(Path.Combine(shapes, "AbsLink.json"), Path.Combine(outside, "Secret.json")); // absolute file link
            Directory.CreateSymbolicLink(Path.Combine(_root, "Linked"), outside);                              // directory link
            // Points from Shapes back to the root, so "Shapes/Up/Shapes/Real" ends at
            // Shapes/Real.json and must still load.
            Directory.CreateSymbolicLink(Path.Combine(shapes, "Up"), "..");                                     // stays inside
            File.CreateSymbolicLink(Path.Combine(shapes, "Inside.json"), "Real.json");                         // stays inside
            // A link to itself has no final target; loading it must give null, and listing the
            // folder must pass over it.
            File.CreateSymbolicLink(Path.Combine(shapes, "Loop.json"), "Loop.json");

            var store = new ResourceStore(_root);
            VisualTemplate.RegisterLoader(store);
            var sink = new MemoryLogSink();
            Log.AddSink(sink);
            try
            {
                foreach (var path in new[] { "Shapes/FileLink", "Shapes/AbsLink", "Linked/Secret" })
                {
                    // Cleared for each path, so that an earlier refusal cannot satisfy this one's
                    // check.
                    sink.Clear();
                    Assert.Null(store.Load<VisualTemplate>(path));
                    Assert.Null(store.ResolveFile(path, ".json"));
                    Assert.True(sink.Contains(LogLevel.Error, "[Resources] Refused path outside the content root: " + path), path);
                }
                // The linked folder holds two valid templates, so an empty result means that
                // listing refuses the link as well.
                Assert.Empty(store.LoadAll<VisualTemplate>("Linked", ".json"));
                // The two outside links and the loop are dropped, the link to Real.json is kept
                // under its own name, and the results are in path order.
                Assert.Equal(new[] { "Shapes/Inside", "Shapes/Real" }, store.LoadAll<VisualTemplate>("Shapes", ".json").Select(t => t.Path));
                Assert.NotNull(store.Load<VisualTemplate>("Shapes/Up/Shapes/Real"));
                Assert.Null(store.Load<VisualTemplate>("Shapes/Loop"));
            }
            finally { Log.RemoveSink(sink); }
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void A_content_root_reached_through_a_link_still_reads_its_own_files()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.Combine(_root, "real", "Shapes"));
        File.WriteAllText(Path.Combine(_root, "real", "Shapes", "A.json"), "{}");
        // The root itself is a link to "real". Resolving the file's links but not the root's would
        // make real/Shapes/A.json look as if it were outside "content", and all content would be
        // refused.
        Directory.CreateSymbolicLink(Path.Combine(_root, "content"), "real");
        var store = new ResourceStore(Path.Combine(_root, "content"));
        VisualTemplate.RegisterLoader(store);
        Assert.NotNull(store.Load<VisualTemplate>("Shapes/A"));
    }
}
