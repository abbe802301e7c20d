using System.Numerics;

namespace Zorvane.Bullets;

/// <summary>Flies to a given point, waits there and flies on; it lands exactly on the point whatever the rounding.</summary>
public class PosPlacedBullet : TwoPhaseBullet
{
    public Vector2 _targetPos;

    /// <summary>The caller chooses <paramref name="moveDuration"/> so that the first flight covers the distance.</summary>
    public void Init(string shapeSubPath, float x, float y, Vector2 targetPos, float speed1, float speedRate1, int moveDuration, int stopDuration,
        float angle2, float angleRate2, float speed2, float speedRate2)
    {
        var heading = StageAim.PointToPoint(x, y, targetPos.X, targetPos.Y);
        base.Init(shapeSubPath, x, y, heading);
        _angleRate = 0f;
        _speed = speed1;
        _speedRate = speedRate1;
        _targetPos = targetPos;
        InitPhases(moveDuration, stopDuration, angle2, angleRate2, speed2, speedRate2);
    }

    /// <summary>Lands exactly on the target, whatever the rounding of the flight.</summary>
    protected override void OnStop()
    {
        _speed = 0f;
        // An approach with an acceleration would otherwise pick up speed again and creep off the point.
        _speedRate = 0f;
        _pos = _targetPos;
    }
}
