using System.Diagnostics;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Sim.Bench;

/// <summary>
/// The floor of a simulated frame: the per-bullet work of the bench stage done on a struct array, with no movers,
/// lists or virtual calls: the circling move, the bounds test, the player's hit test and the transform write.
/// </summary>
internal sealed class BenchFloor
{
    private struct Body
    {
        public Vector2 Pos;
        public float Angle, AngleRate, Speed, SpeedRate, Size, Hit;
        public bool Alive;
    }

    private readonly Body[] _bodies;
    private readonly VisualTransform[] _transforms;
    private readonly Vector2 _player;
    private readonly float _playerHit;

    /// <summary>The same grid, speeds and radii as the bench stage (see Bench/BenchSong.cs).</summary>
    public BenchFloor(int bullets, float size, float hit, Vector2 player, float playerHit)
    {
        _bodies = new Body[bullets];
        _transforms = new VisualTransform[bullets];
        _player = player;
        _playerHit = playerHit;
        for (var i = 0; i < bullets; i++)
        {
            var (x, y) = Game.Bench.GameLogic.GridPosition(i, bullets);
            _bodies[i] = new Body { Pos = new Vector2(x, y), Angle = i * 0.001f, AngleRate = 0.01f, Speed = 0.004f, Size = size, Hit = hit, Alive = true };
        }
    }

    public int Hits { get; private set; }

    public void Frame()
    {
        var bodies = _bodies;
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var b = ref bodies[i];
            var (s, c) = MathF.SinCos(2f * MathF.PI * b.Angle);
            b.Angle += b.AngleRate;
            b.Pos.X += c * b.Speed;
            b.Pos.Y += s * b.Speed;
            b.Speed += b.SpeedRate;
            var size = b.Size;
            if (b.Pos.X + size <= -1f || b.Pos.X - size >= 1f || b.Pos.Y + size <= -1.3f || b.Pos.Y - size >= 1.3f) b.Alive = false;
        }
        // The player's hit test: the first bullet that touches it.
        for (var i = 0; i < bodies.Length; i++)
        {
            var r = bodies[i].Hit + _playerHit;
            var d = bodies[i].Pos - _player;
            if (d.X * d.X + d.Y * d.Y < r * r) { Hits++; break; }
        }
        var transforms = _transforms;
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var t = ref transforms[i];
            t.Position = bodies[i].Pos;
            t.RotationDegrees = bodies[i].Angle * 360f;
            t.SortingBase = i;
        }
    }

    /// <summary>Nanoseconds per frame: the median of the rounds, after the same warm-up as the stage.</summary>
    public double Measure(int frames, int rounds)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Frame();
        var times = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) Frame();
            times[r] = sw.Elapsed.TotalNanoseconds / frames;
        }
        Array.Sort(times);
        return times[rounds / 2];
    }
}
