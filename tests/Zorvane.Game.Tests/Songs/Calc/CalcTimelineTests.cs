/*
 * Checks the timing, place and shape of the boss's patterns against one recorded invincible play.
 * CalcPlayFixture runs the song to its result before the first test, and the tests then read that
 * shared recording without stepping the game, so their order doesn't matter. The recording mixes
 * patterns, so a test picks its own out by bullet kind, shape, frame range or start height. Angles
 * are fractions of a turn, with 0.75 pointing straight down.
 */
using System.Numerics;
using Game.Calc;
using Zorvane;

namespace Zorvane.Game.Tests.Songs.Calc;

/// <summary>What reaches the player in one whole play of Calc, and when.</summary>
public class CalcTimelineTests(CalcPlayFixture fixture) : IClassFixture<CalcPlayFixture>
{
    private readonly CalcPlay _play = fixture.Play;

    private IEnumerable<SpawnLog.Spawn> BossBullets =>
        _play.Log.Spawns.Where(s => s.Kind is not (nameof(Shot) or nameof(PlayerAlive) or nameof(Boss) or nameof(Effect)));

    [Fact]
    public void The_boss_comes_down_from_above_the_stage_at_six_seconds_and_crashes_at_frame_9490()
    {
        var boss = Assert.Single(_play.Of(nameof(Boss)));
        // At 60 frames a second, six seconds is frame 360. The descent takes 120 frames: still
        // above 0.75 at 478, exactly there at 479.
        Assert.Equal((360, new Vector2(0f, 1.5f)), (boss.Frame, boss.Pos));
        Assert.Equal(690, BossBullets.Min(s => s.Frame));
        Assert.Equal(0f, _play.Log.BossPos[360].X);
        Assert.True(_play.Log.BossPos[478].Y > 0.75f);
        Assert.Equal(new Vector2(0f, 0.75f), _play.Log.BossPos[479]);

        // The boss has its last recorded position in the frame before the crash, whose effect and
        // eight large bullets start at the centre.
        Assert.Equal(9489, _play.Log.BossPos.Keys.Max());
        Assert.Equal(new[] { 9490 }, _play.Log.BossGoneFrames);
        Assert.Equal((9490, Vector2.Zero), _play.Crash);
        var last = _play.Of(nameof(Bullet), Boss._blueLarge).Where(s => s.Frame == 9490).ToArray();
        Assert.Equal(8, last.Length);
        Assert.All(last, s => Assert.Equal(Vector2.Zero, s.Pos));
        Assert.Equal(9490, BossBullets.Max(s => s.Frame));
    }

    /// <summary>Note rows by frame: (frame, lanes) with each row's bullets checked against its lane.</summary>
    private List<(int Frame, int[] Lanes)> NoteRows(int from, int to, int lanes, float laneStep, float bulletStep, float speed)
    {
        var rows = new List<(int, int[])>();
        // Notes start at height 1.35, so the height test keeps out red bullets fired from lower
        // down, such as the fans. GroupBy keeps the order of the log.
        foreach (var frame in _play.Of(nameof(Bullet), Boss._red).Where(s => s.Frame >= from && s.Frame <= to && s.Pos.Y > 1.3f).GroupBy(s => s.Frame))
        {
            var b = frame.ToArray();
            Assert.Equal(0, b.Length % 5);
            var found = new List<int>();
            for (var r = 0; r < b.Length; r += 5)
            {
                // The first bullet of a row gives its lane: with lanes 0.4 apart, x -0.56 becomes
                // 0.4 / 0.4 = lane 1. Rounding absorbs float error, and the comparison below then
                // checks the place itself.
                var lane = (int)MathF.Round((b[r].Pos.X + 0.96f) / laneStep);
                Assert.InRange(lane, 0, lanes - 1);
                for (var i = 0; i < 5; i++)
                {
                    Assert.Equal(-0.96f + laneStep * lane + bulletStep * i, b[r + i].Pos.X, 5);
                    Assert.Equal(1.35f, b[r + i].Pos.Y, 5);
                    Assert.Equal((0.75f, speed), (b[r + i].Angle, b[r + i].Speed));
                }
                found.Add(lane);
            }
            rows.Add((frame.Key, found.ToArray()));
        }
        return rows;
    }

