using System.Numerics;

namespace Zorvane.Stage.Movers;

/// <summary>
/// Everything on the stage: a position, a heading in turns, an alive flag and one pooled visual. Movers are
/// reused without a reset, so every Init sets all the fields its kind's movement reads.
/// </summary>
public abstract class Mover
{
    /// <summary>π in single precision, as the movement and aiming code computes with it.</summary>
    public const float _pi = 3.1415927f;

    public Shape? _shape;
    // The visual's radii, copied when it is taken: the hot collision and bounds tests then touch only the mover.
    private float _shapeSize;
    private float _shapeHit;
    // Where the visual's transform lives: the draw pass writes there without visiting the visual.
    private Zorvane.Engine.Rendering.VisualTransform[]? _transformBlock;
    private int _transformIndex;
    internal int _spriteOrderCount;
    public Vector2 _pos;
    public float _angle;
    public bool _alive;
    /// <summary>The stage that made this mover (set by its mover world as it hands the mover out).</summary>
    internal GameSystem? _stage;

    /// <summary>Set by Init, cleared by the driver's move pass; the trace writes a spawn record for it.</summary>
    internal bool _freshSinceInit;

    public Type? _poolKey { get; private set; }

    /// <summary>The collision radius <see cref="IsHit(Mover)"/> uses (0: nothing touches this mover).</summary>
    public float _HitRadius => _shapeHit;

    public float _X { get => _pos.X; set => _pos.X = value; }
    public float _Y { get => _pos.Y; set => _pos.Y = value; }

    public int _Frame => _stage!._Frame;

    /// <summary>The stage this mover plays on.</summary>
    public GameSystem _Stage => _stage!;

    public virtual void Init(string shapeSubPath, float x, float y, float angle)
    {
        SetShape(shapeSubPath);
        _pos = new Vector2(x, y);
        _angle = angle;
        _alive = true;
        _freshSinceInit = true;
        _shape?.SetPosition(_pos, _angle);
    }

    public abstract void Move();

    public virtual void OnDestroy() => ClearShape();

    public void SetShape(string shapeSubPath)
    {
        ClearShape();
        _shape = _stage!.CreateShape(shapeSubPath);
        _shapeSize = _shape?._size ?? 0f;
        _shapeHit = _shape?._hit ?? 0f;
        _transformBlock = _shape?._trans.TransformBlock;
        _transformIndex = _shape?._trans.TransformIndex ?? 0;
        _spriteOrderCount = _shape?._SpriteOrderCount ?? 0;
    }

    /// <summary>A snapshot's copy of this mover takes a visual of its own, of the same kind, where the mover stands.</summary>
    internal void TakeShapeAgain()
    {
        if (_shape is not { } copied) return;
        _shape = null;
        SetShape(copied._poolKey);
        _shape?.SetPosition(_pos, _angle);
    }

    public void ClearShape()
    {
        if (_shape == null) return;
        _stage?.DeleteShape(_shape);
        _shape = null;
        _shapeSize = 0f;
        _shapeHit = 0f;
        _transformBlock = null;
        _spriteOrderCount = 0;
    }

    /// <summary>Places the visual and gives its sprites their sort orders (the same as Shape.SetPosition and SetSortingOrder).</summary>
    public void Draw(int order)
    {
        var block = _transformBlock;
        if (block == null) return;
        ref var t = ref block[_transformIndex];
        t.Position = _pos;
        t.RotationDegrees = _angle * 360f;
        t.SortingBase = order;
    }

    public bool IsHit(Mover other)
    {
        var ha = _shapeHit;
        var hb = other._shapeHit;
        if (ha == 0 || hb == 0) return false;
        var r = ha + hb;
        var dx = _pos.X - other._pos.X;
        var dy = _pos.Y - other._pos.Y;
        return dx * dx + dy * dy < r * r;
    }

    /// <summary>The first of the list that touches this mover (the same test as <see cref="IsHit(Mover)"/>).</summary>
    public T? IsHit<T>(List<T> list) where T : Mover
    {
        // This mover's radius and position held in registers: the ship tests every live bullet each frame.
        var ha = _shapeHit;
        if (ha == 0) return null;
        var x = _pos.X;
        var y = _pos.Y;
        foreach (var m in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
        {
            var hb = m._shapeHit;
            if (hb == 0) continue;
            var r = ha + hb;
            var dx = x - m._pos.X;
            var dy = y - m._pos.Y;
            if (dx * dx + dy * dy < r * r) return m;
        }
        return null;
    }

    public bool IsInStage()
    {
        var size = _shapeSize;
        return !(_pos.X + size <= -1f || _pos.X - size >= 1f || _pos.Y + size <= -1.3f || _pos.Y - size >= 1.3f);
    }

    public void OnFirstCreatedInPool(Type kind) => _poolKey = kind;
}
