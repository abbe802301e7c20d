namespace Zorvane.Stage.Movers;

/// <summary>A bullet flying straight, with a turn rate and an acceleration that take effect from the next frame.</summary>
public class Bullet : Mover
{
    public float _angleRate;
    public float _speed;
    public float _speedRate;

    // The direction of the last angle moved along: most bullets keep their angle for their whole flight, and the
    // same angle's bits always give the same sine and cosine, so they are computed once per angle, not per frame.
    [Memo] private int _dirAngleBits;
    [Memo] private bool _hasDir;
    [Memo] private float _dirSin, _dirCos;

    public virtual void Init(string shapeSubPath, float x, float y, float angle, float angleRate, float speed, float speedRate)
    {
        base.Init(shapeSubPath, x, y, angle);
        _angleRate = angleRate;
        _speed = speed;
        _speedRate = speedRate;
    }

    public override void Move()
    {
        var bits = BitConverter.SingleToInt32Bits(_angle);
        if (!_hasDir || bits != _dirAngleBits)
        {
            (_dirSin, _dirCos) = DetMath.SinCos(2f * _pi * _angle);
            _dirAngleBits = bits;
            _hasDir = true;
        }
        var (s, c) = (_dirSin, _dirCos);
        _angle += _angleRate;
        _pos.X += c * _speed;
        _pos.Y += s * _speed;
        OnAngleUpdated();
        _speed += _speedRate;
        OnSpeedUpdated();
        if (!IsInStage()) _alive = false;
    }

    public virtual void OnAngleUpdated() { }
    public virtual void OnSpeedUpdated() { }
}
