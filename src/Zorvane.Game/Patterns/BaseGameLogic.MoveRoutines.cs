using System.Collections;
using System.Numerics;

namespace Zorvane.Patterns;

/// <summary>
/// Moves of a mover (a boss) to a point: one change of its position per frame, and the last step sets the
/// point exactly, in frame start + duration − 1, whatever rounding or other moves did meanwhile.
/// </summary>
public abstract partial class BaseGameLogic
{
    /// <summary>A straight move at constant speed; the position is incremented, so a concurrent move shifts the path.</summary>
    public IEnumerator MoveConstantVelocity(Mover mover, Vector2 arrivePos, int duration)
    {
        var delta = new Vector2((arrivePos.X - mover._pos.X) / duration, (arrivePos.Y - mover._pos.Y) / duration);
        for (var k = 0; ; k++)
        {
            if (k >= duration - 1)
            {
                mover._pos = arrivePos;
                yield break;
            }
            mover._pos.X += delta.X;
            mover._pos.Y += delta.Y;
            yield return null;
        }
    }

    /// <summary>An easing move: every frame covers the fraction <paramref name="damp"/> (clamped to [0, 1]) of what is left.</summary>
    public IEnumerator MoveDamp(Mover mover, Vector2 arrivePos, int duration, float damp)
    {
        var d = Math.Clamp(damp, 0f, 1f);
        for (var k = 0; ; k++)
        {
            if (k >= duration - 1)
            {
                mover._pos = arrivePos;
                yield break;
            }
            mover._pos.X += (arrivePos.X - mover._pos.X) * d;
            mover._pos.Y += (arrivePos.Y - mover._pos.Y) * d;
            yield return null;
        }
    }
}
