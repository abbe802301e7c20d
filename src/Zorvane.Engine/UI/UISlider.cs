using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/>: the pointer sets the value where
/// it presses and drags; Left / Right while focused move it by <see cref="Step"/>. Every change of the value raises
/// <see cref="ValueChanged"/>; <see cref="SetValueWithoutNotify"/> shows a value without raising it.
/// </summary>
public sealed class UISlider : UISelectable
{
    private float _min, _max = 1, _value;

    public event Action<float>? ValueChanged;

    public Color32 FillColor { get; set; } = new(120, 200, 255, 255);
    public Color32 HandleColor { get; set; } = new(235, 240, 255, 255);

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>How far Left / Right move the value; 0 means a tenth of the range (at least 1 for whole numbers).</summary>
    public float Step { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Where the value sits between the ends, 0 to 1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    public float EffectiveStep
    {
        get
        {
            if (Step > 0) return Step;
            var s = (_max - _min) / 10f;
            return WholeNumbers ? MathF.Max(1, MathF.Round(s)) : s;
        }
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    internal override bool Move(UIMoveDirection d)
    {
        if (!Interactable) return false;
        if (d == UIMoveDirection.Left) Value = _value - EffectiveStep;
        else if (d == UIMoveDirection.Right) Value = _value + EffectiveStep;
        else return false;
        return true;
    }

    internal override bool Drags => true;

    internal override void PointerDown(Vector2 p) => SetFromPoint(p);
    internal override void PointerDrag(Vector2 p) => SetFromPoint(p);

    private void SetFromPoint(Vector2 p)
    {
        if (!Interactable) return;
        var track = Track;
        if (track.Width <= 0) return;
        var k = Math.Clamp((p.X - track.X) / track.Width, 0f, 1f);
        Value = _min + (_max - _min) * k;
    }

    /// <summary>The track the handle runs along: the rectangle less half a handle at each end.</summary>
    public UIRect Track
    {
        get
        {
            var half = Rect.Height * 0.5f;
            return new UIRect(Rect.X + half, Rect.Y, MathF.Max(0, Rect.Width - 2 * half), Rect.Height);
        }
    }

    internal override void Draw(UIDrawContext draw)
    {
        var track = Track;
        var barH = Rect.Height * 0.3f;
        var barY = Rect.Y + (Rect.Height - barH) * 0.5f;
        draw.Rect(new UIRect(Rect.X, barY, Rect.Width, barH), CurrentColor);
        var x = track.X + track.Width * NormalizedValue;
        draw.Rect(new UIRect(Rect.X, barY, x - Rect.X, barH), Interactable ? FillColor : FillColor with { A = 100 });
        var handle = Rect.Height * 0.8f;
        draw.Rect(new UIRect(x - handle * 0.5f, Rect.Y + (Rect.Height - handle) * 0.5f, handle, handle), State == UISelectionState.Pressed ? FillColor : HandleColor);
    }
}
