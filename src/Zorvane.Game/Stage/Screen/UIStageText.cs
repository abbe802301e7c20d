using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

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
    private UIElement? _parent;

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
    /// <summary>The rectangle the label's anchors are fractions of: the stage's game area.</summary>
    public UIElement? _Parent => _parent;

    /// <summary>What the label is asked to show, as a value a snapshot keeps.</summary>
    public readonly record struct View(bool Active, TextAnchor Align, Vector2 Pivot, Vector2 Anchor, Vector2 AnchoredPosition, Vector2 Size, string Text, string? StringKey);

    public View CaptureView() => new(_active, _align, _pivot, _anchor, _anchoredPosition, _sizeDelta, _text, _stringKey);

    public void RestoreView(in View v)
    {
        (_active, _align, _pivot, _anchor, _anchoredPosition, _sizeDelta, _text, _stringKey) =
            (v.Active, v.Align, v.Pivot, v.Anchor, v.AnchoredPosition, v.Size, v.Text, v.StringKey);
    }

    /// <summary>Puts the label under the game area of the stage's layout (without one, under the stage as the camera shows it).</summary>
    public void Initialize(UIElement? parent) => _parent = parent;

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

    // Drawn as up to five lines of the render world's texts, under the windows (which sit at 1000), centred on the
    // anchor vertically whatever the row. The lines wrap to the game area, not to the rectangle's size: the desktop's
    // instructions (keys, pad and mouse) are longer than the box a song asks for, and a cut text would teach nothing.
    private const int _maxLines = 5;
    private const float _lineSize = 0.026f;
    private const int _layer = 500;
    private readonly TextItem[] _lines = new TextItem[_maxLines];

    /// <summary>What the label shows now, in the current language, without its markup ("" when hidden).</summary>
    public string _ShownText => Resolve();

    /// <summary>The lines on screen are drawn bold (the text's markup asked for it).</summary>
    public bool _ShownBold => _lines[0] is { Visible: true, Bold: true };

    protected override void OnCreated()
    {
        for (var i = 0; i < _lines.Length; i++)
        {
            _lines[i] = new TextItem { Size = _lineSize, Visible = false, Layer = _layer };
            Runtime.Render.AddText(_lines[i]);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var line in _lines) Runtime.Render.RemoveText(line);
    }

    protected override void OnLateFrame() => Refresh();

    private string Resolve() => StripMarkup(Source());

    private string Source() =>
        !_active ? "" : _stringKey != null ? Runtime.Localization.GetString(StringTableName._contents, _stringKey) : _text;

    /// <summary>True when the text is bold markup ("&lt;b&gt;" ... "&lt;/b&gt;"): its lines are drawn bold.</summary>
    internal static bool IsBold(string text) =>
        text.StartsWith("<b>", StringComparison.Ordinal) && text.EndsWith("</b>", StringComparison.Ordinal);

    /// <summary>The text without its markup tags (the bold of a whole text is drawn by <see cref="IsBold"/>).</summary>
    internal static string StripMarkup(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var inTag = false;
        foreach (var c in text)
        {
            if (c == '<') inTag = true;
            else if (c == '>' && inTag) inTag = false;
            else if (!inTag) sb.Append(c);
        }
        return sb.ToString();
    }

    // What the lines were last laid out for: nothing is laid out again (or allocated) while it stays the same.
    private string? _laidSource;
    private (int W, int H, Vector2 Anchor, Vector2 Pivot, Vector2 CamPos, float CamHalf, UIRect Area) _laidFor;

    private void Refresh()
    {
        var source = Source();
        var screen = Runtime.Screen;
        var camera = Runtime.Render.Camera;
        var canvas = Runtime.UI;
        var area = _parent != null ? Layout.CurrentRect(_parent, canvas) : default;
        var key = (screen.Width, screen.Height, _anchor, _pivot, camera.Position, camera.HalfHeight, area);
        if (ReferenceEquals(source, _laidSource) && key == _laidFor) return;
        _laidSource = source;
        _laidFor = key;

        var text = StripMarkup(source);
        var bold = IsBold(source);
        // The label's anchor within the game area, on screen.
        Vector2 px;
        if (_parent != null) px = canvas.CanvasToScreen(area.Min + _anchor * area.Size);
        else px = camera.WorldToScreen(new Vector2(-1f + 2f * _anchor.X, -1.3f + 2.6f * _anchor.Y), screen.Width, screen.Height);
        var anchor = new Vector2(px.X / Math.Max(1, screen.Width), px.Y / Math.Max(1, screen.Height));
        var align = _pivot.X < 0.25f ? TextAlign.Left : _pivot.X > 0.75f ? TextAlign.Right : TextAlign.Center;
        // Lines fit the game area (the column of a wide window), not the whole window.
        var width = _parent != null ? area.Width * canvas.ScaleFactor : screen.Width;
        LineBreaker.Wrap(text, LineColumns(width, screen.Height), _wrapped);
        var count = Math.Min(_wrapped.Count, _maxLines);
        for (var i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            line.Visible = i < count;
            if (i >= count) continue;
            line.Text = _wrapped[i];
            line.Bold = bold;
            line.Align = align;
            line.Anchor = anchor + new Vector2(0, (i - (count - 1) / 2f) * _lineSize * 1.25f);
        }
    }

    /// <summary>The columns of a line that fit <paramref name="width"/> pixels: a column is half a line's height (a Latin letter, half a Japanese character).</summary>
    private static int LineColumns(float width, int screenHeight)
    {
        var column = 0.5f * _lineSize * screenHeight;
        return Math.Max(8, (int)(0.9f * width / Math.Max(1f, column)));
    }

    private readonly List<string> _wrapped = new();
}
