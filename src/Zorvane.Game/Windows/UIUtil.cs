using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// Helpers on anchored rectangles. A local position is where the pivot sits relative to the parent's pivot, in
/// canvas units; a size is the rectangle's own width and height, worked out from its anchors and the sizes of its
/// parents (so it holds before the canvas has laid the tree out).
/// </summary>
public static class UIUtil
{
    /// <summary>The screen's safe area in pixels, y up from the bottom.</summary>
    public static UIRect SafeArea => SafeAreaOf(Runtime.Current);

    public static UIRect SafeAreaOf(Runtime runtime)
    {
        var s = runtime.Screen.SafeArea;
        return new UIRect(s.X, s.Y, s.Width, s.Height);
    }

    /// <summary>UI elements have no scale of their own: they are always drawn at scale 1, so this only names the step.</summary>
    public static void SetDefaultScale(UIElement trans) => ArgumentNullException.ThrowIfNull(trans);

    public static void SetPivotAndAnchors(UIElement trans, Vector2 v)
    {
        trans.Pivot = v;
        trans.AnchorMin = v;
        trans.AnchorMax = v;
    }

    public static Vector2 GetSize(UIElement trans)
    {
        var parent = trans.Parent != null ? GetSize(trans.Parent) : Vector2.Zero;
        return (trans.AnchorMax - trans.AnchorMin) * parent + trans.SizeDelta;
    }

    public static float GetWidth(UIElement trans) => GetSize(trans).X;
    public static float GetHeight(UIElement trans) => GetSize(trans).Y;

    public static Vector2 GetLocalPosition(UIElement trans) => trans.AnchoredPosition + AnchorOffset(trans);

    /// <summary>Places the pivot at <paramref name="p"/> (the depth of a flat UI has nothing to keep).</summary>
    public static void SetPositionOfPivot(UIElement trans, Vector2 p) => trans.AnchoredPosition = p - AnchorOffset(trans);

    public static void SetLeftBottomPosition(UIElement trans, Vector2 p)
    {
        var (size, pivot) = (GetSize(trans), trans.Pivot);
        SetPositionOfPivot(trans, new Vector2(p.X + pivot.X * size.X, p.Y + pivot.Y * size.Y));
    }

    public static void SetLeftTopPosition(UIElement trans, Vector2 p)
    {
        var (size, pivot) = (GetSize(trans), trans.Pivot);
        SetPositionOfPivot(trans, new Vector2(p.X + pivot.X * size.X, p.Y - (1 - pivot.Y) * size.Y));
    }

    public static void SetRightBottomPosition(UIElement trans, Vector2 p)
    {
        var (size, pivot) = (GetSize(trans), trans.Pivot);
        SetPositionOfPivot(trans, new Vector2(p.X - (1 - pivot.X) * size.X, p.Y + pivot.Y * size.Y));
    }

    public static void SetRightTopPosition(UIElement trans, Vector2 p)
    {
        var (size, pivot) = (GetSize(trans), trans.Pivot);
        SetPositionOfPivot(trans, new Vector2(p.X - (1 - pivot.X) * size.X, p.Y - (1 - pivot.Y) * size.Y));
    }

    public static void SetLeft(UIElement trans, float x) =>
        SetPositionOfPivot(trans, new Vector2(x + trans.Pivot.X * GetWidth(trans), GetLocalPosition(trans).Y));

    public static void SetRight(UIElement trans, float x) =>
        SetPositionOfPivot(trans, new Vector2(x - (1 - trans.Pivot.X) * GetWidth(trans), GetLocalPosition(trans).Y));

    /// <summary>Grows or shrinks the rectangle to <paramref name="s"/> around its pivot.</summary>
    public static void SetSize(UIElement trans, Vector2 s)
    {
        var d = s - GetSize(trans);
        var pivot = trans.Pivot;
        trans.OffsetMin -= d * pivot;
        trans.OffsetMax += d * (Vector2.One - pivot);
    }

    public static void SetWidth(UIElement trans, float w) => SetSize(trans, new Vector2(w, GetHeight(trans)));
    public static void SetHeight(UIElement trans, float h) => SetSize(trans, new Vector2(GetWidth(trans), h));

    /// <summary>Where the anchored position is measured from, relative to the parent's pivot.</summary>
    private static Vector2 AnchorOffset(UIElement trans)
    {
        if (trans.Parent is not { } parent) return Vector2.Zero;
        var parentSize = GetSize(parent);
        var anchorAtPivot = Vector2.Lerp(trans.AnchorMin, trans.AnchorMax, trans.Pivot);
        return (anchorAtPivot - parent.Pivot) * parentSize;
    }
}
