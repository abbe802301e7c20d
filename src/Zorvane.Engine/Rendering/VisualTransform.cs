using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Where a visual is drawn. Kept in fixed blocks of the render world rather than in the visual itself, so that a
/// pass placing thousands of visuals writes to a few contiguous arrays instead of to thousands of objects.
/// </summary>
public struct VisualTransform
{
    public Vector2 Position;
    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float RotationDegrees;
    /// <summary>Base sort order: each sprite draws at this plus its authored order.</summary>
    public int SortingBase;
}

internal sealed class TransformSlots
{
    public const int BlockSize = 256;
    private readonly List<VisualTransform[]> _blocks = new();
    private readonly Stack<int> _free = new();
    private int _next;

    public (VisualTransform[] Block, int Index) Take()
    {
        var slot = _free.Count > 0 ? _free.Pop() : _next++;
        var b = slot / BlockSize;
        while (_blocks.Count <= b) _blocks.Add(new VisualTransform[BlockSize]);
        var i = slot % BlockSize;
        _blocks[b][i] = default;
        return (_blocks[b], i);
    }

    public void Release(VisualTransform[] block, int index) => _free.Push(_blocks.IndexOf(block) * BlockSize + index);

    public void Clear()
    {
        _free.Clear();
        _next = 0;
    }
}
