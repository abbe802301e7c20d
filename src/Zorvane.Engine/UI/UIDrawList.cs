using System.Numerics;

namespace Zorvane.Engine.UI;

public enum UIDrawKind { Rect, Circle, Text, PushClip, PopClip }

/// <summary>Where a text sits in its rectangle: a row (upper, middle, lower) and a column (left, center, right).</summary>
public enum UITextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing to draw, in screen pixels (y down). A rectangle is filled with an atlas image, or plain when the image
/// is null; a circle fills the rectangle's inscribed ellipse; a clip limits what follows until its pop.
/// </summary>
public readonly record struct UIDrawCommand(UIDrawKind Kind, float X, float Y, float Width, float Height, Color32 Color,
    string? Image = null, string? Text = null, float TextPixels = 0, UITextAnchor Anchor = UITextAnchor.MiddleCenter);

/// <summary>The UI of one display frame as a flat list of commands, in drawing order; reused from frame to frame.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> _commands = new();

    public IReadOnlyList<UIDrawCommand> Commands => _commands;

    internal void Clear() => _commands.Clear();
    internal void Add(in UIDrawCommand c) => _commands.Add(c);
}

/// <summary>Turns canvas rectangles into screen commands while the tree draws itself.</summary>
public sealed class UIDrawContext
{
    private readonly UIDrawList _list;
    private readonly Stack<UIRect> _clips = new();

    internal UIDrawContext(UIDrawList list, UICanvas canvas)
    {
        _list = list;
        Canvas = canvas;
    }

    public UICanvas Canvas { get; }

    /// <summary>The clip in force, canvas units (null: the whole screen).</summary>
    public UIRect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    internal void Reset() { _clips.Clear(); _list.Clear(); }

    public void Rect(UIRect r, Color32 color, string? image = null)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        var (x, y, w, h) = ToScreen(r);
        _list.Add(new UIDrawCommand(UIDrawKind.Rect, x, y, w, h, color, image));
    }

    public void Circle(Vector2 center, float radius, Color32 color)
    {
        if (color.A == 0 || radius <= 0) return;
        var (x, y, w, h) = ToScreen(new UIRect(center.X - radius, center.Y - radius, radius * 2, radius * 2));
        _list.Add(new UIDrawCommand(UIDrawKind.Circle, x, y, w, h, color));
    }

    /// <summary>A frame of four bars just inside <paramref name="r"/> (the focus mark).</summary>
    public void Outline(UIRect r, float thickness, Color32 color)
    {
        var t = MathF.Min(thickness, MathF.Min(r.Width, r.Height) * 0.5f);
        Rect(new UIRect(r.X, r.Top - t, r.Width, t), color);
        Rect(new UIRect(r.X, r.Y, r.Width, t), color);
        Rect(new UIRect(r.X, r.Y + t, t, r.Height - 2 * t), color);
        Rect(new UIRect(r.Right - t, r.Y + t, t, r.Height - 2 * t), color);
    }

    /// <summary>A line of text in <paramref name="r"/>; <paramref name="size"/> is its height in canvas units.</summary>
    public void Text(UIRect r, string text, float size, Color32 color, UITextAnchor anchor)
    {
        if (text.Length == 0 || color.A == 0 || size <= 0) return;
        var (x, y, w, h) = ToScreen(r);
        _list.Add(new UIDrawCommand(UIDrawKind.Text, x, y, w, h, color, null, text, size * Canvas.ScaleFactor, anchor));
    }

    public void PushClip(UIRect r)
    {
        var clip = Clip is { } outer ? outer.Intersect(r) : r;
        _clips.Push(clip);
        var (x, y, w, h) = ToScreen(clip);
        _list.Add(new UIDrawCommand(UIDrawKind.PushClip, x, y, w, h, Color32.White));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // The pop carries the clip that is in force again (the whole screen when none).
        if (Clip is { } c)
        {
            var (x, y, w, h) = ToScreen(c);
            _list.Add(new UIDrawCommand(UIDrawKind.PopClip, x, y, w, h, Color32.White));
        }
        else _list.Add(new UIDrawCommand(UIDrawKind.PopClip, 0, 0, Canvas.ScreenWidth, Canvas.ScreenHeight, Color32.White));
    }

    private (float X, float Y, float W, float H) ToScreen(UIRect r)
    {
        var s = Canvas.ScaleFactor;
        return (r.X * s, Canvas.ScreenHeight - r.Top * s, r.Width * s, r.Height * s);
    }
}
