using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// A scrolling content rectangle: it clips its children to its own rectangle (the viewport) and shows its
/// <see cref="Content"/> from <see cref="ScrollOffset"/> canvas units below the content's top. A drag or the mouse
/// wheel scrolls; focus moving to a control inside scrolls it into view. Vertical only (the menus' lists).
/// </summary>
public sealed class UIScrollRect : UIElement
{
    private float _offset;

    public UIScrollRect() => RaycastTarget = true;

    /// <summary>The scrolled child: anchored to the top of the viewport, as tall as its rows.</summary>
    public UIElement? Content { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    public float ScrollOffset
    {
        get => _offset;
        set => _offset = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScroll);
    }

    /// <summary>How far the content can scroll: its height beyond the viewport's.</summary>
    public float MaxScroll => Content == null ? 0 : MathF.Max(0, Content.RectIn(Rect).Height - Rect.Height);

    protected override void OnLayout()
    {
        if (Content == null) return;
        // Clamp again: the content or the viewport may have changed size since the offset was set.
        _offset = Math.Clamp(_offset, 0, MaxScroll);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _offset);
    }

    /// <summary>Scrolls the least that shows <paramref name="target"/> (a rectangle inside the content) whole.</summary>
    public void ScrollIntoView(UIRect target)
    {
        if (target.Top > Rect.Top) ScrollOffset -= target.Top - Rect.Top;
        else if (target.Y < Rect.Y) ScrollOffset += Rect.Y - target.Y;
    }

    internal override UIRect? ClipChildren => Rect;

    internal override void Draw(UIDrawContext draw) => draw.PushClip(Rect);

    internal override void DrawAfterChildren(UIDrawContext draw) => draw.PopClip();

    private float _dragFromY, _dragFromOffset;

    internal void BeginDrag(Vector2 p)
    {
        _dragFromY = p.Y;
        _dragFromOffset = _offset;
    }

    // Content follows the finger: dragging up (y grows) scrolls further down the list.
    internal void Drag(Vector2 p) => ScrollOffset = _dragFromOffset + (p.Y - _dragFromY);
}
