using System.Collections;
using System.Numerics;

namespace Zorvane.Patterns;

/// <summary>
/// Routines that fire a fixed number of volleys, <c>interval</c> frames apart. Some also wait after the last
/// volley and some end in its frame; a timeline that waits for one of them to end sees the difference.
/// Each allocates only when created: waits are the shared <see cref="WaitForFrames"/> instances.
/// </summary>
public abstract partial class BaseGameLogic
{
    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Fans at a random centre, one draw per volley; waits after the last.</summary>
    public IEnumerator GapBullets(Mover mover, string shape, float angleRange, float speed, int count, int interval, int repeatCount)
    {
        for (var k = 0; k < repeatCount; k++)
        {
            NWayBullet(mover, shape, _Stage.GetRandom01(), angleRange, speed, count);
            yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>One fan per element of <paramref name="angles"/>, in order; waits after the last.</summary>
    public IEnumerator CustomGapBullets(Mover mover, string shape, float angleRange, float speed, int count, int interval, float[] angles)
    {
        if (angles == null) yield break;
        for (var k = 0; k < angles.Length; k++)
        {
            NWayBullet(mover, shape, angles[k], angleRange, speed, count);
            yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>The same ring every volley; waits after the last.</summary>
    public IEnumerator CircleBullets(Mover mover, string shape, float angle, float speed, int count, bool halfAngleOffset, int interval, int repeatCount)
    {
        for (var k = 0; k < repeatCount; k++)
        {
            CircleBullet(mover, shape, angle, speed, count, halfAngleOffset);
            yield return WaitForFrames.Get(interval);
        }
    }

    public IEnumerator BentCircleBullets(Mover mover, string shape, float angle, float speed, int count, float bulletAngleRate, float bulletSpeedRate,
        bool halfAngleOffset, int interval, int repeatCount)
    {
        for (var k = 0; k < repeatCount; k++)
        {
            BentCircleBullet(mover, shape, angle, speed, count, bulletAngleRate, bulletSpeedRate, halfAngleOffset);
            yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>Rings at a random rotation (one draw per volley), always turned by half a step; waits after the last.</summary>
    public IEnumerator RandomAngleCircleBullets(Mover mover, string shape, float speed, int count, int interval, int repeatCount)
    {
        for (var k = 0; k < repeatCount; k++)
        {
            CircleBullet(mover, shape, _Stage.GetRandom01(), speed, count, true);
            yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>A line of bullets from a fixed point; ends in the frame of the last.</summary>
    public IEnumerator LineBullets(Vector2 pos, string shape, float angle, float speed, int interval, int repeatCount)
    {
        for (var k = 0; k < repeatCount; k++)
        {
            FireBullet(shape, pos.X, pos.Y, angle, 0f, speed, 0f);
            if (k < repeatCount - 1) yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>Parallel bullets towards where the player was at the start; ends in the frame of the last.</summary>
    public IEnumerator AimingLineBullets(Mover mover, string shape, float speed, int interval, int repeatCount)
    {
        if (repeatCount <= 0) yield break;
        var a = GetPlayerAngle(mover);
        for (var k = 0; k < repeatCount; k++)
        {
            FireBullet(shape, mover._pos.X, mover._pos.Y, a, 0f, speed, 0f);
            if (k < repeatCount - 1) yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>Parallel fans towards where the player was at the start; ends in the frame of the last.</summary>
    public IEnumerator AimingNWayLineBullets(Mover mover, string shape, float speed, int interval, int shotCount, float angleRange, int wayCount)
    {
        if (shotCount <= 0) yield break;
        var a = GetPlayerAngle(mover);
        for (var k = 0; k < shotCount; k++)
        {
            NWayBullet(mover, shape, a, angleRange, speed, wayCount);
            if (k < shotCount - 1) yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>
    /// <paramref name="groupCount"/> fans evenly round the circle, the whole set turning by
    /// <paramref name="angleRate"/> per volley (even with no groups); ends in the frame of the last.
    /// </summary>
    public IEnumerator RollingNWayBullets(Mover mover, string shape, float angle, float angleRange, float angleRate, float speed, int count,
        int groupCount, int interval, int repeatCount)
    {
        var theta = angle;
        for (var k = 0; k < repeatCount; k++)
        {
            for (var g = 0; g < groupCount; g++) NWayBullet(mover, shape, theta + (float)g / groupCount, angleRange, speed, count);
            theta = Frac(theta + angleRate);
            if (k < repeatCount - 1) yield return WaitForFrames.Get(interval);
        }
    }

    /// <summary>
    /// One bullet per <paramref name="interval"/> from points going clockwise round a circle about the mover,
    /// each aimed at the player of its own frame; waits after every bullet, the last included.
    /// </summary>
    public IEnumerator RollingAimingBullets(Mover mover, string shape, float speed, int count, float radius, int interval, int repeatCount)
    {
        if (count <= 0 || repeatCount <= 0) yield break;
        var a = GetPlayerAngle(mover) + 0.25f;
        for (var round = 0; round < repeatCount; round++)
        {
            for (var i = 0; i < count; i++)
            {
                var phi = 2f * Mover._pi * (a - (float)i / count);
                var x = mover._pos.X + radius * DetMath.Cos(phi);
                var y = mover._pos.Y + radius * DetMath.Sin(phi);
                FireBullet(shape, x, y, GetPlayerAngle(x, y), 0f, speed, 0f);
                yield return WaitForFrames.Get(interval);
            }
        }
    }

    /// <summary>
    /// A picture of bullets flying as a whole: one row per step, the last row first so that it leads the
    /// flight, each row laid across the direction of flight and centred on the mover. Ends with row 0.
    /// </summary>
    public IEnumerator PatternBullets(Mover mover, string shape, float angle, float speed, int interval, byte[] pattern, int col, int row, float colSpace)
    {
        var phi = 2f * Mover._pi * angle;
        var c = DetMath.Cos(phi);
        var s = DetMath.Sin(phi);
        var centreCol = (col - 1) * 0.5f;
        for (var r = row - 1; r >= 0; r--)
        {
            for (var cc = col - 1; cc >= 0; cc--)
            {
                if (pattern[r * col + cc] == 0) continue;
                var d = (cc - centreCol) * colSpace;
                FireBullet(shape, mover._pos.X + -d * s, mover._pos.Y + d * c, angle, 0f, speed, 0f);
            }
            if (r > 0) yield return WaitForFrames.Get(interval);
        }
    }
}
