using System.Collections;

namespace Zorvane.Patterns;

/// <summary>
/// Routines that run for <c>duration</c> frames, step every frame and fire when the frames counted from their
/// start are a multiple of <c>interval</c>; they end in frame start + duration. Spiral angles advance once per
/// volley and are kept in [0, 1).
/// </summary>
public abstract partial class BaseGameLogic
{
    // The interval is the divisor of the firing test; below 1 there is no sensible period, so fire every frame.
    private static int FiringInterval(int interval) => interval < 1 ? 1 : interval;

    /// <summary>Bullets at random angles, one draw per bullet in creation order.</summary>
    public IEnumerator RandomCircleBullets(Mover mover, string shape, float speed, int count, int interval, int duration)
    {
        var period = FiringInterval(interval);
        for (var t = 0; t < duration; t++)
        {
            if (t % period == 0)
            {
                var gs = _Stage;
                for (var i = 0; i < count; i++) FireBullet(shape, mover._pos.X, mover._pos.Y, gs.GetRandom01(), 0f, speed, 0f);
            }
            yield return null;
        }
    }

    public IEnumerator SpiralBullets(Mover mover, string shape, float angle, float angleRate, float speed, int interval, int duration)
    {
        var period = FiringInterval(interval);
        var theta = angle;
        for (var t = 0; t < duration; t++)
        {
            if (t % period == 0)
            {
                FireBullet(shape, mover._pos.X, mover._pos.Y, theta, 0f, speed, 0f);
                theta = Frac(theta + angleRate);
            }
            yield return null;
        }
    }

    public IEnumerator MultipleSpiralBullets(Mover mover, string shape, float angle, float angleRate, float speed, int count, int interval, int duration)
    {
        var period = FiringInterval(interval);
        var theta = angle;
        for (var t = 0; t < duration; t++)
        {
            if (t % period == 0)
            {
                SpiralVolley(mover, shape, theta, speed, count, 0f, 0f);
                theta = Frac(theta + angleRate);
            }
            yield return null;
        }
    }

    /// <summary>Two spirals from the same start, each turning at its own rate.</summary>
    public IEnumerator BiDirectionalSpiralBullets(Mover mover, string shape, float angle, float angleRate1, float angleRate2, float speed, int count,
        int interval, int duration)
    {
        var period = FiringInterval(interval);
        var theta1 = angle;
        var theta2 = angle;
        for (var t = 0; t < duration; t++)
        {
            if (t % period == 0)
            {
                SpiralVolley(mover, shape, theta1, speed, count, 0f, 0f);
                theta1 = Frac(theta1 + angleRate1);
                SpiralVolley(mover, shape, theta2, speed, count, 0f, 0f);
                theta2 = Frac(theta2 + angleRate2);
            }
            yield return null;
        }
    }

    /// <summary>A multiple spiral whose bullets turn and accelerate as they fly.</summary>
    public IEnumerator BentSpiralBullets(Mover mover, string shape, float angle, float angleRate, float speed, int count, int interval,
        float bulletAngleRate, float bulletSpeedRate, int duration)
    {
        var period = FiringInterval(interval);
        var theta = angle;
        for (var t = 0; t < duration; t++)
        {
            if (t % period == 0)
            {
                SpiralVolley(mover, shape, theta, speed, count, bulletAngleRate, bulletSpeedRate);
                theta = Frac(theta + angleRate);
            }
            yield return null;
        }
    }

    private void SpiralVolley(Mover mover, string shape, float theta, float speed, int count, float angleRate, float speedRate)
    {
        for (var i = 0; i < count; i++) FireBullet(shape, mover._pos.X, mover._pos.Y, theta + (float)i / count, angleRate, speed, speedRate);
    }
}
