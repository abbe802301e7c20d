namespace Zorvane.Bullets;

/// <summary>
/// A bullet in three phases counted in its own moves: a first flight, a stop, and a second flight with its own
/// heading, turn rate, speed and acceleration that lasts until it leaves the stage.
/// </summary>
public abstract class TwoPhaseBullet : Bullet
{
    public int _selfFrame;
    public int _moveDuration;
    public int _stopDuration;
    public float _angle2;
    public float _angleRate2;
    public float _speed2;
    public float _speedRate2;

    protected void InitPhases(int moveDuration, int stopDuration, float angle2, float angleRate2, float speed2, float speedRate2)
    {
        _selfFrame = 0;
        _moveDuration = moveDuration;
        _stopDuration = stopDuration;
        _angle2 = angle2;
        _angleRate2 = angleRate2;
        _speed2 = speed2;
        _speedRate2 = speedRate2;
    }

    /// <summary>What the kind does in the move at which its first flight ends.</summary>
    protected abstract void OnStop();

    public override void Move()
    {
        var f = _selfFrame;
        if (f == _moveDuration) OnStop();
        // Same f for both checks: a stop of 0 moves goes straight into the second flight.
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
