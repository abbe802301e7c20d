namespace Zorvane.Patterns;

/// <summary>Single-frame volleys: every bullet is created at once, in index order, from the pools.</summary>
public abstract partial class BaseGameLogic
{
    private void FireBullet(string shape, float x, float y, float angle, float angleRate, float speed, float speedRate)
    {
        var bullet = _Stage.CreateBullet<Bullet>();
        bullet.Init(shape, x, y, angle, angleRate, speed, speedRate);
    }

    /// <summary>A fan centred on <paramref name="angle"/>, both ends included; a range near 1 leaves one opening opposite.</summary>
    public void NWayBullet(Mover mover, string shape, float angle, float angleRange, float speed, int count)
    {
        if (count <= 0) return;
        var pos = mover._pos;
        if (count == 1)
        {
            // A single bullet goes straight along the angle; the fan formula below would compute 0
            // / 0 for it and give a NaN direction.
            FireBullet(shape, pos.X, pos.Y, angle, 0f, speed, 0f);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            // Dividing by count - 1 puts bullets on both edges: 5 bullets, range 0.2 and angle
            // 0.25 give 0.15, 0.20, 0.25, 0.30, 0.35. A range of exactly 1 would send the first
            // and last the same way.
            var a = ((float)i / (count - 1) - 0.5f) * angleRange + angle;
            FireBullet(shape, pos.X, pos.Y, a, 0f, speed, 0f);
        }
    }

    public void CircleBullet(float x, float y, string shape, float angle, float speed, float speedRate, int count, bool halfAngleOffset)
    {
        for (var i = 0; i < count; i++) FireBullet(shape, x, y, RingAngle(angle, i, count, halfAngleOffset), 0f, speed, speedRate);
    }

    public void CircleBullet(Mover mover, string shape, float angle, float speed, int count, bool halfAngleOffset)
    {
        var pos = mover._pos;
        for (var i = 0; i < count; i++) FireBullet(shape, pos.X, pos.Y, RingAngle(angle, i, count, halfAngleOffset), 0f, speed, 0f);
    }

    /// <summary>A ring that stops and then leaves as a whole in the one absolute direction <paramref name="angle2"/>.</summary>
    public void PlacedCircleBullet(Mover mover, string shape, float angle, float speed, int count, bool halfAngleOffset, int moveDuration, int stopDuration,
        float angle2, float speed2)
    {
        var pos = mover._pos;
        var gs = _Stage;
        for (var i = 0; i < count; i++)
        {
            var bullet = gs.CreateBullet<PlacedBullet>();
            bullet.Init(shape, pos.X, pos.Y, RingAngle(angle, i, count, halfAngleOffset), speed, moveDuration, stopDuration, angle2, speed2);
        }
    }

    /// <summary>
    /// Each bullet gets the same angle rate and speed rate, so the ring keeps its symmetry while it
    /// bends.
    /// </summary>
    public void BentCircleBullet(Mover mover, string shape, float angle, float speed, int count, float bulletAngleRate, float bulletSpeedRate, bool halfAngleOffset)
    {
        var pos = mover._pos;
        for (var i = 0; i < count; i++)
            FireBullet(shape, pos.X, pos.Y, RingAngle(angle, i, count, halfAngleOffset), bulletAngleRate, speed, bulletSpeedRate);
    }

    /// <summary>
    /// Divides by count, not count - 1, so the last bullet doesn't land on the first: 4 bullets
    /// from 0 give 0, 0.25, 0.5, 0.75. The half offset adds 0.125 there, aiming into the gaps.
    /// Callers' loops skip this for a count of zero or less.
    /// </summary>
    private static float RingAngle(float angle, int i, int count, bool halfAngleOffset)
    {
        var a = angle + (float)i / count;
        return halfAngleOffset ? a + 0.5f / count : a;
    }

    /// <summary>A spray around the player's direction; two draws per bullet, the angle's first.</summary>
    public void RandomSpreadBullet(Mover mover, string shape, float angleRange, float speed, float speedRange, int count)
    {
        if (count <= 0) return;
        var gs = _Stage;
        var pa = GetPlayerAngle(mover);
        var pos = mover._pos;
        for (var i = 0; i < count; i++)
        {
            var r1 = gs.GetRandom01();
            var r2 = gs.GetRandom01();
            FireBullet(shape, pos.X, pos.Y, pa + (r1 - 0.5f) * angleRange, 0f, speed + r2 * speedRange, 0f);
        }
    }

    public void AimimgBullet(Mover mover, string shape, float speed)
    {
        var pos = mover._pos;
        FireBullet(shape, pos.X, pos.Y, GetPlayerAngle(mover), 0f, speed, 0f);
    }

    /// <summary>
    /// Forward Fisher–Yates on the stage's generator: one draw per item, the last one included. Static, as the song
    /// scripts call it, so it draws from the stage of the current simulation.
    /// </summary>
    public static void Shuffle<T>(List<T> Datas) => Shuffle(GameSystem._Instance!, Datas);

    /// <inheritdoc cref="Shuffle{T}(List{T})"/>
    public static void Shuffle<T>(GameSystem gs, List<T> Datas)
    {
        var n = Datas.Count;
        for (var i = 0; i < n; i++)
        {
            var r = gs.GetRandom01();
            var j = i + (int)(r * (n - i));
            if (j >= n) j = n - 1;
            (Datas[i], Datas[j]) = (Datas[j], Datas[i]);
        }
    }
}
