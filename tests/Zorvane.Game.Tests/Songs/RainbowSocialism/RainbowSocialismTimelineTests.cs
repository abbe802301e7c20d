/*
 * Checks the song's choreography, phase by phase, against one recorded play. The fixture
 * RainbowSocialismPlay runs the stage to its result in its constructor, while a spawn log and a
 * probe for the bullet peaks observe it; xUnit shares that one instance among the tests, which
 * only read it. The ship is not steered here and stays straight below the centre. Frame numbers
 * are absolute within the play, and angles count in turns.
 */
using System.Numerics;
using Game.RainbowSocialism;
using Zorvane;

namespace Zorvane.Game.Tests.Songs.RainbowSocialism;

/// <summary>One whole invincible play of Rainbow Socialism, shared by the timeline tests.</summary>
public sealed class RainbowSocialismPlay
{
    public SpawnLog Log { get; } = new();
    public Probe Peaks { get; } = new();

    public RainbowSocialismPlay()
    {
        // The harness is disposed at the end of the constructor, and only the two observers
        // outlive it. The song takes 112 * 60 = 6720 frames, well within the limit of 20,000
        // steps.
        using var h = RainbowSocialismStage.Start(observers: new IStageObserver[] { Log, Peaks });
        Assert.True(h.StepUntilResult(20_000));
    }

    /// <summary>The most bullets alive at once, in all and per shape, and how the play ended.</summary>
    public sealed class Probe : IStageObserver
    {
        public int Bullets, Red, Blue;
        public string Outcome = "";

        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }

        public void OnFrameEnd(GameSystem game)
        {
            // Each peak is a separate maximum, so the red and blue ones may stem from different
            // frames and need not add up to the total.
            Bullets = Math.Max(Bullets, game._Bullets.Count);
            Red = Math.Max(Red, game._Bullets.Count(b => b._shape?._poolKey == Boss._red));
            Blue = Math.Max(Blue, game._Bullets.Count(b => b._shape?._poolKey == Boss._blue));
        }

        public void OnResult(GameSystem game, bool cleared) => Outcome = cleared ? "Clear" : "GameOver";
    }
}

public class RainbowSocialismTimelineTests : IClassFixture<RainbowSocialismPlay>
{
    private const string Red = Boss._red;
    private const string Blue = Boss._blue;
    private readonly RainbowSocialismPlay _play;

    public RainbowSocialismTimelineTests(RainbowSocialismPlay play) => _play = play;

    private SpawnLog Log => _play.Log;

    /// <summary>
    /// Takes from but not to, so a phase can end on the very frame in which the next one starts.
    /// </summary>
    private SpawnLog.Spawn[] Bullets(string shape, int from, int to) =>
        Log.Of(nameof(Bullet), shape).Where(s => s.Frame >= from && s.Frame < to).ToArray();

    /// <summary>
    /// 0 points right, 0.25 up, 0.5 left and 0.75 down.
    /// </summary>
    private static Vector2 Heading(float angle) => new(MathF.Cos(2 * MathF.PI * angle), MathF.Sin(2 * MathF.PI * angle));

    /// <summary>
    /// Brings an angle into a single turn, so differences can be compared across the wrap: -0.005
    /// becomes 0.995 and 1.125 becomes 0.125.
    /// </summary>
    private static float Turn(float angle) => angle - MathF.Floor(angle);

    private static int[] Every(int start, int step, int count) => Enumerable.Range(0, count).Select(k => start + step * k).ToArray();

    [Fact]
    public void The_ship_and_the_boss_appear_in_frame_zero_and_the_boss_glides_down_at_once()
    {
        var ship = Assert.Single(Log.Of(nameof(PlayerAlive)));
        Assert.Equal((0, new Vector2(0, -0.7f)), (ship.Frame, ship.Pos));
        var boss = Assert.Single(Log.Of(nameof(Boss)));
        Assert.Equal((0, new Vector2(-0.5f, 1.3f), "Common/Boss_Orange"), (boss.Frame, boss.Pos, boss.Shape));
        // The spawn entry holds the starting point, while BossPos[0] already includes the first of
        // 40 equal steps toward (0, 0.75): 0.5 / 40 = 0.0125 across and 0.55 / 40 = 0.01375 down.
        // The fortieth step, in frame 39, must land exactly.
        Assert.Equal(-0.5f + 0.5f / 40, Log.BossPos[0].X, 5);
        Assert.Equal(1.3f - 0.55f / 40, Log.BossPos[0].Y, 5);
        Assert.Equal(new Vector2(0, 0.75f), Log.BossPos[39]);
        Assert.Equal(new Vector2(0, 0.75f), Log.BossPos[248]);
    }

