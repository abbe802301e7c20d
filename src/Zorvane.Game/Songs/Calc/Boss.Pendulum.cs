using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Game.Calc;

/// <summary>
/// The two pendulum sections: the boss swings (then circles) while two falling lines of bullets pass 0.4 to
/// either side of it, fans drop from it, and the second section ends with the heart picture.
/// </summary>
public partial class Boss
{
    /// <summary>π/2 in single precision: the phase at which the pendulum stands where the boss stood.</summary>
    private const float PendulumStartRad = 1.5707964f;
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// For the line fired at frame 4k of a 320-frame circle: the frame of the rotation at which it meets the boss
    /// (a line falling 0.04 a frame from y 1.3, a circle of radius 0.6 whose top is at y 0.75).
    /// </summary>
    public readonly float[] _pendulumFramePerLineInteval =
    {
        14.3407f, 18.7557f, 23.2915f, 27.9532f, 32.745f, 37.6693f, 42.726f, 47.9123f, 53.2215f, 58.6424f,
        64.1594f, 69.7521f, 75.3958f, 81.0631f, 86.7249f, 92.3526f, 97.9195f, 103.403f, 108.783f, 114.047f,
        119.186f, 124.193f, 129.067f, 133.81f, 138.424f, 142.914f, 147.285f, 151.544f, 155.696f, 159.75f,
        163.71f, 167.584f, 171.377f, 175.096f, 178.745f, 182.331f, 185.858f, 189.331f, 192.753f, 196.131f,
        199.467f, 202.765f, 206.03f, 209.263f, 212.469f, 215.651f, 218.812f, 221.954f, 225.081f, 228.196f,
        231.3f, 234.397f, 237.489f, 240.579f, 243.67f, 246.764f, 249.863f, 252.971f, 256.09f, 259.222f,
        262.371f, 265.539f, 268.73f, 271.946f, 275.191f, 278.467f, 281.779f, 285.13f, 288.525f, 291.966f,
        295.458f, 299.006f, 302.615f, 306.29f, 310.036f, 313.859f, 317.764f, 321.759f, 325.849f, 330.041f,
    };

    /// <summary>The outline of a heart, row 0 on top; 1 is a bullet (30 of them).</summary>
    public readonly byte[,] _patternHeart =
    {
        { 0, 0, 1, 1, 1, 0, 0, 0, 1, 1, 1, 0, 0 },
        { 0, 1, 0, 0, 0, 1, 0, 1, 0, 0, 0, 1, 0 },
        { 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1 },
        { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 },
        { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 },
        { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 },
        { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0 },
        { 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0 },
        { 0, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0 },
        { 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0 },
        { 0, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0 },
        { 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0 },
    };

    private static readonly float[] LineOffsets = { -0.4f, 0.4f };

    public void Pattern_Pendulumn()
    {
        Start(Pattern_Pendulum_Move(4, 320, 0.6f, PendulumStartRad, false));
        Start(Pattern_Pendulum_Line(4, 320, 0.6f, PendulumStartRad));
        Start(Pattern_Pendulum_NWay());
    }

    public IEnumerator Pattern_Pendulumn2()
    {
        Start(Pattern_Pendulum_Move(4, 320, 0.6f, PendulumStartRad, true));
        Start(Pattern_CirclePendulum_Line(4, 320, 0.6f, PendulumStartRad));
        Start(Pattern_Pendulum_NWay());
        yield return Wait(960);
        Start(Pattern_CirclePendulum_Draw(_patternHeart, 0.1f, 440));
    }

    /// <summary>Swings the boss around a centre rotationRadius below it (on the circle with moveY) and puts it back on its start.</summary>
    public IEnumerator Pattern_Pendulum_Move(int rotationCount, int rotationDuration, float rotationRadius, float startRad, bool moveY)
    {
        var start = _pos;
        var centre = new Vector2(start.X, start.Y - rotationRadius);
        var omega = TwoPi / rotationDuration;
        var rotation = 0;
        var i = 0;
        if (rotationCount <= 0)
        {
            _pos = start;
            yield break;
        }
        while (true)
        {
            var phi = startRad + omega * i;
            _pos.X = centre.X + DetMath.Cos(phi) * rotationRadius;
            if (moveY) _pos.Y = centre.Y + DetMath.Sin(phi) * rotationRadius;
            yield return null;
            if (++i == rotationDuration)
            {
                rotation++;
                i = 0;
            }
            if (rotation == rotationCount)
            {
                _pos = start;
                yield break;
            }
        }
    }

