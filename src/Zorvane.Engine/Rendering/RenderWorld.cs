using System.Numerics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Everything the scene shows: visuals made from templates, and text lines. It draws nothing itself: a host
/// collects the sprites in drawing order (layer, then sort order, then creation) and draws them.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Visual> _visuals = new();
    // The visuals with spins or particles, in the same order: the only ones the per-frame animation visits.
    private readonly List<Visual> _animated = new();
    private readonly List<TextItem> _texts = new();
    private readonly List<DimItem> _dims = new();
    private SpriteDraw[] _draws = new SpriteDraw[1024];
    // The sorted copy handed out, and the sort keys: layer, order and place in the collection packed into one long.
    private SpriteDraw[] _sorted = new SpriteDraw[1024];
    private long[] _keys = new long[1024];
    private int _sequence;
    private readonly TransformSlots _slots = new();

    public Camera Camera { get; } = new();
    public Color32 ClearColor { get; set; } = new(8, 10, 24, 255);
    public IReadOnlyList<Visual> Visuals => _visuals;
    public IReadOnlyList<TextItem> Texts => _texts;
    /// <summary>Circles drawn with the sprites on their own layer, rewritten by their owner each display frame.</summary>
    public CircleMarks Marks { get; } = new();

    public Visual Instantiate(VisualTemplate template, string? name = null)
    {
        var (block, index) = _slots.Take();
        var v = new Visual(template, name ?? template.Path, _sequence++, block, index);
        _visuals.Add(v);
        if (v.HasAnimation) _animated.Add(v);
        return v;
    }

    public void Destroy(Visual? visual)
    {
        if (visual == null || visual.Destroyed) return;
        visual.Destroyed = true;
        _visuals.Remove(visual);
        if (visual.HasAnimation) _animated.Remove(visual);
        _slots.Release(visual.TransformBlock, visual.TransformIndex);
    }

    public TextItem AddText(TextItem item) { _texts.Add(item); return item; }
    public void RemoveText(TextItem item) => _texts.Remove(item);

    public DimItem AddDim(DimItem item) { _dims.Add(item); return item; }
    public void RemoveDim(DimItem item) => _dims.Remove(item);

    /// <summary>How dark the veil over the scene is: the strongest visible dimming item, 0 with none.</summary>
    public float Dimming
    {
        get
        {
            var d = 0f;
            for (var i = 0; i < _dims.Count; i++)
                if (_dims[i].Visible && _dims[i].Opacity > d) d = _dims[i].Opacity;
            return Math.Min(d, 1f);
        }
    }

    /// <summary>How far the song has played, 0 to 1, drawn as a bar along the top edge of the stage (0: no bar).</summary>
    public float Progress { get; set; }

    public void Clear()
    {
        foreach (var v in _visuals) v.Destroyed = true;
        _visuals.Clear();
        _animated.Clear();
        _slots.Clear();
        _texts.Clear();
        _dims.Clear();
        Marks.Clear();
        Progress = 0;
    }

    /// <summary>Advances spins and particles by engine time.</summary>
    public void Update(float dt)
    {
        if (dt == 0) return;
        for (var i = 0; i < _animated.Count; i++)
        {
            var v = _animated[i];
            if (!v.Visible) continue;
            foreach (var p in v.PartArray)
                if (p.Template.Spin != 0) p.SpinAngle = (p.SpinAngle + p.Template.Spin * dt) % 360f;
            foreach (var e in v.EmitterArray) e.Update(dt);
        }
    }

    /// <summary>The sprites to draw, sorted; the span stays valid until the next call. Allocates only to grow.</summary>
    public ReadOnlySpan<SpriteDraw> CollectSprites()
    {
        var n = 0;
        int minLayer = int.MaxValue, maxLayer = int.MinValue, minOrder = int.MaxValue, maxOrder = int.MinValue;
        const float degToRad = MathF.PI / 180f;
        for (var vi = 0; vi < _visuals.Count; vi++)
        {
            var v = _visuals[vi];
            if (!v.Visible) continue;
            ref readonly var transform = ref v.TransformBlock[v.TransformIndex];
            var rot = transform.RotationDegrees * degToRad;
            var position = transform.Position;
            var sortingBase = transform.SortingBase;
            // Turning matters only to sprites set off from the visual's centre (most visuals have none).
            var (sin, cos) = v.HasOffsetParts ? MathF.SinCos(rot) : (0f, 1f);
            foreach (var part in v.PartArray)
            {
                if (!part.Visible) continue;
                var t = part.Template;
                var local = new Vector2(t.X * cos - t.Y * sin, t.X * sin + t.Y * cos);
                var order = sortingBase + t.Order;
                Ensure(n + 1);
                Span(t.Layer, order, ref minLayer, ref maxLayer, ref minOrder, ref maxOrder);
                _draws[n++] = new SpriteDraw
                {
                    Image = t.Image,
                    Position = position + local,
                    Rotation = (t.IgnoreRotation ? 0 : rot) + (t.Rotation + part.SpinAngle) * degToRad,
                    Size = new Vector2(t.Width, t.Height),
                    Color = t.Color,
                    Layer = t.Layer,
                    Order = order,
                    Sequence = n,
                };
            }
            foreach (var e in v.EmitterArray)
            {
                var t = e.Template;
                var (intensity, maxSize) = (e.Intensity, e.MaxSize);
                if (intensity <= 0) continue;
                foreach (ref readonly var p in e.Particles)
                {
                    if (!p.Alive) continue;
                    var k = p.Progress;
                    var size = MathF.Min(t.SizeStart + (t.SizeEnd - t.SizeStart) * k, maxSize);
                    var color = Color32.Lerp(t.ColorStart, t.ColorEnd, k);
                    if (intensity < 1) color = color with { A = (byte)(color.A * intensity) };
                    Ensure(n + 1);
                    Span(t.Layer, t.Order, ref minLayer, ref maxLayer, ref minOrder, ref maxOrder);
                    _draws[n++] = new SpriteDraw
                    {
                        Image = t.Image,
                        Position = p.Position,
                        Rotation = p.Rotation * degToRad,
                        Size = new Vector2(size, size),
                        Color = color,
                        Layer = t.Layer,
                        Order = t.Order,
                        Sequence = n,
                    };
                }
            }
        }
        var marks = Marks.Items;
        for (var i = 0; i < marks.Length; i++)
        {
            ref readonly var m = ref marks[i];
            Ensure(n + 1);
            Span(Marks.Layer, i, ref minLayer, ref maxLayer, ref minOrder, ref maxOrder);
            _draws[n++] = new SpriteDraw
            {
                Image = m.Image,
                Position = m.Position,
                Size = new Vector2(2 * m.Radius, 2 * m.Radius),
                Color = m.Color,
                Layer = Marks.Layer,
                Order = i,
                Sequence = n,
            };
        }
        return Sort(n, minLayer, maxLayer, minOrder, maxOrder);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Span(int layer, int order, ref int minLayer, ref int maxLayer, ref int minOrder, ref int maxOrder)
    {
        if (layer < minLayer) minLayer = layer;
        if (layer > maxLayer) maxLayer = layer;
        if (order < minOrder) minOrder = order;
        if (order > maxOrder) maxOrder = order;
    }

    /// <summary>
    /// The first <paramref name="n"/> collected sprites in drawing order (layer, then order, then collection). The
    /// three are packed into one long a sprite, so the sort compares numbers instead of calling a comparer on
    /// structs; a frame whose sprites come in drawing order already (nothing changed order) is not sorted at all.
    /// </summary>
    private ReadOnlySpan<SpriteDraw> Sort(int n, int minLayer, int maxLayer, int minOrder, int maxOrder)
    {
        if (n < 2) return _draws.AsSpan(0, n);
        var sequenceBits = BitsFor((ulong)n - 1);
        var orderBits = BitsFor((ulong)((long)maxOrder - minOrder));
        var layerBits = BitsFor((ulong)((long)maxLayer - minLayer));
        if (sequenceBits + orderBits + layerBits > 63)
        {
            // Orders too far apart to pack (never seen in a song): the comparer gives the same order.
            Array.Sort(_draws, 0, n, SpriteDrawComparer.Instance);
            return _draws.AsSpan(0, n);
        }
        if (_keys.Length < n) _keys = new long[_draws.Length];
        var keys = _keys.AsSpan(0, n);
        var draws = _draws.AsSpan(0, n);
        var inOrder = true;
        var previous = -1L;
        for (var i = 0; i < n; i++)
        {
            ref readonly var d = ref draws[i];
            var key = (((long)d.Layer - minLayer) << (orderBits + sequenceBits)) | (((long)d.Order - minOrder) << sequenceBits) | (long)i;
            keys[i] = key;
            inOrder &= key > previous;
            previous = key;
        }
        if (inOrder) return draws;
        keys.Sort();
        if (_sorted.Length < n) _sorted = new SpriteDraw[_draws.Length];
        var sorted = _sorted.AsSpan(0, n);
        var mask = (1L << sequenceBits) - 1;
        for (var i = 0; i < n; i++) sorted[i] = draws[(int)(keys[i] & mask)];
        return sorted;
    }

    private static int BitsFor(ulong range) => range == 0 ? 0 : 64 - System.Numerics.BitOperations.LeadingZeroCount(range);

    private void Ensure(int count)
    {
        if (count > _draws.Length) Array.Resize(ref _draws, Math.Max(count, _draws.Length * 2));
    }
}
