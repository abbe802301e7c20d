using System.Numerics;
using System.Text;
using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// A message with two buttons, modal for key input. A click on a button calls its handler and closes the box,
/// which destroys it. The second button is the safe answer ("No", "Cancel"): it has the focus when the box opens,
/// so Enter on a question that destroys or leaves does nothing harmful. Escape does nothing unless the page that
/// opens it sets <see cref="_cancelOnEscape"/>: then it clicks the second button. The message keeps the text's
/// own size: it is broken into lines that fit, instead of one line shrunk to the box's width.
/// </summary>
[WindowKind]
public class UIMessageBox : UIWindow
{
    public const string _linePrefix = "Line";
    /// <summary>Lines stand this many text heights apart.</summary>
    public const float _lineSpacing = 1.25f;

    public UIText? _text;
    public UIButton? _btn1, _btn2;
    public UIText? _btn1Text, _btn2Text;
    public bool _cancelOnEscape;

    private readonly Action?[] _listeners = new Action?[2];
    private readonly List<UIText> _lines = new();

    /// <summary>The lines the message is shown in, top first (the text itself is then hidden).</summary>
    public IReadOnlyList<UIText> _Lines => _lines;

    public override void OnAwake()
    {
        _text = Find<UIText>("Text");
        _btn1 = Find<UIButton>("Button1");
        _btn2 = Find<UIButton>("Button2");
        _btn1Text = _btn1?.Label;
        _btn2Text = _btn2?.Label;
    }

    public void SetText(string text)
    {
        if (_text == null) return;
        _text.Text = text;
        foreach (var line in _lines) line.Destroy();
        _lines.Clear();
        if (_text.Parent is not { } parent) return;
        Runtime.UI.Layout(); // the text's width, in canvas units
        var wrapped = Wrap(text, _text.Rect.Width, _text.FontSize);
        var height = _text.FontSize * _lineSpacing;
        // Each line centred in the text's rectangle, the block of them centred on its middle: anchored at the
        // rectangle's middle height, so the lines follow the box when the window changes size.
        var anchorY = (_text.AnchorMin.Y + _text.AnchorMax.Y) / 2;
        var middle = (_text.OffsetMin.Y + _text.OffsetMax.Y) / 2;
        for (var i = 0; i < wrapped.Count; i++)
        {
            var centre = middle + ((wrapped.Count - 1) / 2f - i) * height;
            _lines.Add(parent.Add(new UIText
            {
                Name = _linePrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Text = wrapped[i],
                FontSize = _text.FontSize,
                Color = _text.Color,
                Alignment = UITextAnchor.MiddleCenter,
                AnchorMin = new Vector2(_text.AnchorMin.X, anchorY),
                AnchorMax = new Vector2(_text.AnchorMax.X, anchorY),
                OffsetMin = new Vector2(_text.OffsetMin.X, centre - height / 2),
                OffsetMax = new Vector2(_text.OffsetMax.X, centre + height / 2),
            }));
        }
        _text.Active = _lines.Count == 0;
    }

    /// <summary>Index 0 is the first button, 1 the second; any other index does nothing. A second call replaces the handler.</summary>
    public void SetButton(int btnIndex, string btnText, Action? handler)
    {
        var (button, label) = btnIndex switch { 0 => (_btn1, _btn1Text), 1 => (_btn2, _btn2Text), _ => (null, null) };
        if (button == null) return;
        if (label != null) label.Text = btnText;
        if (_listeners[btnIndex] is { } before) button.Clicked -= before;
        Action listener = () =>
        {
            handler?.Invoke();
            Close();
        };
        _listeners[btnIndex] = listener;
        button.Clicked += listener;
    }

    public override void Close()
    {
        if (IsInScene) Scene.Remove(this);
    }

    public override bool OnKeyInput()
    {
        if (_cancelOnEscape && Runtime.Input.GetKeyDown(EngineKey.Escape))
        {
            MenuSounds.For(Runtime).Back();
            if (_listeners[1] != null) _btn2?.Click();
            else Close();
        }
        else if (Runtime.Input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the box takes all keys, so it takes this one too
        return true;
    }

    // The host measures glyphs, the game does not: a generous width per column (a Latin letter; a Japanese
    // character takes two) keeps each line within the box (a line the host finds too wide would be drawn smaller,
    // which is what this avoids).
    private const float ColumnWidth = 0.62f;

    /// <summary>
    /// The message in lines of at most <paramref name="width"/> canvas units at <paramref name="fontSize"/>, broken by
    /// the rules of both scripts (<see cref="LineBreaker"/>).
    /// </summary>
    public static List<string> Wrap(string text, float width, float fontSize)
    {
        var lines = new List<string>();
        var columns = width > 0 && fontSize > 0 ? (int)MathF.Floor(width / (fontSize * ColumnWidth)) : int.MaxValue;
        LineBreaker.Wrap(text.Replace("\r", "", StringComparison.Ordinal), columns, lines);
        return lines;
    }
}
