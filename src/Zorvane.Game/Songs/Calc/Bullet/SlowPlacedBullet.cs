using Zorvane;

namespace Game.Calc;

/// <summary>
/// A placed bullet whose second flight may brake to a halt without ever reversing (a speed floor), and which
/// bursts outward at a set driver frame: the slow rings expand, stand and then all leave together.
/// </summary>
public class SlowPlacedBullet : PlacedBullet
{
    // The lowest finite float: no floor at all.
    private const float NoFloor = float.MinValue;

    public float _minSpeed;
    public float _minSpeed2;
    public int _explosionAbsFrame;
    public float _explosionSpeed;

    public SlowPlacedBullet()
    {
        _minSpeed = NoFloor;
        _minSpeed2 = NoFloor;
    }

    public void Init(string shapeSubPath, float x, float y, float angle1, float angleRate1, float speed1, float speedRate1,
        int moveDuration, int stopDuration, float angle2, float angleRate2, float speed2, float speedRate2,
        float minSpeed2, int explosionAbsFrame, float explosionSpeed)
    {
        Init(shapeSubPath, x, y, angle1, angleRate1, speed1, speedRate1, moveDuration, stopDuration, angle2, angleRate2, speed2, speedRate2);
        _minSpeed2 = minSpeed2;
        _explosionAbsFrame = explosionAbsFrame;
        _minSpeed = NoFloor;
        _explosionSpeed = explosionSpeed;
    }

    /// <summary>The floor holds from the first move of the second flight on.</summary>
    public override void OnMove2Started() => _minSpeed = _minSpeed2;

    /// <summary>In its burst frame the bullet drops its floor and braking and flies on at the burst speed, keeping its heading.</summary>
    public override void OnUpdateMoveState()
    {
        if (_explosionAbsFrame < 0 || _Frame != _explosionAbsFrame) return;
        _speedRate = 0f;
        _minSpeed = NoFloor;
        _speed = _explosionSpeed;
        _angleRate = 0f;
    }

    public override void OnSpeedUpdated()
    {
        if (_speed < _minSpeed) _speed = _minSpeed;
    }
}
