using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// A drop-down list: the box shows the chosen option. A click or Enter opens the list over everything else; a
/// click on an option, or Up / Down then Enter, chooses it; Escape or a click elsewhere closes it unchanged.
/// While closed and focused, Left / Right choose the previous / next option. A change raises <see cref="ValueChanged"/>.
/// </summary>
public sealed class UIDropdown : UISelectable
{
    private readonly List<string> _options = new();
    private int _value;

    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> Options => _options;
    public float FontSize { get; set; } = 40;
    public Color32 TextColor { get; set; } = Color32.White;
    public Color32 ListColor { get; set; } = new(28, 32, 56, 255);
    public Color32 ListHighlightColor { get; set; } = new(84, 96, 158, 255);

    public bool IsExpanded { get; private set; }
    /// <summary>The option the open list marks (moved by Up / Down and by hovering).</summary>
    public int HighlightedIndex { get; private set; }

    /// <summary>Replaces the options; the value stays where it was when it still names one, else the first.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        if (_value >= _options.Count) _value = 0;
        Collapse();
    }

    /// <summary>The chosen option's index (0 with no options); out-of-range values are clamped.</summary>
    public int Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    public void Expand()
    {
        if (!Interactable || _options.Count == 0) return;
        IsExpanded = true;
        HighlightedIndex = _value;
    }

    public void Collapse() => IsExpanded = false;

    internal override bool TakesAllDirections => IsExpanded;

    internal override void Submit()
    {
        if (!Interactable) return;
        if (!IsExpanded) { Expand(); return; }
        Collapse();
        Value = HighlightedIndex;
    }

    internal override bool Cancel()
    {
        if (!IsExpanded) return false;
        Collapse();
        return true;
    }

    internal override bool Move(UIMoveDirection d)
    {
        if (!Interactable || _options.Count == 0) return false;
        var step = d is UIMoveDirection.Left or UIMoveDirection.Up ? -1 : 1;
        if (IsExpanded)
        {
            HighlightedIndex = Math.Clamp(HighlightedIndex + step, 0, _options.Count - 1);
            return true;
        }
        if (d is UIMoveDirection.Up or UIMoveDirection.Down) return false;
        Value = _value + step;
        return true;
    }

    internal override void PointerClick(Vector2 p)
    {
        if (!Interactable) return;
        if (IsExpanded && OptionAt(p) is { } i) { Collapse(); Value = i; return; }
        if (IsExpanded) Collapse(); else Expand();
    }

    internal override bool HitsOutside(Vector2 p) => IsExpanded && OptionAt(p) != null;

    /// <summary>Hovering the open list marks the option under the pointer.</summary>
    internal void Hover(Vector2 p)
    {
        if (IsExpanded && OptionAt(p) is { } i) HighlightedIndex = i;
    }

    /// <summary>Option i's row of the open list: below the box, or above it when the canvas has no room below.</summary>
    public UIRect OptionRect(int i)
    {
        var h = Rect.Height;
        var below = Rect.Y - h * _options.Count >= 0 || Rect.Y > (Canvas?.Size.Y ?? 0) * 0.5f;
        return below
            ? new UIRect(Rect.X, Rect.Y - h * (i + 1), Rect.Width, h)
            : new UIRect(Rect.X, Rect.Top + h * (_options.Count - 1 - i), Rect.Width, h);
    }

    public int? OptionAt(Vector2 p)
    {
        for (var i = 0; i < _options.Count; i++)
            if (OptionRect(i).Contains(p)) return i;
        return null;
    }

    internal UICanvas? Canvas { get; set; }

    internal override void Draw(UIDrawContext draw)
    {
        draw.Rect(Rect, CurrentColor);
        var pad = Rect.Height * 0.3f;
        var label = new UIRect(Rect.X + pad, Rect.Y, MathF.Max(0, Rect.Width - pad * 2 - Rect.Height * 0.5f), Rect.Height);
        if (_options.Count > 0) draw.Text(label, _options[_value], FontSize, Interactable ? TextColor : TextColor with { A = 120 }, UITextAnchor.MiddleLeft);
        // The arrow: a small block at the right that marks the box as a list.
        var a = Rect.Height * 0.25f;
        draw.Rect(new UIRect(Rect.Right - pad - a, Rect.Y + (Rect.Height - a * 0.5f) * 0.5f, a, a * 0.5f), TextColor);
    }

    /// <summary>The open list, drawn over the whole tree.</summary>
    internal void DrawList(UIDrawContext draw)
    {
        var pad = Rect.Height * 0.3f;
        for (var i = 0; i < _options.Count; i++)
        {
            var r = OptionRect(i);
            draw.Rect(r, i == HighlightedIndex ? ListHighlightColor : ListColor);
            draw.Text(new UIRect(r.X + pad, r.Y, MathF.Max(0, r.Width - pad * 2), r.Height), _options[i], FontSize, TextColor, UITextAnchor.MiddleLeft);
        }
    }
}
