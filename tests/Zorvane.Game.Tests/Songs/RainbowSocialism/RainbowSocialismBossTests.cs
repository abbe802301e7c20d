/*
 * Exercises single routines of the boss apart from its timeline. StartWithIdleBoss starts a play
 * and stops the boss's choreography, after which a test starts one routine by hand, steps the
 * harness and reads a SpawnLog added at that moment. The last test instead runs an ordinary play
 * without invincibility to its end.
 */
using System.Numerics;
using Game.RainbowSocialism;
using Zorvane;

namespace Zorvane.Game.Tests.Songs.RainbowSocialism;

/// <summary>The orange boss's own routines and contract, run on a boss whose choreography has been stopped.</summary>
public class RainbowSocialismBossTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. The boss has to be the only enemy
    /// already present when Start returns, or the asserts fail.
    /// </summary>
    private static (StageHarness H, Boss Boss) StartWithIdleBoss()
    {
        var h = RainbowSocialismStage.Start();
        var boss = Assert.IsType<Boss>(Assert.Single(h.Game._Enemys));
        boss._coroutineManager.StopAllCoroutines();
        return (h, boss);
    }

    [Fact]
    public void The_bullets_after_the_rings_are_each_aimed_where_the_ship_is_then()
    {
        var (h, boss) = StartWithIdleBoss();
        using (h)
        {
            var log = new SpawnLog();
            h.Game._observers.Add(log);
            var player = h.Game._Player!;
            boss._pos = new Vector2(0, 0.5f);
            Vector2[] places = { new(0, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(-0.9f, -1f), new(0, 1f) };
            var aimedAt = new Vector2[places.Length];
            // The registered routine fires its first bullet in the next stepped frame, which is
            // why the loop waits 0 frames before the first place.
            var node = boss._coroutineManager.RegisterCoroutine(boss.AimAfterSimpleCircles())!;
            for (var i = 0; i < places.Length; i++)
            {
                // The ship is put there in the frame before the bullet; it moves before the boss fires.
                h.StepDisplayFrames(i == 0 ? 0 : 54);
                player._pos = places[i];
                h.StepDisplayFrame();
                // Read back after the step, so the expected angle uses the position the ship
                // really had and not the one assigned.
                aimedAt[i] = player._pos;
            }
            Assert.True(node.finished);
            var aimed = log.Of(nameof(Bullet), Boss._red).ToArray();
            Assert.Equal(6, aimed.Length);
            // 54 waiting frames plus the one in which the ship is placed make 55. All six places
            // lie in different directions from (0, 0.5), so a stale aim would show as a wrong
            // angle.
            Assert.All(aimed.Zip(aimed.Skip(1)), p => Assert.Equal(55, p.Second.Frame - p.First.Frame));
            Assert.Equal(6, aimed.Select(a => a.Angle).Distinct().Count());
            for (var i = 0; i < 6; i++)
                Assert.Equal(BaseGameLogic.CalcluatePointToPointAngle(boss._pos, aimedAt[i]), aimed[i].Angle, 5);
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
            var log = new SpawnLog();
            h.Game._observers.Add(log);
            // Starting the routine runs its first part at once, before any frame is stepped; the
            // log must therefore be attached beforehand.
            boss._coroutineManager.StartCoroutine(boss.RotateCrossTwice2());
            boss._alive = false;
            h.StepDisplayFrames(20);
            Assert.Empty(h.Game._Enemys);
            Assert.False(boss._coroutineManager.HasCoroutines());
            // Only what the routine fired when it started (one spiral volley and one cross) ever flies.
            Assert.Equal(8, log.Of(nameof(Bullet)).Count());
        }
    }

    [Fact]
    public void A_ship_that_never_moves_is_hit_and_the_play_ends_120_frames_later()
    {
        var log = new SpawnLog();
        using var h = RainbowSocialismStage.Start(invincible: false, observers: new IStageObserver[] { log });
        Assert.True(h.StepUntilResult(20_000));
        var death = Assert.Single(log.Of(nameof(PlayerCrash))).Frame;
        // 6410 is the frame in which the boss crashes, so the death must come earlier; the absence
        // of an Effect below confirms that the boss's crash was never reached.
        Assert.True(death < 6410, "a ship that never moves should not survive the boss, died at " + death);
        Assert.Equal(death + 120, log.LastFrame);
        Assert.Empty(log.Of(nameof(Effect)));
    }
}
