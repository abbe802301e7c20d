/*
 * Pins down when the test song's routines fire and end, at which angles and places their bullets
 * start, and how their movers travel. Each test hands a routine to PatternStage.Run, which plays
 * it on a stage and returns the recorded spawns, mover path, end frame and number of random draws.
 * Expected values are worked out here independently, from the arguments passed in. Angles are in
 * turns, so 0.75 and -0.25 both point straight down.
 */
using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Patterns;

public class RoutineTests
{
    private const string S = PatternStage.Shape;
    /// <summary>
    /// Straight below the default boss position (0, 0.5). Run creates a player only when it is
    /// given a position, and the aiming routines need one to aim at.
    /// </summary>
    private static readonly Vector2 PlayerPos = new(0f, -0.7f);

    /// <summary>
    /// Maps a test row's name to a routine with fixed arguments. The rows repeat the interval and
    /// counts from here, so change both together: CircleBullets fires 3 bullets every 60 frames, 8
    /// times, and its row says 60, 8, 3. The names ending in 0, NoWays or Empty set one count to
    /// zero or pass an empty array. An unknown name throws, so a misspelt row cannot pass.
    /// </summary>
    private static IEnumerator Create(string name, GameLogic l, Mover m) => name switch
    {
        "CircleBullets" => l.CircleBullets(m, S, 0f, 0.01f, 3, false, 60, 8),
        "CircleBullets0" => l.CircleBullets(m, S, 0f, 0.01f, 3, false, 60, 0),
        "LineBullets" => l.LineBullets(new Vector2(0.1f, 0.2f), S, 0.75f, 0.01f, 60, 8),
        "LineBullets0" => l.LineBullets(new Vector2(0.1f, 0.2f), S, 0.75f, 0.01f, 60, 0),
        "GapBullets" => l.GapBullets(m, S, 0.9f, 0.01f, 5, 10, 4),
        "GapBulletsNoWays" => l.GapBullets(m, S, 0.9f, 0.01f, 0, 10, 4),
        "CustomGapBullets" => l.CustomGapBullets(m, S, 0.5f, 0.01f, 2, 7, new[] { 0.1f, 0.2f, 0.3f }),
        "CustomGapBulletsEmpty" => l.CustomGapBullets(m, S, 0.5f, 0.01f, 2, 7, Array.Empty<float>()),
        "BentCircleBullets" => l.BentCircleBullets(m, S, 0f, 0.01f, 2, 0.001f, 0.0001f, false, 5, 3),
        "RandomAngleCircleBullets" => l.RandomAngleCircleBullets(m, S, 0.01f, 4, 6, 3),
        "AimingLineBullets" => l.AimingLineBullets(m, S, 0.01f, 5, 4),
        "AimingNWayLineBullets" => l.AimingNWayLineBullets(m, S, 0.01f, 5, 3, 0.2f, 3),
        "RollingNWayBullets" => l.RollingNWayBullets(m, S, 0f, 0.1f, 0.05f, 0.01f, 3, 2, 8, 3),
        "RollingNWayBullets0" => l.RollingNWayBullets(m, S, 0f, 0.1f, 0.05f, 0.01f, 3, 0, 8, 3),
        "RollingAimingBullets" => l.RollingAimingBullets(m, S, 0.01f, 3, 0.1f, 4, 2),
        "PatternBullets" => l.PatternBullets(m, S, 0.75f, 0.01f, 4, Enumerable.Repeat((byte)1, 9).ToArray(), 1, 9, 0.05f),
        "RandomCircleBullets" => l.RandomCircleBullets(m, S, 0.01f, 2, 4, 9),
        "SpiralBullets" => l.SpiralBullets(m, S, 0f, 0.1f, 0.01f, 3, 10),
        "MultipleSpiralBullets" => l.MultipleSpiralBullets(m, S, 0f, -0.02f, 0.01f, 4, 5, 193),
        "MultipleSpiralBullets0" => l.MultipleSpiralBullets(m, S, 0f, -0.02f, 0.01f, 4, 5, 0),
        "MultipleSpiralBulletsNoWays" => l.MultipleSpiralBullets(m, S, 0f, -0.02f, 0.01f, 0, 5, 193),
        "BiDirectionalSpiralBullets" => l.BiDirectionalSpiralBullets(m, S, 0f, 0.03f, -0.02f, 0.01f, 2, 5, 11),
        "BentSpiralBullets" => l.BentSpiralBullets(m, S, 0f, 0.1f, 0.01f, 3, 2, 0.001f, 0.0001f, 5),
        _ => throw new ArgumentException(name),
    };

