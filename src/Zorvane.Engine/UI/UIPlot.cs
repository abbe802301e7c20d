using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// A bar chart along a time axis that runs from the top of the rectangle to its bottom: one bar per value, its
/// length to the right relative to the largest value, lines across at the marks, and a highlighted span. It takes
/// the focus: the four arrows step (<see cref="Stepped"/>, up and left back, down and right on), a click names a
/// point of the axis (<see cref="Clicked"/>) and a drag a span of it (<see cref="Dragged"/>), all as fractions of
/// the axis from 0 at the top to 1 at the bottom.
/// </summary>
public sealed class UIPlot : UISelectable
{
    /// <summary>How far, as a share of the axis, the pointer must move before a press is a drag rather than a click.</summary>
    public const float DragThreshold = 0.01f;

    private float _pressAt;
    private bool _dragging;

    public IReadOnlyList<float> Values { get; set; } = [];
    /// <summary>Lines across the plot, as fractions of the axis.</summary>
    public IReadOnlyList<float> Marks { get; set; } = [];
    public float SpanFrom { get; set; }
    public float SpanTo { get; set; }

    public Color32 BarColor { get; set; } = new(120, 200, 255, 255);
    public Color32 SpanBarColor { get; set; } = new(255, 214, 90, 255);
    public Color32 SpanColor { get; set; } = new(255, 214, 90, 60);
    public Color32 MarkColor { get; set; } = new(235, 240, 255, 150);

    /// <summary>A step of the selection: -1 back (up, left), +1 on (down, right). True when it was taken; otherwise the focus moves on.</summary>
    public Func<int, bool>? Stepped { get; set; }
    public event Action<float>? Clicked;
    /// <summary>A drag from the first fraction to the second; true once the pointer is let go.</summary>
    public event Action<float, float, bool>? Dragged;

    /// <summary>The fraction of the axis at a canvas point: 0 at the top edge, 1 at the bottom.</summary>
    public float AxisAt(Vector2 canvasPoint) => Rect.Height <= 0 ? 0 : Math.Clamp((Rect.Top - canvasPoint.Y) / Rect.Height, 0f, 1f);

    /// <summary>The canvas y of a fraction of the axis.</summary>
    public float YAt(float fraction) => Rect.Top - fraction * Rect.Height;

    internal override bool TakesAllDirections => true;

    internal override bool Move(UIMoveDirection d)
    {
        if (!Interactable || Stepped == null) return false;
        return Stepped(d is UIMoveDirection.Up or UIMoveDirection.Left ? -1 : 1);
    }

    internal override bool Drags => true;

    internal override void PointerDown(Vector2 p)
    {
        _pressAt = AxisAt(p);
        _dragging = false;
    }

    internal override void PointerDrag(Vector2 p)
    {
        if (!Interactable) return;
        var at = AxisAt(p);
        if (!_dragging && Math.Abs(at - _pressAt) < DragThreshold) return;
        _dragging = true;
        Dragged?.Invoke(_pressAt, at, false);
    }

    internal override void PointerUp(Vector2 p)
    {
        if (!Interactable) return;
        var at = AxisAt(p);
        if (_dragging || Math.Abs(at - _pressAt) >= DragThreshold) Dragged?.Invoke(_pressAt, at, true);
        else Clicked?.Invoke(_pressAt);
        _dragging = false;
    }

    internal override void Draw(UIDrawContext draw)
    {
        var r = Rect;
        draw.Rect(r, CurrentColor);
        var from = MathF.Min(SpanFrom, SpanTo);
        var to = MathF.Max(SpanFrom, SpanTo);
        if (to > from) draw.Rect(new UIRect(r.X, YAt(to), r.Width, (to - from) * r.Height), SpanColor);
        var n = Values.Count;
        var max = 0f;
        for (var i = 0; i < n; i++) max = MathF.Max(max, Values[i]);
        if (n > 0 && max > 0)
        {
            var h = r.Height / n;
            for (var i = 0; i < n; i++)
            {
                var mid = (i + 0.5f) / n;
                var w = r.Width * 0.96f * Values[i] / max;
                // A bar is at least a hair thick, so a tall song's one-second bars still meet.
                draw.Rect(new UIRect(r.X, r.Top - (i + 1) * h, w, MathF.Max(h, 1f)), mid >= from && mid < to ? SpanBarColor : BarColor);
            }
        }
        for (var i = 0; i < Marks.Count; i++) draw.Rect(new UIRect(r.X, YAt(Marks[i]) - 1.5f, r.Width, 3f), MarkColor);
    }
}
