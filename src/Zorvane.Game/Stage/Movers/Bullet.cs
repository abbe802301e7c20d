namespace Zorvane.Stage.Movers;

/// <summary>A bullet flying straight, with a turn rate and an acceleration that take effect from the next frame.</summary>
public class Bullet : Mover
{
    public float _angleRate;
    public float _speed;
    public float _speedRate;

    public virtual void Init(string shapeSubPath, float x, float y, float angle, float angleRate, float speed, float speedRate)
    {
        base.Init(shapeSubPath, x, y, angle);
        _angleRate = angleRate;
        _speed = speed;
        _speedRate = speedRate;
    }

    public override void Move()
    {
        var a = 2f * _pi * _angle;
        var (s, c) = DetMath.SinCos(a);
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