    // Volleys fall at start + k × interval; count-driven routines that wait after the last volley end one
    // interval later, the others in the frame of the last volley; duration-driven ones end at start + duration.
    [Theory]
    [InlineData("CircleBullets", 5861, 60, 8, 3, 6341)]
    [InlineData("LineBullets", 5861, 60, 8, 1, 6281)]
    [InlineData("CircleBullets0", 40, 60, 0, 0, 40)]
    [InlineData("LineBullets0", 40, 60, 0, 0, 40)]
    [InlineData("GapBullets", 100, 10, 4, 5, 140)]
    [InlineData("GapBulletsNoWays", 100, 10, 4, 0, 140)] // empty fans still keep the routine's timing
    [InlineData("CustomGapBullets", 10, 7, 3, 2, 31)]
    [InlineData("CustomGapBulletsEmpty", 10, 7, 0, 0, 10)]
    [InlineData("BentCircleBullets", 10, 5, 3, 2, 25)]
    [InlineData("RandomAngleCircleBullets", 10, 6, 3, 4, 28)]
    [InlineData("AimingLineBullets", 10, 5, 4, 1, 25)]
    [InlineData("AimingNWayLineBullets", 10, 5, 3, 3, 20)]
    [InlineData("RollingNWayBullets", 10, 8, 3, 6, 26)]
    [InlineData("RollingNWayBullets0", 10, 8, 0, 0, 26)] // no groups, but the waits are kept
    [InlineData("RollingAimingBullets", 10, 4, 6, 1, 34)]
    [InlineData("PatternBullets", 10, 4, 9, 1, 42)]
    [InlineData("RandomCircleBullets", 10, 4, 3, 2, 19)]
    [InlineData("SpiralBullets", 10, 3, 4, 1, 20)]
    [InlineData("MultipleSpiralBullets", 10, 5, 39, 4, 203)]
    [InlineData("MultipleSpiralBullets0", 10, 5, 0, 0, 10)]
    [InlineData("MultipleSpiralBulletsNoWays", 10, 5, 39, 0, 203)]
    [InlineData("BiDirectionalSpiralBullets", 10, 5, 3, 4, 21)]
    [InlineData("BentSpiralBullets", 10, 2, 3, 3, 15)]
    public void Routines_fire_and_end_in_their_frames(string name, int start, int interval, int volleys, int perVolley, int end)
    {
        // A late start such as 5861 is reached with catch-up frames, so those rows also check the
        // timing deep into a song.
        var run = PatternStage.Run((l, m) => Create(name, l, m), start, playerPos: PlayerPos);
        Assert.Equal(start, run.StartFrame);
        // Worked examples: CircleBullets waits after its last volley and ends at 5861 + 8 × 60 =
        // 6341, while LineBullets ends with its last volley at 5861 + 7 × 60 = 6281.
        // RandomCircleBullets lasts 9 frames from frame 10, so it fires at 10, 14 and 18 and ends
        // at 19. With zero volleys or zero bullets per volley the sequence is empty, and only the
        // end frame shows that the waits were kept.
        var expected = Enumerable.Range(0, volleys).SelectMany(k => Enumerable.Repeat(start + k * interval, perVolley));
        // Compares whole sequences, so a missing, extra or out-of-order bullet fails as well as a
        // wrong frame.
        Assert.Equal(expected, run.Spawns.Select(s => s.Frame));
        Assert.Equal(end, run.EndFrame);
    }

