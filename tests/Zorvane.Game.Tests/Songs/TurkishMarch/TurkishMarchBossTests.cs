/*
 * Runs single boss routines in isolation: a stage is started, the boss's choreography is stopped,
 * and one routine is put on its coroutine manager while the test steps the frames. The way of
 * launching matters for the frame arithmetic: StartCoroutine takes the first step at once, in the
 * current frame, whereas RegisterCoroutine leaves it to the next frame. Angles are in turns, with
 * 0.25 pointing up and 0.75 or -0.25 pointing down. The last test differs, leaving the
 * choreography running and playing a vulnerable ship to its death.
 */
using System.Numerics;
using Game.TurkishMarch;
using Zorvane;

namespace Zorvane.Game.Tests.Songs.TurkishMarch;

/// <summary>The boss's own routines, run alone on a boss whose choreography has been stopped.</summary>
public class TurkishMarchBossTests
{
    /// <summary>
    /// The caller owns the returned harness and has to dispose it. The boss stays in play with no
    /// routine of its own, so what it does next comes from the routine under test or from the test
    /// itself.
    /// </summary>
    private static (StageHarness H, Boss Boss) StartWithIdleBoss()
    {
        var h = TurkishMarchStage.Start();
        var boss = Assert.IsType<Boss>(Assert.Single(h.Game._Enemys));
        boss._coroutineManager.StopAllCoroutines();
        return (h, boss);
    }

    /// <summary>
    /// The point at distance r from the origin, with the angle in turns: At(0.25f, 1f) is straight
    /// up.
    /// </summary>
    private static Vector2 At(float angle, float r) => new(r * MathF.Cos(2 * MathF.PI * angle), r * MathF.Sin(2 * MathF.PI * angle));

    /// <summary>
    /// The inverse of At for the direction. Atan2 gives -0.5 to 0.5 turns, so a caller comparing
    /// with headings from 0 to 1 has to add a turn to a negative result.
    /// </summary>
    private static float Heading(Vector2 step) => MathF.Atan2(step.Y, step.X) / (2 * MathF.PI);

    // where the player lies relative to the heading 0.1 (turns), the heading after one more step
    [Theory]
    [InlineData(0.005f, 0.105f)]   // close enough: snaps onto the player
    [InlineData(-0.005f, 0.095f)]
    [InlineData(0.3f, 0.11f)]      // counter-clockwise: turns by +0.01
    [InlineData(-0.3f, 0.09f)]
    [InlineData(0.5f, 0.09f)]      // exactly opposite: turns by -0.01
    public void A_chase_turns_toward_the_player_at_most_a_hundredth_of_a_turn(float offset, float expectedHeading)
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            var player = h.Game._Player!;
            boss._pos = Vector2.Zero;
            player._pos = At(0.1f, 0.4f);
            // The first step is taken inside this call and goes straight at the player, which
            // makes 0.1 the heading that the next step turns from.
            boss._coroutineManager.StartCoroutine(boss.PatternD_1_Follow());
            Assert.Equal(0.1f, Heading(boss._pos), 4);
            Assert.Equal(0.007f, boss._pos.Length(), 5);

