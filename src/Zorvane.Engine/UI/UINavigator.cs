namespace Zorvane.Engine.UI;

/// <summary>
/// Which control the focus moves to. Controls stand in rows (their centres within half a control's height of each
/// other): Up and Down go to the nearest row above or below, to the control there nearest in x, and wrap from the
/// last row to the first; Left and Right move within the row and stop at its ends; Tab and Shift+Tab follow the
/// order of the tree and wrap.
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
        var c = current.Rect.Center;
        UISelectable? best = null;
        float bestRow = float.MaxValue, bestX = float.MaxValue;
        if (d is UIMoveDirection.Left or UIMoveDirection.Right)
        {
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
        // The nearest row in that direction, then the control in it nearest in x.
        foreach (var o in controls)
        {
            if (ReferenceEquals(o, current) || SameRow(o, current)) continue;
            var dy = c.Y - o.Rect.Center.Y;
            if (down ? dy <= 0 : dy >= 0) continue;
            bestRow = MathF.Min(bestRow, MathF.Abs(dy));
        }
        if (bestRow == float.MaxValue)
        {
            // Wrap: the farthest row the other way.
            foreach (var o in controls)
            {
                if (ReferenceEquals(o, current) || SameRow(o, current)) continue;
                bestRow = bestRow == float.MaxValue ? o.Rect.Center.Y : down ? MathF.Max(bestRow, o.Rect.Center.Y) : MathF.Min(bestRow, o.Rect.Center.Y);
            }
            if (bestRow == float.MaxValue) return current;
            return NearestInRow(controls, current, y => MathF.Abs(y - bestRow));
        }
        return NearestInRow(controls, current, y =>
        {
            var dy = down ? c.Y - y : y - c.Y;
            return dy <= 0 ? float.MaxValue : MathF.Abs(dy - bestRow);
        });
    }

    private static UISelectable NearestInRow(IReadOnlyList<UISelectable> controls, UISelectable current, Func<float, float> rowDistance)
    {
        var c = current.Rect.Center;
        UISelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var o in controls)
        {
            if (ReferenceEquals(o, current) || SameRow(o, current)) continue;
            var oc = o.Rect.Center;
            if (rowDistance(oc.Y) > o.Rect.Height * 0.5f) continue;
            var score = MathF.Abs(oc.X - c.X);
            if (score < bestScore) { bestScore = score; best = o; }
        }
        return best ?? current;
    }

    public static bool SameRow(UISelectable a, UISelectable b) =>
        MathF.Abs(a.Rect.Center.Y - b.Rect.Center.Y) < MathF.Min(a.Rect.Height, b.Rect.Height) * 0.5f;

    private static int IndexOf(IReadOnlyList<UISelectable> list, UISelectable s)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }
}
