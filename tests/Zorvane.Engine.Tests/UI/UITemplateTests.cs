/*
 * Checks how JSON templates become widget trees, both parsed directly and loaded through a
 * resource store. Tests that need files write them with Store into a temporary directory, which
 * xUnit's call to Dispose removes after each test case. The two ways in fail differently: Parse
 * throws, while the store logs an error, returns null and goes on serving other templates.
 */
namespace Zorvane.Engine.Tests.UI;

public sealed class UITemplateTests : IDisposable
{
    /// <summary>
    /// A directory of its own for each test case, so files with the same name cannot meet.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-ui-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes each pair to UI/&lt;name&gt;.json, so the resource path is "UI/" plus the name
    /// without its extension. The loader has to be registered before the first Load of a template.
    /// </summary>
    private ResourceStore Store(params (string Name, string Json)[] files)
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        foreach (var (n, j) in files) File.WriteAllText(Path.Combine(_root, "UI", n + ".json"), j);
        var store = new ResourceStore(_root);
        UITemplate.RegisterLoader(store);
        return store;
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_of_its_widgets_each_time()
    {
        // The last child is followed by a comma, so this also relies on the parser accepting
        // trailing commas.
        var store = Store(("Good", """
            { "type": "image", "color": "#10203040", "anchorMin": [0, 0], "anchorMax": [1, 1], "focus": "Go",
              "children": [
                { "type": "button", "name": "Go", "textKey": "Menu_Start", "textColor": "#FF0000", "size": [300, 100] },
                { "type": "slider", "name": "S", "min": 50, "max": 200, "value": 120, "wholeNumbers": true },
                { "type": "dropdown", "name": "D", "options": ["a", "b"], "value": 1 },
                { "type": "toggle", "name": "T", "isOn": true, "interactable": false },
                { "type": "text", "name": "Plain", "text": "hello", "align": "UpperLeft", "fontSize": 30 },
              ] }
            """));
        var t = store.Load<UITemplate>("UI/Good")!;
        var a = t.Instantiate();
        var b = t.Instantiate();
        Assert.NotSame(a, b);
        // The root has no name in the JSON and takes the last part of its path, "Good".
        Assert.Equal(("Good", true, "Go"), (a.Name, a.IsWindow, a.DefaultFocus));
        // Eight hex digits are red, green, blue and alpha; the button's six-digit colour below
        // gets an alpha of 255.
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), Assert.IsType<UIImage>(a).Color);
        var go = a.Find<UIButton>("Go")!;
        Assert.Equal(("Menu_Start", new Color32(255, 0, 0, 255)), (go.Label!.Text, go.Label.Color)); // no text service: the key shows
        Assert.Equal((50f, 200f, 120f), (a.Find<UISlider>("S")!.MinValue, a.Find<UISlider>("S")!.MaxValue, a.Find<UISlider>("S")!.Value));
        Assert.Equal(1, a.Find<UIDropdown>("D")!.Value);
        Assert.Equal((true, false), (a.Find<UIToggle>("T")!.IsOn, a.Find<UIToggle>("T")!.Interactable));
        Assert.Equal(UITextAnchor.UpperLeft, a.Find<UIText>("Plain")!.Alignment);
    }

    [Fact]
    public void Text_keys_are_asked_of_the_text_service_and_follow_its_changes()
    {
        var source = new Source { Text = "Start" };
        var t = UITemplate.Parse("UI/X", """{ "children": [ { "type": "text", "name": "L", "textKey": "Menu_Start" } ] }""");
        string? asked = null;
        var label = t.Instantiate((table, key) => { asked = table + "/" + key; return source; }).Find<UIText>("L")!;
        Assert.Equal(("UI/Menu_Start", "Start"), (asked, label.Text));
        // Source raises no event, so the label can only show the new text by reading it from the
        // source again.
        source.Text = "スタート";
        Assert.Equal("スタート", label.Text);
        label.Text = "plain";                 // a plain string lets go of the binding
        source.Text = "again";
        Assert.Equal("plain", label.Text);
    }

    [Theory]
    [InlineData("""{ "type": "window" }""", "'type' must be panel")]
    [InlineData("""{ "children": [ { "anchorMin": [0] } ] }""", "'children[0].anchorMin' must be an array of two numbers")]
    [InlineData("""{ "children": [ {}, { "size": [1, "x"] } ] }""", "'children[1].size[1]' must be a number")]
    [InlineData("""{ "color": "blue", "type": "image" }""", "'color': not a colour")]
    [InlineData("""{ "type": "scroll", "content": "Nope" }""", "'content' names no child: Nope")]
    [InlineData("""{ "type": "text", "align": "Sideways" }""", "'align' must be one of")]
    [InlineData("""{ "position": [1e9, 0] }""", "'position[0]' must be a number from")]
    [InlineData("""{ "children": { } }""", "'children' must be an array")]
    [InlineData("""[ 1, 2 ]""", "must be a JSON object")]
    [InlineData("""{ "children": [ """, "")] // malformed JSON
    public void A_broken_template_is_logged_with_its_path_and_field_and_the_rest_still_loads(string json, string field)
    {
        // The good template sits in the same store and is loaded after the broken one, to show
        // that a failure leaves the store usable.
        var store = Store(("Broken", json), ("Fine", """{ "type": "panel" }"""));
        var sink = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            Assert.Null(store.Load<UITemplate>("UI/Broken"));
            // The field paths looked for next count from zero: children[1].size[1] is the second
            // number in the second child's size.
            Assert.True(sink.Contains(LogLevel.Error, "[Resources] Could not load UI/Broken: "), "no error line naming the path");
            Assert.True(sink.Contains(LogLevel.Error, field), "the error names no field: " + field);
            Assert.NotNull(store.Load<UITemplate>("UI/Fine"));
            Assert.Null(store.Load<UITemplate>("UI/Missing"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_template_nested_too_deep_is_refused()
    {
        // The text is well-formed JSON, so only its depth can be refused. Each of the 40 levels
        // opens an object and an array, which with the innermost object makes 81 nested JSON
        // levels.
        var json = string.Concat(Enumerable.Repeat("""{ "children": [ """, 40)) + "{}" + string.Concat(Enumerable.Repeat(" ] }", 40));
        Assert.ThrowsAny<Exception>(() => UITemplate.Parse("UI/Deep", json));
    }

    [Fact]
    public void The_shipped_sample_window_parses()
    {
        // Five steps up lead from the build output (bin, configuration, framework) through the
        // project and tests folders to the repository root.
        var file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "UI", "UIToolkitSample.json");
        var root = UITemplate.Parse("UI/UIToolkitSample", File.ReadAllText(file)).Instantiate();
        Assert.True(root.IsWindow);
        // Find looks for the name "List", so renaming that control in the sample breaks this test.
        Assert.NotNull(root.Find<UIScrollRect>("List")!.Content);
    }

    private sealed class Source : IUITextSource
    {
        public string Text { get; set; } = "";
    }
}
