using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>An on/off box: a click or Enter / Space flips it and raises <see cref="ValueChanged"/>.</summary>
public sealed class UIToggle : UISelectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public Color32 CheckColor { get; set; } = new(110, 230, 140, 255);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    internal override void PointerClick(Vector2 p) { if (Interactable) IsOn = !IsOn; }

    internal override void Submit() { if (Interactable) IsOn = !IsOn; }

    /// <summary>The box: a square at the left of the rectangle; a label child may fill the rest.</summary>
    public UIRect Box
    {
        get
        {
            var s = MathF.Min(Rect.Height, Rect.Width);
            return new UIRect(Rect.X, Rect.Y + (Rect.Height - s) * 0.5f, s, s);
        }
    }

    internal override void Draw(UIDrawContext draw)
    {
        var box = Box;
        draw.Rect(box, CurrentColor);
        if (!_isOn) return;
        var inset = box.Width * 0.22f;
        draw.Rect(new UIRect(box.X + inset, box.Y + inset, box.Width - 2 * inset, box.Height - 2 * inset), Interactable ? CheckColor : CheckColor with { A = 110 });
    }
}
