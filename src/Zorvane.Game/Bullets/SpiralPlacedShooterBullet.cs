namespace Zorvane.Bullets;

/// <summary>
/// Circles the stage centre and fires: a radial bullet every fifth frame, and in its group periods placed
/// bullets aimed inward that stop in rings, group q at the fraction q / groupCount of the way in, and then
/// leave together. It never leaves the stage on its own; its song kills it.
/// </summary>
public class SpiralPlacedShooterBullet : Bullet
{
    public const float _playerSize = 0.1f;

    public float _orbitAngle;
    public float _orbitAngleRate;
    public float _orbitRadius;
    public int _shotTime;
    public int _waitTime;
    public int _interval;
    public int _cycle;
    public int _time;
    public string _bulletShape = "";
    public float _bulletSpeed;
    public int _groupCount;

    public void Init(string shape, float orbitAngle, float orbitAngleRate, float orbitRadius, int shotTime, int waitTime, int interval, int cycle,
        string bulletShape, float bulletSpeed, int groupCount)
    {
        _orbitAngle = orbitAngle;
        _orbitAngleRate = orbitAngleRate;
        _orbitRadius = orbitRadius;
        _shotTime = shotTime;
        _waitTime = waitTime;
        _interval = interval;
        _cycle = cycle;
        _bulletShape = bulletShape;
        _bulletSpeed = bulletSpeed;
        _groupCount = groupCount;
        _time = 0;
        var a = 2f * _pi * orbitAngle;
        base.Init(shape, orbitRadius * DetMath.Cos(a), orbitRadius * DetMath.Sin(a), 0f);
        _angleRate = 0f;
        _speed = 0f;
        _speedRate = 0f;
    }

    public override void Move()
    {
        var a = 2f * _pi * _orbitAngle;
        _pos.X = _orbitRadius * DetMath.Cos(a);
        _pos.Y = _orbitRadius * DetMath.Sin(a);
        var next = _orbitAngle + _orbitAngleRate;
        _orbitAngle = next - MathF.Floor(next);

        var gs = _Stage;
        if (_time % 5 == 0)
        {
            var radial = gs.CreateBullet<Bullet>();
            radial.Init(_bulletShape, _pos.X, _pos.Y, _orbitAngle, 0f, 1.5f * _bulletSpeed, 0f);
        }

        var c = _shotTime + _waitTime;
        var q = _time / c;
        var r = _time % c;
        if (r < _shotTime && q < _groupCount && r % _interval == 0)
        {
            var inward = _orbitAngle + 0.5f;
            // Moves needed to reach the player-sized disc around the centre.
            var d = (_orbitRadius - _playerSize) / _bulletSpeed;
            var moveDuration = (int)(d * q / _groupCount);
            var stopDuration = (int)(d + (float)(c * (_groupCount - q)));
            var placed = gs.CreateBullet<PlacedBullet>();
            placed.Init(_bulletShape, _pos.X, _pos.Y, inward, 0f, _bulletSpeed, 0f, moveDuration, stopDuration, inward, 0f, _bulletSpeed, 0f);
        }

        _time = (_time + 1) % _cycle;
    }
}