    // start of the wave, first and last angle of its sweep, the angle it never reaches
    [Theory]
    [InlineData(50, 0.625f, 0.625f + 6 * 0.25f / 7, 0.875f)]
    [InlineData(140, 0.875f, 0.875f - 6 * 0.25f / 7, 0.625f)]
    public void An_opening_wave_fires_a_single_a_pair_and_a_sweep_of_seven_that_stops_short(int start, float first, float last, float never)
    {
        var wave = Bullets(Blue, start, start + 70);
        // For the wave at 50 this means a single at 50, a pair at 61 and the sweep from 73 to 115
        // in steps of 7.
        Assert.Equal(new[] { start, start + 11, start + 11 }.Concat(Every(start + 23, 7, 7)), wave.Select(s => s.Frame));
        Assert.All(wave, s => Assert.Equal(0.02f, s.Speed));
        Assert.All(wave.Take(3), s => Assert.Equal(0.75f, s.Angle));
        Assert.Equal(new[] { -0.2f, 0.2f }, wave.Skip(1).Take(2).Select(s => s.Pos.X));
        var sweep = wave.Skip(3).Select(s => s.Angle).ToArray();
        Assert.Equal(first, sweep[0], 5);
        Assert.Equal(last, sweep[6], 5);
        // The quarter turn is cut into seven parts but only seven bullets are fired, so the sweep
        // covers six of them. The first wave runs from 0.625 to about 0.839 and leaves out 0.875.
        Assert.All(sweep.Zip(sweep.Skip(1)), p => Assert.Equal((last - first) / 6, p.Second - p.First, 5));
        Assert.DoesNotContain(sweep, a => MathF.Abs(a - never) < 1e-4f);
    }

    [Fact]
    public void Pairs_fall_from_the_top_edge_moving_outward_then_nine_slow_rings_alternate_by_half_a_step()
    {
        var pairs = Bullets(Red, 249, 356);
        Assert.Equal(Every(249, 25, 4).SelectMany(f => new[] { f, f }), pairs.Select(s => s.Frame));
        Assert.All(pairs, s => Assert.Equal((1.3f, 0.75f, 0.03f), (s.Pos.Y, s.Angle, s.Speed)));
        // The left bullet of a pair is made first, so the odd indexes are the right ones; the next
        // assert checks that the left ones mirror them.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f }, pairs.Where((_, i) => i % 2 == 1).Select(s => s.Pos.X));
        Assert.All(pairs.Chunk(2), p => Assert.Equal(-p[1].Pos.X, p[0].Pos.X));

        var rings = Bullets(Blue, 356, 469).GroupBy(s => s.Frame).ToArray();
        Assert.Equal(Every(356, 13, 9), rings.Select(g => g.Key));
        Assert.All(rings, g => Assert.Equal(20, g.Count()));
        Assert.All(rings, g => Assert.All(g, s => Assert.Equal((new Vector2(0, 0.5f), 0.005f), (s.Pos, s.Speed))));
        // Twenty bullets stand 1 / 20 = 0.05 turn apart, so 0.025 is the half step by which every
        // second ring is turned.
        Assert.Equal(new[] { 0f, 0.025f, 0f, 0.025f, 0f, 0.025f, 0f, 0.025f, 0f }, rings.Select(g => g.First().Angle), new FloatTolerance(1e-6f));
    }

    [Fact]
    public void Six_bullets_follow_the_rings_each_aimed_at_the_ship()
    {
        // The ship never moves in this play, straight below the boss: every one heads straight down at it.
        var aimed = Bullets(Red, 469, 799);
        Assert.Equal(Every(469, 55, 6), aimed.Select(s => s.Frame));
        // -0.25 points down just as 0.75 does, but the raw number is compared, so the equivalent
        // 0.75 would fail.
        Assert.All(aimed, s => Assert.Equal((new Vector2(0, 0.5f), -0.25f, 0.02f), (s.Pos, s.Angle, s.Speed)));
    }

