using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// The instruction label in the game area (the tutorial song's texts). It keeps what it is asked to show: shown or
/// hidden, alignment and pivot, anchor, size, and either a plain text or a key of the contents table that the text
/// follows in the current language. Its rectangle is kept as the pivot's position relative to the anchor and a
/// size, so a new alignment puts the box's pivot, not its old corner, on the anchor.
/// </summary>
public class UIStageText : Behaviour
{
    private bool _active = true;
    private TextAnchor _align = TextAnchor.MiddleCenter;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition = Vector2.Zero;
    private Vector2 _sizeDelta = new(500f, 60f);
    private string _text = "";
    private string? _stringKey;
    private Layout? _parent;

    public string _name = "";

    public bool _IsActive => _active;
    public TextAnchor _Align => _align;
    public Vector2 _Pivot => _pivot;
    /// <summary>Both anchors of the rectangle, as fractions of the parent.</summary>
    public Vector2 _AnchorPosition => _anchor;
    public Vector2 _Size => _sizeDelta;
    public Vector2 _OffsetMin => _anchoredPosition - _sizeDelta * _pivot;
    public Vector2 _OffsetMax => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
    /// <summary>The plain text, when the label is not localized.</summary>
    public string _Text => _text;
    /// <summary>The key of the contents table the label follows, or null while it shows a plain text.</summary>
    public string? _StringKey => _stringKey;
    public bool _IsLocalized => _stringKey != null;
    public Layout? _Parent => _parent;

    /// <summary>Puts the label under the game area of the stage's layout.</summary>
    public void Initialize(Layout? parent) => _parent = parent;

    public void SetActive(bool active) => _active = active;

    public void SetAnchorPoistion(float x, float y) => _anchor = new Vector2(x, y);

    /// <summary>Grows or shrinks the box around its pivot.</summary>
    public void SetSize(float width, float height) => _sizeDelta = new Vector2(width, height);

    public void SetAlign(TextAnchor alignment)
    {
        _align = alignment;
        var column = (int)alignment % 3;
        _pivot = new Vector2(column * 0.5f, 0.5f);
    }

    public void SetText(string text)
    {
        _stringKey = null;
        _text = text;
    }

    public void SetTextStringKey(string key)
    {
        _stringKey = key;
        _text = "";
    }
}
