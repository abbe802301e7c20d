using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>A circle of a given world radius: its image is drawn as a square of the circle's diameter.</summary>
public struct CircleMark
{
    public string Image;
    public Vector2 Position;
    public float Radius;
    public Color32 Color;
}

/// <summary>
/// Circles the scene writes anew each display frame (an overlay that follows other state, not visuals of its own),
/// drawn on one layer with the sprites, from the same atlas. Grows to the largest frame's count, then allocates nothing.
/// </summary>
public sealed class CircleMarks
{
    private CircleMark[] _items = new CircleMark[256];

    /// <summary>The sorting layer the circles draw on (they keep the order they were added in).</summary>
    public int Layer { get; set; }
    public int Count { get; private set; }
    public ReadOnlySpan<CircleMark> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(string image, Vector2 position, float radius, Color32 color)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new CircleMark { Image = image, Position = position, Radius = radius, Color = color };
    }
}
