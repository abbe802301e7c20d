using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>One sprite to draw this frame, in world units; the host turns these into batched draws.</summary>
public struct SpriteDraw
{
    public string Image;
    public Vector2 Position;
    /// <summary>Radians, counter-clockwise.</summary>
    public float Rotation;
    public Vector2 Size;
    public Color32 Color;
    public int Layer;
    public int Order;
    public int Sequence;
}

internal sealed class SpriteDrawComparer : IComparer<SpriteDraw>
{
    public static readonly SpriteDrawComparer Instance = new();
    public int Compare(SpriteDraw a, SpriteDraw b)
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
