namespace Zorvane.Engine.UI;

/// <summary>A line of text in its rectangle: a plain string, or what its <see cref="Source"/> says.</summary>
public sealed class UIText : UIElement
{
    private string _text = "";

    /// <summary>Setting a plain text lets go of the source.</summary>
    public string Text
    {
        get => Source?.Text ?? _text;
        set { _text = value ?? ""; Source = null; }
    }

    public IUITextSource? Source { get; set; }
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public Color32 Color { get; set; } = Color32.White;
    public UITextAnchor Alignment { get; set; } = UITextAnchor.MiddleCenter;

    internal override void Draw(UIDrawContext draw) => draw.Text(Rect, Text, FontSize, Color, Alignment);
}
