namespace Zorvane.Engine.UI;

/// <summary>
/// Which control the focus moves to. Controls stand in rows (their centres within half a control's height of each
/// other): Up and Down go to the nearest row above or below, to the control there nearest in x, and wrap from the
/// last row to the first; Left and Right move within the row and stop at its ends; Tab and Shift+Tab follow the
/// order of the tree and wrap.
/// A scrolling list is one block among the controls around it, whatever part of it is scrolled into view: Up and
/// Down go through its controls in their order on the list, and only past its first or last one to the control
/// beside the list's viewport. Coming into a list from outside, the focus takes the nearest control in view (the
/// list's first or last one when it wraps round).
/// </summary>
public static class UINavigator
{
    public static UISelectable? Next(IReadOnlyList<UISelectable> controls, UISelectable? current, bool backwards)
    {
        if (controls.Count == 0) return null;
        var i = current == null ? -1 : IndexOf(controls, current);
        if (i < 0) return backwards ? controls[^1] : controls[0];
        var n = controls.Count;
        return controls[((backwards ? i - 1 : i + 1) % n + n) % n];
    }

    public static UISelectable? Move(IReadOnlyList<UISelectable> controls, UISelectable? current, UIMoveDirection d)
    {
        if (controls.Count == 0) return null;
        if (current == null || IndexOf(controls, current) < 0) return controls[0];
        if (d is UIMoveDirection.Left or UIMoveDirection.Right)
        {
            var c = current.Rect.Center;
            UISelectable? best = null;
            var bestX = float.MaxValue;
            foreach (var o in controls)
            {
                if (ReferenceEquals(o, current) || !SameRow(o, current)) continue;
                var dx = o.Rect.Center.X - c.X;
                if (d == UIMoveDirection.Left ? dx >= 0 : dx <= 0) continue;
                if (MathF.Abs(dx) < bestX) { bestX = MathF.Abs(dx); best = o; }
            }
            return best ?? current;
        }
        var down = d == UIMoveDirection.Down;
        var list = ListOf(current);
        if (list != null)
        {
            // Within the list: its controls all scroll together, so their places compare whatever is in view.
            var inList = new List<Block>();
            foreach (var o in controls)
                if (ReferenceEquals(ListOf(o), list)) inList.Add(new Block(o.Rect, o, null));
            if (Step(inList, Find(inList, current), down, wrap: false) is { } next) return next.Control;
        }
        // Between blocks: each control outside a list, and each list as its viewport.
        var blocks = new List<Block>();
        var from = -1;
        foreach (var o in controls)
        {
            var l = ListOf(o);
            if (l == null) blocks.Add(new Block(o.Rect, o, null));
            else if (!blocks.Exists(b => ReferenceEquals(b.List, l))) blocks.Add(new Block(l.Rect, null, l));
            if (ReferenceEquals(o, current) || (list != null && ReferenceEquals(l, list))) from = blocks.Count - 1;
        }
        if (Step(blocks, from, down, wrap: true) is not { } target) return current;
        return target.Control ?? Enter(controls, target.List!, down, wrapped: IsWrap(blocks[from].Rect, target.Rect, down)) ?? current;
    }

    private readonly record struct Block(UIRect Rect, UISelectable? Control, UIScrollRect? List);

    /// <summary>The nearest row of blocks that way, and the block in it nearest in x; or the farthest row the other way when <paramref name="wrap"/>.</summary>
    private static Block? Step(List<Block> blocks, int from, bool down, bool wrap)
    {
        if (from < 0) return null;
        var current = blocks[from].Rect;
        var c = current.Center;
        var bestRow = float.MaxValue;
        for (var i = 0; i < blocks.Count; i++)
        {
            if (i == from || SameRow(blocks[i].Rect, current)) continue;
            var dy = c.Y - blocks[i].Rect.Center.Y;
            if (down ? dy <= 0 : dy >= 0) continue;
            bestRow = MathF.Min(bestRow, MathF.Abs(dy));
        }
        if (bestRow != float.MaxValue)
            return NearestInRow(blocks, from, y =>
            {
                var dy = down ? c.Y - y : y - c.Y;
                return dy <= 0 ? float.MaxValue : MathF.Abs(dy - bestRow);
            });
        if (!wrap) return null;
        // Wrap: the farthest row the other way.
        for (var i = 0; i < blocks.Count; i++)
        {
            if (i == from || SameRow(blocks[i].Rect, current)) continue;
            var y = blocks[i].Rect.Center.Y;
            bestRow = bestRow == float.MaxValue ? y : down ? MathF.Max(bestRow, y) : MathF.Min(bestRow, y);
        }
        if (bestRow == float.MaxValue) return null;
        return NearestInRow(blocks, from, y => MathF.Abs(y - bestRow));
    }

    private static Block? NearestInRow(List<Block> blocks, int from, Func<float, float> rowDistance)
    {
        var current = blocks[from].Rect;
        Block? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < blocks.Count; i++)
        {
            var o = blocks[i].Rect;
            if (i == from || SameRow(o, current)) continue;
            if (rowDistance(o.Center.Y) > MathF.Min(o.Height, RowHeight(blocks[i])) * 0.5f) continue;
            var score = MathF.Abs(o.Center.X - current.Center.X);
            if (score < bestScore) { bestScore = score; best = blocks[i]; }
        }
        return best;
    }

    // A list's viewport is tall; a row next to it lines up with it when it lines up with its middle.
    private static float RowHeight(Block b) => b.Control?.Rect.Height ?? b.Rect.Height;

    private static bool IsWrap(UIRect from, UIRect to, bool down) => down ? to.Center.Y > from.Center.Y : to.Center.Y < from.Center.Y;

    /// <summary>
    /// Into a list going down (from above it) at its top-most control, going up at its bottom-most: among those in
    /// view, or among all of them when the move wrapped round (the list's first or last control).
    /// </summary>
    private static UISelectable? Enter(IReadOnlyList<UISelectable> controls, UIScrollRect list, bool down, bool wrapped)
    {
        UISelectable? any = null, inView = null;
        foreach (var o in controls)
        {
            if (!ReferenceEquals(ListOf(o), list)) continue;
            if (Beyond(o, any, down)) any = o;
            var y = o.Rect.Center.Y;
            if (y >= list.Rect.Y && y <= list.Rect.Top && Beyond(o, inView, down)) inView = o;
        }
        return wrapped ? any : inView ?? any;
    }

    // Higher up when going down (y grows upwards), lower when going up.
    private static bool Beyond(UISelectable o, UISelectable? than, bool down) =>
        than == null || (down ? o.Rect.Center.Y > than.Rect.Center.Y : o.Rect.Center.Y < than.Rect.Center.Y);

    private static UIScrollRect? ListOf(UIElement e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p is UIScrollRect s) return s;
        return null;
    }

    private static int Find(List<Block> blocks, UISelectable control)
    {
        for (var i = 0; i < blocks.Count; i++) if (ReferenceEquals(blocks[i].Control, control)) return i;
        return -1;
    }

    public static bool SameRow(UISelectable a, UISelectable b) => SameRow(a.Rect, b.Rect);

    private static bool SameRow(UIRect a, UIRect b) => MathF.Abs(a.Center.Y - b.Center.Y) < MathF.Min(a.Height, b.Height) * 0.5f;

    private static int IndexOf(IReadOnlyList<UISelectable> list, UISelectable s)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }
}
