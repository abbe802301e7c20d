using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// An anchored rectangle of the UI tree. Its corners hang on anchor points given as fractions of the parent's
/// rectangle (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>); the pivot, as a fraction of its own size, is the
/// point <see cref="AnchoredPosition"/> places relative to the anchors. <see cref="SizeDelta"/> is how much larger
/// the rectangle is than the span between its anchors. Canvas units, y up.
/// </summary>
public class UIElement
{
    private readonly List<UIElement> _children = new();
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);

    public string Name { get; set; } = "";
    public UIElement? Parent { get; private set; }
    public IReadOnlyList<UIElement> Children => _children;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>Changing the pivot keeps the anchored position and size, so the rectangle moves (as authored layouts expect).</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }

    /// <summary>Lower-left corner relative to the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Shown, and taking part in hit-testing and focus, when it and all its parents are.</summary>
    public bool Active { get; set; } = true;
    public bool ActiveInHierarchy => Active && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Takes pointer presses (a panel's background stops them reaching what lies under the window).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>A window or page: a direct child of the canvas whose controls share the keyboard focus.</summary>
    public bool IsWindow { get; set; }
    /// <summary>The name of the control a window focuses when it becomes the top-most.</summary>
    public string? DefaultFocus { get; set; }

    /// <summary>The rectangle as of the last layout, canvas units.</summary>
    public UIRect Rect { get; private set; }

    /// <summary>The rectangle this element would have inside <paramref name="parent"/>.</summary>
    public UIRect RectIn(UIRect parent)
    {
        var min = parent.Min + AnchorMin * parent.Size + OffsetMin;
        var max = parent.Min + AnchorMax * parent.Size + OffsetMax;
        return UIRect.FromMinMax(min, max);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public T Add<T>(T child) where T : UIElement
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, child)) throw new InvalidOperationException("an element cannot be its own descendant");
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Remove(UIElement child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    /// <summary>Detaches from the parent (closing a window).</summary>
    public void Destroy() => Parent?.Remove(this);

    public void SetAsLastSibling()
    {
        if (Parent is not { } p) return;
        p._children.Remove(this);
        p._children.Add(this);
    }

    /// <summary>Moves to the bottom of the parent's drawing order (a backdrop under the windows).</summary>
    public void SetAsFirstSibling()
    {
        if (Parent is not { } p) return;
        p._children.Remove(this);
        p._children.Insert(0, this);
    }

    /// <summary>The first descendant (or this) with the name, depth first.</summary>
    public UIElement? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.Find(name) is { } found) return found;
        return null;
    }

    public T? Find<T>(string name) where T : UIElement => Find(name) as T;

    /// <summary>Places this element and its children inside <paramref name="parent"/>.</summary>
    /// <param name="shownOnly">Skip hidden subtrees (they are neither drawn nor hit); their rectangles stay as last laid out.</param>
    internal void Layout(UIRect parent, bool shownOnly = false)
    {
        Rect = RectIn(parent);
        OnLayout();
        foreach (var c in _children)
            if (!shownOnly || c.Active) c.Layout(Rect, shownOnly);
    }

    protected virtual void OnLayout() { }

    /// <summary>What this element draws of itself, under its children.</summary>
    internal virtual void Draw(UIDrawContext draw) { }

    /// <summary>What it draws over its children (a scroll rectangle ends its clip here).</summary>
    internal virtual void DrawAfterChildren(UIDrawContext draw) { }

    /// <summary>Advances animations by unscaled seconds (menus move while the stage is paused).</summary>
    internal virtual void Animate(float dt) { }

    /// <summary>Where this element clips its children (a scroll rectangle's viewport), or null.</summary>
    internal virtual UIRect? ClipChildren => null;
}