    // start of the corner waves, whether the boss sits in the left corner
    [Theory]
    [InlineData(890, true)]
    [InlineData(1320, false)]
    [InlineData(4730, true)]
    [InlineData(5160, false)]
    public void Corner_waves_fan_toward_the_far_side_then_side_bullets_cross_from_the_opposite_edge(int start, bool leftCorner)
    {
        var corner = new Vector2(leftCorner ? -0.6f : 0.6f, 0.75f);
        // The X of the opposite edge, which also serves as the sign of the direction leading away
        // from the boss's corner.
        var far = leftCorner ? 1f : -1f;
        Assert.Equal(corner, Log.BossPos[start - 1]);

        var blue = Bullets(Blue, start, start + 341).GroupBy(s => s.Frame).ToArray();
        // Offsets from the start of the wave. The last one, 340, is why the window is 341 frames
        // long.
        Assert.Equal(new[] { 0, 32, 107, 139, 314, 340 }, blue.Select(g => g.Key - start));
        Assert.Equal(new[] { 1, 6, 1, 6, 12, 12 }, blue.Select(g => g.Count()));
        Assert.All(blue, g => Assert.All(g, s => Assert.Equal(corner, s.Pos)));
        // The fans head down and across, none toward the near edge.
        Assert.All(blue.Where(g => g.Count() == 6).SelectMany(g => g), s =>
        {
            var d = Heading(s.Angle);
            // Multiplying by far turns both corners into the same case: the product is positive
            // when a bullet heads for the other side. The 1e-6 lets purely horizontal and vertical
            // bullets pass despite rounding.
            Assert.True(d.Y <= 1e-6f && d.X * far >= -1e-6f, $"a fan bullet at {s.Angle} heads toward the near edge or up");
        });

        var side = Bullets(Red, start, start + 341);
        Assert.Equal(Every(start + 214, 25, 4), side.Select(s => s.Frame));
        Assert.All(side, s => Assert.Equal((far, 0.01f), (s.Pos.X, s.Speed)));
        // The cosine of the angle must be -1 from the right edge and 1 from the left, meaning that
        // the bullet flies level across the screen.
        Assert.All(side, s => Assert.Equal(-far, Heading(s.Angle).X, 5));
        Assert.Equal(new[] { 0.5f, 0f, -0.5f, -1f }, side.Select(s => s.Pos.Y));
    }

    // start, volleys per turn of the crosses, frames between them
    [Theory]
    [InlineData(1750, 4, 105)]
    [InlineData(5590, 8, 52)]
    public void The_rotating_crosses_turn_a_four_armed_spiral_each_way_crossed_by_slow_volleys(int start, int repeatCount, int interval)
    {
        Assert.Equal(Vector2.Zero, Log.BossPos[start - 1]);
        var spiral = Bullets(Blue, start, start + 820).GroupBy(s => s.Frame).ToArray();
        // 205 volleys, two frames apart, fill 410 frames, and the second half follows without a
        // pause. Group 205 is therefore the first volley of the clockwise half.
        Assert.Equal(Every(start, 2, 205).Concat(Every(start + 410, 2, 205)), spiral.Select(g => g.Key));
        Assert.All(spiral, g => Assert.Equal(4, g.Count()));
        Assert.All(spiral, g => Assert.All(g, s => Assert.Equal((Vector2.Zero, 0.05f), (s.Pos, s.Speed))));
        // Counter-clockwise first, then clockwise.
        Assert.Equal(0.005f, Turn(spiral[1].First().Angle - spiral[0].First().Angle), 4);
        // A turn of -0.005 per volley, wrapped into one turn. Comparing the first bullet of each
        // volley relies on the arms being fired in the same order every time.
        Assert.Equal(0.995f, Turn(spiral[206].First().Angle - spiral[205].First().Angle), 4);

        var crosses = Bullets(Red, start, start + 820).GroupBy(s => s.Frame).ToArray();
        Assert.Equal(Every(start, interval, repeatCount).Concat(Every(start + 410, interval, repeatCount)), crosses.Select(g => g.Key));
        Assert.All(crosses, g => Assert.Equal(4, g.Count()));
        Assert.All(crosses, g => Assert.All(g, s => Assert.Equal(0.01f, s.Speed)));
        // Four volleys a turn keep to the diagonals; eight alternate between the diagonals and the axes.
        for (var k = 0; k < crosses.Length; k++)
        {
            // The remainder by repeatCount restarts the count in the second half, so both halves
            // begin on the diagonals.
            var onDiagonal = repeatCount == 4 || k % repeatCount % 2 == 0;
            // Without the small nudge an arm at 0 that rounding put just below it would wrap to
            // nearly 1 and sort last. The expected values carry the same nudge: about 0, 0.25, 0.5
            // and 0.75 on the axes, or 0.125 more on the diagonals.
            var arms = crosses[k].Select(s => Turn(s.Angle + 1e-5f)).OrderBy(a => a).ToArray();
            var expected = Enumerable.Range(0, 4).Select(i => i * 0.25f + (onDiagonal ? 0.125f : 0f) + 1e-5f).ToArray();
            Assert.Equal(expected, arms, new FloatTolerance(1e-4f));
        }
    }