    [Fact]
    public void The_guitar_riff_falls_in_five_lanes_on_a_seven_frame_grid()
    {
        var rows = NoteRows(4030, 4660, 5, 0.4f, 0.08f, 0.012f);
        // 37 rows with 39 notes leave room for just two rows with a second lane, the last two
        // checked below.
        Assert.Equal(37, rows.Count);
        Assert.Equal(39, rows.Sum(r => r.Lanes.Length));
        Assert.All(rows, r => Assert.Equal(0, (r.Frame - 4030) % 7));
        Assert.Equal(new[] { 4030, 4037, 4044, 4051, 4086 }, rows.Take(5).Select(r => r.Frame)); // then a run of rests
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, rows.Take(5).SelectMany(r => r.Lanes));
        Assert.Equal((4646, "1,3"), (rows[^2].Frame, string.Join(",", rows[^2].Lanes)));
        Assert.Equal((4653, "0,4"), (rows[^1].Frame, string.Join(",", rows[^1].Lanes)));
    }

    [Fact]
    public void The_rising_run_crosses_four_lanes_fast()
    {
        var rows = NoteRows(8680, 8760, 4, 0.5f, 0.105f, 0.03f);
        Assert.Equal(new[] { 8680, 8700, 8720, 8740 }, rows.Select(r => r.Frame));
        Assert.Equal(new[] { 0, 1, 2, 3 }, rows.SelectMany(r => r.Lanes));
    }

    /// <summary>
    /// Bullets in a ring of 40 stand 0.025 of a turn apart, so half a step is 0.0125: 0.7625
    /// against 0.75.
    /// </summary>
    [Fact]
    public void Placed_rings_come_seven_to_a_wave_with_blue_and_red_turned_half_a_step_apart()
    {
        var rings = _play.Of(nameof(PlacedBullet)).GroupBy(s => s.Frame).Select(g => (Frame: g.Key, Bullets: g.ToArray())).ToArray();
        Assert.All(rings, r => Assert.Equal(40, r.Bullets.Length));
        var straight = rings.Where(r => r.Frame < 1374).ToArray();
        Assert.Equal(49, straight.Length);
        Assert.Equal(Enumerable.Range(0, 7).SelectMany(w => Enumerable.Range(0, 7).Select(c => 690 + 82 * w + 10 * c)), straight.Select(r => r.Frame));
        // The straight waves turn the blue rings; the curving ones the red rings, and fire every other ring only.
        Assert.All(straight, r => Assert.Equal(r.Bullets[0].Shape == Boss._blue ? 0.7625f : 0.75f, r.Bullets[0].Angle));
        var curve = rings.Where(r => r.Frame >= 4690 && r.Frame < 5270).ToArray();
        Assert.Equal(Enumerable.Range(0, 7).SelectMany(w => Enumerable.Range(0, 4).Select(c => 4690 + 82 * w + 20 * c)), curve.Select(r => r.Frame));
        Assert.All(curve, r => Assert.Equal(r.Bullets[0].Shape == Boss._blue ? 0.75f : 0.7625f, r.Bullets[0].Angle));
        // 150 rings in all. The 73 outside the two windows above are checked for their number and
        // their 40 bullets, not for their frames.
        Assert.Equal(7 * 7 + 7 * 4 + 7 * 7 + 6 * 4, rings.Length);
    }

    [Fact]
    public void The_slow_rings_halt_at_zero_and_burst_together_in_their_frame()
    {
        Assert.True(_play.LowestSlowSpeed >= 0f, "a slow ring reversed: " + _play.LowestSlowSpeed);
        foreach (var (burst, rings) in new[] { (6513, new[] { 40, 36, 32, 28, 24, 20 }), (9490, new[] { 32, 27 }) })
        {
            // The 600 frames before 6513 would begin at 5913; the later limit of 5948 shortens
            // that window, since rings that never burst are the same kind of bullet.
            var made = _play.Of(nameof(SlowPlacedBullet)).Where(b => b.Frame < burst && b.Frame >= burst - 600 && (burst == 9490 || b.Frame >= 5948)).GroupBy(b => b.Frame);
            Assert.Equal(rings, made.Select(g => g.Count()));
            // SlowSpeeds is keyed by burst frame, then by play frame; -1 is the key of rings that
            // never burst.
            var speeds = _play.SlowSpeeds[burst];
            Assert.NotEmpty(speeds[burst - 1]);
            Assert.All(speeds[burst - 1], s => Assert.Equal(0f, s));
            // Halted near the edge, a few leave the stage with their first step outward.
            Assert.InRange(speeds[burst].Length, speeds[burst - 1].Length - 8, speeds[burst - 1].Length);
            Assert.All(speeds[burst], s => Assert.Equal(0.04f, s));
        }
        // 32 + 27 bullets, so none has left the stage by the frame before the burst.
        Assert.Equal(59, _play.SlowSpeeds[9490][9489].Length); // the red rings stay whole around the stage centre
        // The first seven rings never slow down below their drift and never burst.
        Assert.All(_play.SlowSpeeds[-1].Values.SelectMany(v => v), s => Assert.True(s is 0.03f or 0.01f, "speed " + s));
        var firstRing = _play.Of(nameof(SlowPlacedBullet)).First();
        Assert.Equal(5360, firstRing.Frame);
        // Nothing before it draws a random number: the ring is turned by the play's first draw.
        Assert.Equal(Zorvane.Game.Tests.Patterns.Draws.Sample(0), firstRing.Angle);
    }

    /// <summary>
    /// One swing takes 320 frames, so 80 and 240 are its far ends and 160 its middle. On a circle
    /// the middle is the lowest point, two radii of 0.6 under 0.75, which is -0.45. Four swings end
    /// at 1280, and the last comparisons take no tolerance, so a leftover rounding error in the
    /// landing would fail.
    /// </summary>
    [Theory]
    [InlineData(2700, false)]
    [InlineData(6690, true)]
    public void A_pendulum_swings_the_boss_and_lands_it_exactly_back_where_it_started(int s, bool circle)
    {
        var path = _play.Log.BossPos;
        Assert.Equal(-0.6f, path[s + 80].X, 5);
        Assert.Equal(0.6f, path[s + 240].X, 5);
        Assert.Equal(circle ? -0.45f : 0.75f, path[s + 160].Y, 5);
        if (!circle) Assert.All(Enumerable.Range(s, 1280), f => Assert.Equal(0.75f, path[f].Y));
        Assert.NotEqual(new Vector2(0f, 0.75f), path[s + 1279]);
        Assert.Equal(new Vector2(0f, 0.75f), path[s + 1280]);
        Assert.Equal(new Vector2(0f, 0.75f), path[s + 1281]);
    }

    [Theory]
    [InlineData(2700)]
    [InlineData(6690)]
    public void The_pendulum_lines_pass_the_boss_on_both_sides(int s)
    {
        var lines = _play.Of(nameof(Bullet), Boss._blue).Where(b => b.Frame >= s && b.Frame < s + 1280 && b.Pos.Y == 1.3f).ToArray();
        Assert.Equal(640, lines.Length);
        Assert.Equal(Enumerable.Range(0, 320).Select(k => s + 4 * k), lines.Select(b => b.Frame).Distinct());
        var path = _play.Log.BossPos;
        for (var i = 0; i < lines.Length; i += 2)
        {
            var (left, right) = (lines[i], lines[i + 1]);
            Assert.Equal(0.8f, right.Pos.X - left.Pos.X, 5);
            // The frame in which the pair falls past the boss's height (it moves 0.04 a frame from its first frame on).
            var f = Enumerable.Range(left.Frame, 80).First(g => !path.ContainsKey(g) || 1.3f - 0.04f * (g - left.Frame + 1) <= path[g].Y);
            // At height 0.75 a pair needs 14 moves of 0.04 to pass the boss, which is 13 frames
            // after its own, so pairs from s + 1268 on are skipped.
            if (f >= s + 1280) continue; // the last lines meet a boss that has already stopped
            var mid = (left.Pos.X + right.Pos.X) / 2;
            Assert.True(MathF.Abs(mid - path[f].X) < 0.05f, $"the pair of frame {left.Frame} misses the boss at frame {f}: x {mid} against {path[f].X}");
        }
    }

    [Fact]
    public void The_fans_fall_from_the_swinging_boss()
    {
        var fans = _play.Of(nameof(Bullet), Boss._red).Where(b => b.Pos.Y <= 1.3f && b.Frame >= 2700 && b.Frame < 8110).GroupBy(b => b.Frame).ToArray();
        var expected = new[] { 3320, 7310 }.SelectMany(f0 => Enumerable.Range(0, 8).Select(j => f0 + 85 * j));
        Assert.Equal(expected, fans.Select(g => g.Key));
        foreach (var fan in fans)
        {
            Assert.Equal(new[] { 0.71875f, 0.734375f, 0.75f, 0.765625f, 0.78125f }, fan.Select(b => b.Angle));
            // The fan starts where the boss stood at the end of the frame before, so it is fired
            // before the boss moves in its own frame.
            Assert.All(fan, b => Assert.Equal(_play.Log.BossPos[fan.Key - 1], b.Pos));
        }
    }

    [Fact]
    public void The_hearts_thirty_bullets_land_on_their_cells_and_all_leave_in_frame_8090()
    {
        var made = _play.Of(nameof(PosPlacedBullet)).ToArray();
        // The last is made at 7650 + 232 = 7882, while the boss is still swinging, so the bullets
        // start from different places.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => 7650 + 8 * i), made.Select(b => b.Frame));
        // From the boss: where it stood in the frame before (the first one: where it stands in its own frame).
        Assert.All(made, b => Assert.Contains(b.Pos, new[] { _play.Log.BossPos[b.Frame - 1], _play.Log.BossPos[b.Frame] }));

        var before = _play.Heart[8089];
        Assert.Equal(30, before.Length);
        Assert.All(before, b => Assert.Equal((b.Target, 0f), (b.Pos, b.Speed)));
        // Turns a target back into column and row: cells are 0.1 apart, with column 0 at x -0.6
        // and row 0 at y 0.55, so (0, 0.55) is column 6, row 0.
        var cells = new HashSet<(int, int)>(before.Select(b => ((int)MathF.Round((b.Target.X + 0.6f) * 10), (int)MathF.Round((0.55f - b.Target.Y) * 10))));
        var heart = new Boss()._patternHeart;
        var expected = new HashSet<(int, int)>();
        for (var r = 0; r < 12; r++) for (var c = 0; c < 13; c++) if (heart[r, c] == 1) expected.Add((c, r));
        Assert.Equal(expected, cells);
        // The rounding above would hide an offset of up to half a cell, so the targets are also
        // held against the grid itself.
        Assert.All(before, b => Assert.Equal((-0.6f + 0.1f * MathF.Round((b.Target.X + 0.6f) * 10), 0.55f - 0.1f * MathF.Round((0.55f - b.Target.Y) * 10)),
            (b.Target.X, b.Target.Y), new Tolerance()));

        var after = _play.Heart[8090];
        Assert.Equal(30, after.Length);
        // By the end of this frame a bullet has made one move of 0.025, so its distance from the
        // centre is its target's plus that.
        Assert.All(after, b =>
        {
            Assert.Equal(0.025f, b.Speed);
            Assert.Equal(BaseGameLogic.CalcluatePointToPointAngle(Vector2.Zero, b.Target), b.Angle);
            Assert.True(MathF.Abs(b.Target.Length() + 0.025f - b.Pos.Length()) < 1e-5f); // straight away from the centre
        });
    }

    /// <summary>
    /// Passes pairs that differ by less than 1e-5 in both parts. The constant hash keeps pairs that
    /// count as equal from getting different hashes.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        public int GetHashCode((float, float) v) => 0;
    }
}