            // From the origin again, the position after one frame is that single step, so its
            // length and heading can be read off directly. With an offset of 0.3 the player lies
            // at 0.4 turns, yet the heading goes only from 0.1 to 0.11.
            boss._pos = Vector2.Zero;
            player._pos = At(0.1f + offset, 0.4f);
            h.StepDisplayFrame();
            Assert.Equal(0.007f, boss._pos.Length(), 5);
            var heading = Heading(boss._pos);
            Assert.Equal(expectedHeading, heading < 0 ? heading + 1 : heading, 4);
        }
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(5, new[] { 0, 5, 10, 15, 20 })]
    public void Two_parallel_lines_keep_their_first_aim_and_origins(int repeatCount, int[] pairFrames)
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            var log = new SpawnLog();
            h.Game._observers.Add(log);
            var player = h.Game._Player!;
            boss._pos = new Vector2(0, 0.5f);
            player._pos = new Vector2(0, -0.5f); // straight below: the lines run down, 0.1 to either side
            // Registered, so its first step comes inside the next frame, with the boss's move.
            var node = boss._coroutineManager.RegisterCoroutine(boss.Aiming2LineBullets(boss, Boss._red, 0.02f, 0.1f, 5, repeatCount))!;
            h.StepDisplayFrame();
            // Read after the step, so this is the frame in which the first pair was fired.
            var start = h.Game._Frame;
            Assert.Equal(repeatCount == 1, node.finished);
            // Both ends of the aim are moved after the first pair, so later pairs would go astray
            // if the routine read either again. With five repeats the last pair comes at start +
            // 20, inside the 25 frames stepped.
            player._pos = new Vector2(0.5f, -0.5f);
            boss._pos = new Vector2(-0.3f, 0.2f);
            h.StepDisplayFrames(25);

            var pairs = log.Of(nameof(Bullet), Boss._red).ToArray();
            Assert.Equal(pairFrames.SelectMany(f => new[] { start + f, start + f }), pairs.Select(p => p.Frame));
            Assert.All(pairs, p => Assert.Equal(-0.25f, p.Angle, 5));
            // Across the aim from where the boss stood at the start, however it moved since.
            Assert.All(pairs.Where((_, i) => i % 2 == 0), p => Assert.Equal(new Vector2(0.1f, 0.5f), p.Pos));
            Assert.All(pairs.Where((_, i) => i % 2 == 1), p => Assert.Equal(new Vector2(-0.1f, 0.5f), p.Pos));
        }
    }

    // the routine, the frame (relative to its start) in which it ends
    [Theory]
    [InlineData("C_1", 840)]
    [InlineData("C_2", 852)]
    public void Section_C_relocates_seven_times_drawing_x_before_y(string which, int end)
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            // Puts the game's generator at a known start, so that a second one seeded with 1
            // yields the same samples. An extra draw inside the routine, or y drawn before x,
            // would shift the sequence and miss the expected points.
            h.Game.InitRandom();
            var draws = new SubtractiveRandom(1);
            var node = boss._coroutineManager.StartCoroutine(which == "C_1" ? boss.PatternC_1() : boss.PatternC_2())!;
            var start = h.Game._Frame;
            var path = new Dictionary<int, Vector2>();
            while (h.Game._Frame < start + end)
            {
                Assert.False(node.finished);
                h.StepDisplayFrame();
                path[h.Game._Frame - start] = boss._pos;
            }
            Assert.True(node.finished);
            for (var k = 0; k < 7; k++)
            {
                // Each relocation eases for 30 frames from 60 after the volley; its last step sets the point exactly.
                var x = (float)draws.NextSample();
                var y = (float)draws.NextSample();
                // The frame of the last easing step: 89 for the first relocation, 809 for the
                // seventh.
                var arrival = 60 + 120 * k + 29;
                Assert.Equal(-0.4f + 0.8f * x, path[arrival].X, 5);
                Assert.Equal(0.34f + 0.36f * y, path[arrival].Y, 5);
                Assert.NotEqual(path[arrival - 1], path[arrival]);
            }
            // No eighth relocation: the boss holds its last point to the end.
            Assert.All(Enumerable.Range(60 + 120 * 6 + 29, end - 60 - 120 * 6 - 28), f => Assert.Equal(path[809], path[f]));
        }
    }

    [Fact]
    public void The_falling_fans_fire_every_20_steps_to_step_400_and_end_in_step_420()
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            var log = new SpawnLog();
            h.Game._observers.Add(log);
            var node = boss._coroutineManager.RegisterCoroutine(boss.PatternD_2_HalfCirclePlaced())!;
            // Step 0 is taken in the next frame, so 420 frames cover steps 0 to 419 and the single
            // frame after them is step 420.
            var start = h.Game._Frame + 1;
            h.StepDisplayFrames(420);
            Assert.False(node.finished);
            h.StepDisplayFrame();
            Assert.True(node.finished);
            var fans = log.Of(nameof(PlacedBullet)).GroupBy(s => s.Frame - start).ToArray();
            Assert.Equal(Enumerable.Range(0, 21).Select(k => 20 * k), fans.Select(g => g.Key));
            // Twelve bullets leave eleven gaps in 0.2777778 turns, about 0.02525 each, and the
            // jitter is half a gap. Centred on 0.75, the first angle may lie between about 0.5985
            // and 0.6237.
            const float half = 0.2777778f / 2, jitter = 0.2777778f / 22;
            Assert.All(fans, g =>
            {
                var angles = g.Select(s => s.Angle).ToArray();
                Assert.Equal(12, angles.Length);
                Assert.Equal(0.2777778f, angles[11] - angles[0], 5);
                Assert.InRange(angles[0], 0.75f - half - jitter, 0.75f - half + jitter);
            });
        }
    }

    // the routine, how many shooters it makes, the frame (relative to its start) in which it kills them
    [Theory]
    [InlineData("E_1", 2, 699)]
    [InlineData("E_2", 4, 619)]
    public void The_orbiting_shooters_are_killed_by_their_own_routine(string which, int count, int kill)
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            boss._coroutineManager.StartCoroutine(which == "E_1" ? boss.PatternE_1() : boss.PatternE_2());
            var start = h.Game._Frame;
            // Counts the live list afresh at each call, so a killed shooter must have left that
            // list by the end of its frame.
            int Shooters() => h.Game._Bullets.Count(b => b is SpiralPlacedShooterBullet);
            Assert.Equal(count, Shooters());
            // Stopping one frame short pins the kill to a single frame: the full count is still
            // there now, and none after one more step.
            h.StepUntil(() => h.Game._Frame == start + kill - 1);
            Assert.Equal(count, Shooters());
            h.StepDisplayFrame();
            Assert.Equal(0, Shooters());
        }
    }

    [Fact]
    public void A_hit_scores_ten_and_a_removed_boss_fires_no_more()
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            var before = h.Game._Score;
            for (var i = 0; i < 100; i++) boss.OnHit();
            Assert.Equal(before + 1000, h.Game._Score);
            boss._coroutineManager.StartCoroutine(h.Game.GetLogic<GameLogic>()!.AimingLineBullets(boss, Boss._red, 0.02f, 5, 50));
            var fired = h.Game._Bullets.Count;
            // Clearing the flag only marks the boss; the frames stepped next take it off the enemy
            // list and end its coroutines. The bullet count holds as long as nothing new is fired
            // and no bullet in flight is removed within those 20 frames.
            boss._alive = false;
            h.StepDisplayFrames(20);
            Assert.Empty(h.Game._Enemys);
            Assert.False(boss._coroutineManager.HasCoroutines());
            Assert.Equal(fired, h.Game._Bullets.Count);
        }
    }

    [Fact]
    public void A_death_before_the_crash_ends_the_play_120_frames_later()
    {
        var log = new SpawnLog();
        using var h = TurkishMarchStage.Start(invincible: false, observers: new IStageObserver[] { log });
        Assert.True(h.StepUntilResult(20_000));
        var death = Assert.Single(log.Of(nameof(PlayerCrash))).Frame;
        // In a full play the boss crashes in frame 8870, and a death ends the play 120 frames
        // later. A death at 8749 ends it at 8869, one frame short of the crash, so below this
        // bound no crash effect can appear.
        Assert.True(death < 8750, "a ship that never moves should not survive the song, died at " + death);
        Assert.Equal(death + 120, log.LastFrame);
        Assert.Empty(log.Of(nameof(Effect)));
    }
}