    [Fact]
    public void Multiple_spiral_advances_once_per_volley_and_wraps_into_the_unit_turn()
    {
        var run = PatternStage.Run((l, m) => Create("MultipleSpiralBullets", l, m));
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, run.At(0).Select(s => s.Angle));
        // One step of -0.02 takes the base angle to 0.98 after wrapping. The quarter turns of the
        // four ways are added afterwards and stay unwrapped, hence values up to 1.73.
        Assert.Equal(new[] { 0.98f, 1.23f, 1.48f, 1.73f }, run.At(5).Select(s => s.Angle), new FloatNear(1e-6f));
        Assert.Equal(0.96f, run.At(10)[0].Angle, 6);
        // The routine lasts 193 frames at an interval of 5, so the last volley is number 38
        // counted from 0, at frame 190.
        Assert.Equal(190, run.Spawns[^1].Frame);
    }

    [Fact]
    public void Spiral_fires_its_first_bullet_at_the_angle_as_given()
    {
        var run = PatternStage.Run((l, m) => l.SpiralBullets(m, S, 1.5f, 0.1f, 0.01f, 1, 3));
        // Wrapping happens with the step, not before the first shot: 1.5 goes out unchanged, then
        // 1.5 + 0.1 = 1.6 becomes 0.6.
        Assert.Equal(new[] { 1.5f, 0.6f, 0.7f }, run.Spawns.Select(s => s.Angle), new FloatNear(1e-6f));
    }

    [Fact]
    public void Bidirectional_spirals_turn_opposite_ways_from_one_start()
    {
        var run = PatternStage.Run((l, m) => Create("BiDirectionalSpiralBullets", l, m));
        Assert.Equal(new[] { 0f, 0.5f, 0f, 0.5f }, run.At(0).Select(s => s.Angle));
        // The first pair has turned by +0.03 and the second by -0.02, which wraps to 0.98; each
        // pair keeps its two ways half a turn apart.
        Assert.Equal(new[] { 0.03f, 0.53f, 0.98f, 1.48f }, run.At(5).Select(s => s.Angle), new FloatNear(1e-6f));
    }

    [Fact]
    public void Bent_spiral_bullets_carry_the_bullet_rates()
    {
        var run = PatternStage.Run((l, m) => Create("BentSpiralBullets", l, m));
        // The two rates are the bullet's own bend and acceleration, separate from the 0.1 by which
        // the spiral turns between volleys.
        Assert.All(run.Spawns, s => Assert.Equal((0.001f, 0.01f, 0.0001f), (s.AngleRate, s.Speed, s.SpeedRate)));
        // Frame 2 is the second volley, so the base has turned once, to 0.1, and the three ways
        // lie a third of a turn apart.
        Assert.Equal(new[] { 0.1f, 0.1f + 1f / 3, 0.1f + 2f / 3 }, run.At(2).Select(s => s.Angle), new FloatNear(1e-6f));
    }

    [Fact]
    public void Rolling_fans_spread_the_groups_round_the_circle_and_turn_the_set()
    {
        var run = PatternStage.Run((l, m) => l.RollingNWayBullets(m, S, 0.9f, 0.1f, 0.2f, 0.01f, 2, 2, 3, 2));
        // Two groups half a turn apart are centred on 0.9 and 1.4. Each is a two-bullet fan 0.1
        // wide, so its bullets sit 0.05 to either side.
        Assert.Equal(new[] { 0.85f, 0.95f, 1.35f, 1.45f }, run.At(0).Select(s => s.Angle), new FloatNear(1e-6f));
        // Turning by 0.2 takes the first centre to 1.1, wrapped to 0.1; the second follows at 0.6.
        Assert.Equal(new[] { 0.05f, 0.15f, 0.55f, 0.65f }, run.At(3).Select(s => s.Angle), new FloatNear(1e-6f));
    }

    [Theory]
    [InlineData("GapBullets", 4)]
    [InlineData("GapBulletsNoWays", 4)]
    [InlineData("RandomAngleCircleBullets", 3)]
    [InlineData("RandomCircleBullets", 6)]
    [InlineData("CustomGapBullets", 0)]
    [InlineData("CircleBullets", 0)]
    public void Random_routines_draw_in_creation_order(string name, int draws)
    {
        var run = PatternStage.Run((l, m) => Create(name, l, m), playerPos: PlayerPos);
        // GapBullets draws once per volley, even with no ways to fire, and RandomCircleBullets
        // once per bullet: 2 bullets × 3 volleys = 6. An extra draw would shift the random numbers
        // of whatever the stage runs next.
        Assert.Equal(draws, run.DrawsAtEnd);
        // Grouping keeps the order of first appearance, so index k is the k-th volley and lines up
        // with draw k.
        var volleys = run.Spawns.GroupBy(s => s.Frame).Select(g => g.ToArray()).ToArray();
        // Names without a case are covered by the draw count alone.
        switch (name)
        {
            case "GapBullets": // the fan is centred on the volley's draw
                // Index 2 is the middle bullet of the five-way fan.
                for (var k = 0; k < volleys.Length; k++) Assert.Equal(Draws.Sample(k), volleys[k][2].Angle, 6);
                break;
            case "RandomAngleCircleBullets": // a random rotation, always turned by half a step
                // Four ways are 0.25 apart, so half a step is 0.125.
                for (var k = 0; k < volleys.Length; k++) Assert.Equal(Draws.Sample(k) + 0.125f, volleys[k][0].Angle, 6);
                break;
            case "RandomCircleBullets":
                Assert.Equal(Enumerable.Range(0, 6).Select(Draws.Sample), run.Spawns.Select(s => s.Angle));
                break;
            case "CustomGapBullets":
                // Each fan has two bullets, so their mean angle is the centre taken from the
                // array.
                Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, volleys.Select(v => (v[0].Angle + v[1].Angle) / 2), new FloatNear(1e-6f));
                break;
        }
    }

    [Fact]
    public void Aiming_lines_keep_their_first_aim_but_rolling_aims_follow_the_player()
    {
        // The player steps right by 0.1 at the end of every frame.
        void Drift(GameSystem gs, Mover _) => gs._Player!._pos.X += 0.1f;
        var lines = PatternStage.Run((l, m) => l.AimingLineBullets(m, S, 0.01f, 2, 3), moverPos: new Vector2(0f, 0.5f), playerPos: new Vector2(0f, -0.5f), atFrameEnd: Drift);
        // The player has moved by the second and third shots, yet the angle stays at the
        // straight-down aim of the first.
        Assert.All(lines.Spawns, s => Assert.Equal(-0.25f, s.Angle, 6));

        // Four single shots at frames 0, 2, 4 and 6, launched from a circle of radius 0.2 round
        // the boss.
        var rolling = PatternStage.Run((l, m) => l.RollingAimingBullets(m, S, 0.01f, 4, 0.2f, 2, 1), moverPos: new Vector2(0f, 0.5f), playerPos: new Vector2(0f, -0.5f), atFrameEnd: Drift);
        Assert.Equal(4, rolling.Spawns.Count);
        for (var i = 0; i < 4; i++)
        {
            var s = rolling.Spawns[i];
            // Launch points go clockwise from a quarter turn counter-clockwise of the first aim (−0.25 + 0.25 = 0).
            var phi = 2f * Mover._pi * (0f - i / 4f);
            // For i = 0 to 3 the launch points are (0.2, 0.5), (0, 0.3), (-0.2, 0.5) and (0, 0.7).
            Assert.Equal(0.2f * MathF.Cos(phi), s.Pos.X, 5);
            Assert.Equal(0.5f + 0.2f * MathF.Sin(phi), s.Pos.Y, 5);
            // The drift comes after the frame's shots, so in frame f the player has moved f times.
            var player = new Vector2(0.1f * s.Frame, -0.5f);
            // The aim runs from the bullet's own launch point, not from the boss's centre.
            Assert.Equal(BaseGameLogic.CalcluatePointToPointAngle(s.Pos, player), s.Angle, 5);
        }
    }

    [Fact]
    public void Pattern_rows_fly_last_row_first_laid_across_the_flight()
    {
        // Two rows of three, flying down: row 1 leads, column 2 is on the right.
        byte[] picture = { 1, 0, 1, 0, 1, 1 };
        var run = PatternStage.Run((l, m) => l.PatternBullets(m, S, 0.75f, 0.02f, 5, picture, 3, 2, 0.1f), moverPos: new Vector2(0.2f, 0.5f));
        Assert.Equal(new[] { 0, 0, 5, 5 }, run.Spawns.Select(s => s.Frame));
        // Columns 0 to 2 lie at x = 0.1, 0.2 and 0.3, centred on the boss. Row 1 (0, 1, 1) goes
        // first and gives 0.3 and 0.2; row 0 (1, 0, 1) follows with 0.3 and 0.1, so each row is
        // laid from right to left.
        Assert.Equal(new[] { 0.3f, 0.2f, 0.3f, 0.1f }, run.Spawns.Select(s => s.Pos.X), new FloatNear(1e-6f));
        Assert.All(run.Spawns, s => Assert.Equal((0.5f, 0.75f, 0.02f), (s.Pos.Y, s.Angle, s.Speed)));
        Assert.Equal(5, run.EndFrame);
    }

    [Fact]
    public void Constant_velocity_steps_evenly_and_lands_exactly_in_the_last_frame()
    {
        var target = new Vector2(0f, 0.75f);
        var run = PatternStage.Run((l, m) => l.MoveConstantVelocity(m, target, 120), start: 30, moverPos: new Vector2(0f, 1.4f));
        // The first step falls in the start frame itself, so 120 steps end in frame 30 + 120 - 1 =
        // 149.
        Assert.Equal(149, run.EndFrame);
        var delta = (0.75f - 1.4f) / 120;
        var y = 1.4f;
        // Adds the step up frame by frame instead of multiplying, so that rounding builds up as in
        // the routine and exact equality can hold.
        for (var f = 30; f < 149; f++)
        {
            y += delta;
            Assert.Equal(y, run.MoverPath[f].Y);
        }
        Assert.NotEqual(target, run.MoverPath[148]);
        // The last frame must give the target exactly, with no rounding left over from the 119
        // steps before it.
        Assert.Equal(target, run.MoverPath[149]);
    }

    [Theory]
    [InlineData(30, 0.1f)]
    [InlineData(1, 0.1f)]  // set at once
    [InlineData(0, 0.1f)]
    [InlineData(-5, 0.1f)]
    [InlineData(4, 3f)]    // damp above 1 covers the whole way at once
    [InlineData(4, -1f)]   // damp below 0 stands still until the last step
    public void Damped_move_covers_a_fraction_per_frame_and_lands_in_the_last_frame(int duration, float damp)
    {
        var start = new Vector2(0.5f, 1f);
        var target = new Vector2(-0.5f, 0f);
        var run = PatternStage.Run((l, m) => l.MoveDamp(m, target, duration, damp), start: 10, moverPos: start);
        // A duration of 1, 0 or below ends in the start frame, 10, which leaves the loop empty and
        // checks only the landing; 30 ends in frame 39.
        var last = 10 + Math.Max(duration - 1, 0);
        Assert.Equal(last, run.EndFrame);
        // A damp of 3 counts as 1 and reaches the target in the first frame; -1 counts as 0 and
        // holds the start position until the last.
        var d = Math.Clamp(damp, 0f, 1f);
        var pos = start;
        for (var f = 10; f < last; f++)
        {
            pos += (target - pos) * d;
            Assert.Equal(pos, run.MoverPath[f]);
        }
        Assert.Equal(target, run.MoverPath[last]);
        // Each of the 29 damped steps leaves 0.9 of the remaining way, so about 95.3 % is covered
        // before the last frame jumps the rest.
        if (duration == 30) Assert.Equal(1 - MathF.Pow(0.9f, 29), (start.Y - run.MoverPath[last - 1].Y) / (start.Y - target.Y), 3);
    }
}

/// <summary>
/// Lets the sequence asserts accept small rounding differences between angles or positions.
/// </summary>
internal sealed class FloatNear(float tolerance) : IEqualityComparer<float>
{
    /// <summary>
    /// The bound is inclusive, and NaN equals nothing, not even itself.
    /// </summary>
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Nearly equal floats must share a hash code, and a constant is the simple way to ensure it.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