    /// <summary>Every 4 frames a pair falls at the x the swinging boss will have when the pair reaches its height.</summary>
    public IEnumerator Pattern_Pendulum_Line(int rotationCount, int rotationDuration, float rotationRadius, float moverStartRad)
    {
        var gs = GameSystem._Instance!;
        var omega = TwoPi / rotationDuration;
        // The frames a line needs from the top edge down to the boss.
        var lead = (int)((1.3f - _Y) / 0.04f);
        var theta0 = moverStartRad + omega * lead;
        var rotation = 0;
        var i = 0;
        if (rotationCount <= 0) yield break;
        while (true)
        {
            var c = DetMath.Cos(theta0 + omega * i);
            if ((i + rotationDuration * rotation) % 4 == 0)
                foreach (var offset in LineOffsets)
                    gs.CreateBullet<Bullet>().Init(_blue, rotationRadius * c + offset, 1.3f, 0.75f, 0f, 0.04f, 0f);
            yield return null;
            if (++i == rotationDuration)
            {
                rotation++;
                i = 0;
            }
            if (rotation == rotationCount) yield break;
        }
    }

    /// <summary>Every 4 frames a pair falls at the x the circling boss has when the pair meets it, as the table gives it.</summary>
    public IEnumerator Pattern_CirclePendulum_Line(int rotationCount, int rotationDuration, float rotationRadius, float moverStartRad)
    {
        var gs = GameSystem._Instance!;
        var x0 = _X;
        var omega = TwoPi / rotationDuration;
        var rotation = 0;
        var f = 0;
        if (rotationCount <= 0) yield break;
        while (true)
        {
            if (f % 4 == 0)
            {
                var k = f / 4;
                var table = _pendulumFramePerLineInteval;
                if (k < table.Length)
                {
                    var c = DetMath.Cos(moverStartRad + table[k] * omega);
                    foreach (var offset in LineOffsets)
                        gs.CreateBullet<Bullet>().Init(_blue, x0 + rotationRadius * c + offset, 1.3f, 0.75f, 0f, 0.04f, 0f);
                }
                else
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid Idx. pendulumFrameIdx: {0}, pendulumFramePerLineInteval.Length: {1}",
                        k, table.Length));
                }
            }
            yield return null;
            if (++f == rotationDuration)
            {
                rotation++;
                f = 0;
            }
            if (rotation == rotationCount) yield break;
        }
    }

    public IEnumerator Pattern_Pendulum_NWay()
    {
        var logic = _Logic!;
        yield return Wait(620);
        for (var j = 0; j < 8; j++)
        {
            logic.NWayBullet(this, _red, 0.75f, 0.0625f, 0.01f, 5);
            yield return Wait(85);
        }
    }

    /// <summary>
    /// Sends one bullet every 8 frames, in shuffled order, from the boss to a cell of the picture around the
    /// stage centre; all of them leave outward together waitEndFrame frames after the start.
    /// </summary>
    public IEnumerator Pattern_CirclePendulum_Draw(byte[,] pattern, float patternSpace, int waitEndFrame)
    {
        var gs = GameSystem._Instance!;
        var centre = Vector2.Zero;
        var rows = pattern.GetLength(0);
        var cols = pattern.GetLength(1);
        var cells = new List<(int Row, int Col)>(rows * cols);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                if (pattern[r, c] != 0) cells.Add((r, c));
        if (cells.Count == 0) yield break;
        BaseGameLogic.Shuffle(cells);
        var release = gs._Frame + waitEndFrame;
        var half = new Vector2((cols - 1) * patternSpace * 0.5f, (rows - 1) * patternSpace * 0.5f);
        var topLeft = new Vector2(centre.X - half.X, centre.Y + half.Y);
        foreach (var (row, col) in cells)
        {
            var target = new Vector2(topLeft.X + patternSpace * col, topLeft.Y - patternSpace * row);
            var flight = (int)(Vector2.Distance(_pos, target) / 0.01f);
            var heading = BaseGameLogic.CalcluatePointToPointAngle(centre, target);
            // A flight longer than the time left would never see its release move: it then leaves on landing.
            var stop = Math.Max(0, release - flight - gs._Frame);
            gs.CreateBullet<PosPlacedBullet>().Init(_red, _X, _Y, target, 0.01f, 0f, flight, stop, heading, 0f, 0.025f, 0f);
            yield return Wait(8);
        }
    }
}