    [Fact]
    public void The_backward_step_drops_singles_and_pairs_while_the_boss_withdraws()
    {
        Assert.Equal(Vector2.Zero, Log.BossPos[2579]);
        var drops = Bullets(Red, 2580, 3026).GroupBy(s => s.Frame).ToArray();
        Assert.Equal(Every(2625, 45, 6), drops.Select(g => g.Key));
        Assert.Equal(new[] { 1, 2, 1, 2, 1, 2 }, drops.Select(g => g.Count()));
        // The drops start at the boss's height in that very frame, so the rising heights tested
        // next also show the boss's climb.
        Assert.All(drops, g => Assert.All(g, s => Assert.Equal(Log.BossPos[g.Key].Y, s.Pos.Y, 5)));
        Assert.True(drops.Select(g => g.First().Pos.Y).Zip(drops.Skip(1).Select(g => g.First().Pos.Y)).All(p => p.First < p.Second), "the boss climbs while it drops");
        Assert.NotEqual(new Vector2(0, 0.75f), Log.BossPos[2938]);
        // The withdrawal takes 360 frames, from 2580 through 2939, and has to end exactly on the
        // resting point.
        Assert.Equal(new Vector2(0, 0.75f), Log.BossPos[2939]);
        Assert.DoesNotContain(Log.Spawns, s => s.Frame > 2850 && s.Frame < 3026 && s.Kind == nameof(Bullet));
    }

    [Fact]
    public void The_solo_spirals_from_the_top_and_ends_in_a_random_spray_from_the_centre_drawn_first_in_the_play()
    {
        var solo = Log.Spawns.Where(s => s.Kind == nameof(Bullet) && s.Frame >= 3026 && s.Frame < 4700).ToArray();
        Assert.All(solo.Where(s => s.Frame < 4322), s => Assert.Equal(new Vector2(0, 0.75f), s.Pos));
        // 312 + 640 = 952 blue bullets before frame 3902.
        Assert.Equal(4 * 39 * 2 + 8 * 80, solo.Count(s => s.Shape == Blue && s.Frame < 3902));
        // The curving spiral's bullets leave the boss at rest.
        var bent = solo.Where(s => s.Shape == Red).ToArray();
        Assert.Equal(400, bent.Length);
        Assert.All(bent, s => Assert.Equal(0f, s.Speed));
        Assert.Equal(Vector2.Zero, Log.BossPos[4501]);

        var spray = solo.Where(s => s.Frame >= 4501).ToArray();
        // Three bullets at a time, 50 times, from 4531 to 4678. As spray holds every bullet from
        // 4501 on, this also proves the pause of 30 frames before it.
        Assert.Equal(Every(4531, 3, 50).SelectMany(f => new[] { f, f, f }), spray.Select(s => s.Frame));
        Assert.All(spray, s => Assert.Equal((Blue, Vector2.Zero, 0.01f), (s.Shape, s.Pos, s.Speed)));
        // Nothing else in the play draws a random number: the spray takes the generator's first draws.
        var draws = new SubtractiveRandom(1);
        // The check takes a fresh sample for each bullet, so it depends on going through the spray
        // in order of creation: bullet n must carry sample n of a generator seeded with 1.
        Assert.All(spray, s => Assert.Equal(GameSystem.ToUnitSingle(draws.NextSample()), s.Angle));
        Assert.DoesNotContain(solo, s => s.Frame >= 4681);
    }

    [Fact]
    public void The_boss_crashes_in_frame_6410_in_the_centre_and_the_song_plays_on_to_a_clear()
    {
        var crash = Assert.Single(Log.Of(nameof(Effect)));
        Assert.Equal((6410, "Common/Effect_BossCrashOrange", Vector2.Zero), (crash.Frame, crash.Shape, crash.Pos));
        Assert.Equal(new[] { 6410 }, Log.BossGoneFrames);
        Assert.DoesNotContain(Log.Spawns, s => s.Frame >= 6410 && s.Kind == nameof(Bullet));
        // The last volley of the clockwise spiral, 5590 + 410 + 204 * 2 = 6408, shows that the
        // boss fires until just before its crash.
        Assert.Contains(Log.Spawns, s => s.Frame == 6408 && s.Kind == nameof(Bullet));
        Assert.Equal((int)(RainbowSocialismStage.SongSeconds * 60), Log.LastFrame);
        Assert.Equal("Clear", _play.Peaks.Outcome);
    }

    [Fact]
    public void Only_plain_red_and_blue_bullets_fly_and_the_loading_pools_hold_the_busiest_frame()
    {
        var kinds = Log.Spawns.Where(s => s.Kind is not (nameof(Shot) or nameof(PlayerAlive) or nameof(Boss) or nameof(Effect)))
            .Select(s => (s.Kind, s.Shape)).Distinct().OrderBy(k => k.Shape).ToArray();
        Assert.Equal(new[] { (nameof(Bullet), Blue), (nameof(Bullet), Red) }, kinds);
        // The caps of 210 in all, 210 blue and 125 red equal the pool sizes LoadingListTests
        // expects for this song, so a denser stage needs changes in both places.
        Assert.InRange(_play.Peaks.Bullets, 150, 210);
        Assert.InRange(_play.Peaks.Blue, 1, 210);
        Assert.InRange(_play.Peaks.Red, 1, 125);
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// A constant hash is the only one that agrees with a tolerant Equals, since nearly equal
        /// numbers must not get different codes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
