namespace Zorvane.Engine.UI;

/// <summary>
/// A one-line text entry: while focused it takes the characters typed (Backspace takes the last one away) and
/// raises <see cref="Changed"/>. Whitespace and control characters are not taken: the texts it is for (an
/// address, a name) have none. Its label child shows the text, with a caret while it has the focus.
/// </summary>
public sealed class UITextField : UISelectable
{
    private string _text = "";

    public event Action<string>? Changed;

    /// <summary>The most characters it holds.</summary>
    public int MaxLength { get; set; } = 256;

    public UIText? Label => Children.Count > 0 ? Children[0] as UIText : null;

    public string Text
    {
        get => _text;
        set
        {
            var t = value ?? "";
            if (t.Length > MaxLength) t = t[..MaxLength];
            if (t == _text) return;
            _text = t;
            ShowText();
            Changed?.Invoke(t);
        }
    }

    /// <summary>What was typed this frame, in order; '\b' is Backspace.</summary>
    internal void Type(string typed)
    {
        if (!Interactable) return;
        var t = _text;
        foreach (var c in typed)
        {
            if (c == '\b') { if (t.Length > 0) t = t[..^1]; }
            else if (!char.IsControl(c) && !char.IsWhiteSpace(c) && t.Length < MaxLength) t += c;
        }
        Text = t;
    }

    internal override void Animate(float dt) => ShowText();

    private void ShowText()
    {
        if (Label is { } label) label.Text = Focused && Interactable ? _text + "_" : _text;
    }

    internal override void Draw(UIDrawContext draw) => draw.Rect(Rect, CurrentColor);
}
