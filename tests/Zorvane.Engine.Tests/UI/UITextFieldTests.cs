namespace Zorvane.Engine.Tests.UI;

/// <summary>The text field through a running engine: it takes what is typed only while it has the focus.</summary>
public sealed class UITextFieldTests
{
    private const string Window = """
        {
          "type": "panel", "name": "W", "anchorMin": [0, 0], "anchorMax": [1, 1], "focus": "F",
          "children": [
            { "type": "textField", "name": "F", "text": "ab", "maxLength": 5, "position": [0, 100], "size": [600, 100] },
            { "type": "button", "name": "B", "text": "B", "position": [0, -100], "size": [600, 100] }
          ]
        }
        """;

    private readonly Runtime _rt = new(new RuntimeOptions { ContentRoot = Path.GetTempPath() });
    private readonly UIElement _win;

    public UITextFieldTests()
    {
        _rt.Screen.SetSize(540, 960);
        _win = _rt.UI.Open(UITemplate.Parse("UI/Test", Window));
        _rt.Tick(1 / 60.0);
    }

    private void Type(string text)
    {
        foreach (var c in text) _rt.Input.Type(c);
        _rt.Tick(1 / 60.0);
    }

    [Theory]
    [InlineData("c", "abc")]
    [InlineData("\b\bxy", "xy")]
    [InlineData("\b\b\b", "")]
    [InlineData("c d\te", "abcde")] // whitespace and control characters are no part of an address or a name
    [InlineData("cdefgh", "abcde")] // no further than its length
    public void It_takes_the_typed_characters(string typed, string text)
    {
        var field = _win.Find<UITextField>("F")!;
        var changes = new List<string>();
        field.Changed += changes.Add;
        Type(typed);
        Assert.Equal(text, field.Text);
        Assert.Equal(text + "_", field.Label!.Text); // the caret while focused
        Assert.Equal(text == "ab" ? 0 : 1, changes.Count); // one change for a frame's typing
    }

    [Fact]
    public void What_is_typed_while_another_control_has_the_focus_goes_nowhere()
    {
        _rt.UI.SetFocus(_win.Find<UIButton>("B"));
        Type("zz");
        Type("");
        var field = _win.Find<UITextField>("F")!;
        Assert.Equal("ab", field.Text);
        Assert.Equal("ab", field.Label!.Text);
    }
}
