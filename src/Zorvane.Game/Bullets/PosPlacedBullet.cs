using System.Numerics;

namespace Zorvane;

/// <summary>Flies to a given point, waits there and flies on; it lands exactly on the point whatever the rounding.</summary>
public class PosPlacedBullet : Bullet
{
    public int _selfFrame;
    public Vector2 _targetPos;
    public int _moveDuration;
    public int _stopDuration;
    public float _angle2;
    public float _angleRate2;
    public float _speed2;
    public float _speedRate2;

    /// <summary>The caller chooses <paramref name="moveDuration"/> so that the first flight covers the distance.</summary>
    public void Init(string shapeSubPath, float x, float y, Vector2 targetPos, float speed1, float speedRate1, int moveDuration, int stopDuration,
        float angle2, float angleRate2, float speed2, float speedRate2)
    {
        var heading = BaseGameLogic.CalcluatePointToPointAngle(x, y, targetPos.X, targetPos.Y);
        base.Init(shapeSubPath, x, y, heading);
        _angleRate = 0f;
        _speed = speed1;
        _speedRate = speedRate1;
        _selfFrame = 0;
        _targetPos = targetPos;
        _moveDuration = moveDuration;
        _stopDuration = stopDuration;
        _angle2 = angle2;
        _angleRate2 = angleRate2;
        _speed2 = speed2;
        _speedRate2 = speedRate2;
    }

    public override void Move()
    {
        var f = _selfFrame;
        if (f == _moveDuration)
        {
            _speed = 0f;
            _pos = _targetPos;
        }
        if (f == _moveDuration + _stopDuration)
        {
            _angle = _angle2;
            _angleRate = _angleRate2;
            _speed = _speed2;
            _speedRate = _speedRate2;
            OnMove2Started();
        }
        OnUpdateMoveState();
        _selfFrame += 1;
        base.Move();
    }

    public virtual void OnMove2Started() { }
    public virtual void OnUpdateMoveState() { }
}
