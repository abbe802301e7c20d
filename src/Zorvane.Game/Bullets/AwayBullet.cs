namespace Zorvane.Bullets;

/// <summary>Flies, then at a set driver frame turns straight away from the player (or its wreck) at a new speed.</summary>
public class AwayBullet : Bullet
{
    public int _awayFrame;
    public float _awaySpeed;

    public void Init(string shapeSubPath, float x, float y, float angle, float angleRate, float speed, float speedRate, int waitDuration, float awaySpeed)
    {
        base.Init(shapeSubPath, x, y, angle, angleRate, speed, speedRate);
        _awayFrame = _Frame + waitDuration;
        _awaySpeed = awaySpeed;
    }

    public override void Move()
    {
        // An exact match: a bullet created after its turning frame never turns.
        if (_Frame == _awayFrame)
        {
            _angle = StageAim.AtPlayerFrom(_stage, _pos.X, _pos.Y) + 0.5f;
            _speed = _awaySpeed;
        }
        base.Move();
    }
}
