/*
 * Checks the angles, speeds, origins and random draws of single volleys, along with the aiming,
 * shuffle and player loading helpers. Most tests pass a callback to PatternStage.Volley, which
 * runs it once on a stage and returns the bullets that made their first move in frame 0, plus the
 * number of random draws. Values read inside the callback go out through captured locals and are
 * asserted afterwards. Angles are in turns: 0 points right, 0.25 up, 0.5 left and -0.25 down.
 */
using System.Numerics;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Patterns;

public class VolleyTests
{
    private const string S = PatternStage.Shape;

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0.25f)]
    [InlineData(0f, 0f, -1f, 0f, 0.5f)]
    [InlineData(0.3f, 0.2f, 0.3f, -0.5f, -0.25f)] // straight below is −0.25, not 0.75
    [InlineData(0.4f, 0.4f, 0.4f, 0.4f, 0f)]
    public void Point_to_point_angle_is_in_turns(float x1, float y1, float x2, float y2, float expected)
    {
        Assert.Equal(expected, BaseGameLogic.CalcluatePointToPointAngle(x1, y1, x2, y2), 6);
        Assert.Equal(BaseGameLogic.CalcluatePointToPointAngle(x1, y1, x2, y2),
            BaseGameLogic.CalcluatePointToPointAngle(new Vector2(x1, y1), new Vector2(x2, y2)));
    }

    [Fact]
    public void Player_angle_aims_at_the_player_and_the_spawn_point_follows_practice_settings()
    {
        // None of the expected angles is 1, so a value the callback never set would fail.
        float above = 1, onPlayer = 1, fromMover = 1;
        Vector2 spawnDefault = default, spawnSet = default;
        PatternStage.Volley((logic, mover) =>
        {
            above = logic.GetPlayerAngle(0.2f, 0.5f);
            onPlayer = logic.GetPlayerAngle(0.2f, -0.6f);
            fromMover = logic.GetPlayerAngle(mover);
            spawnDefault = logic._PlayerSpawnPosition;
            // The default spawn point must be read before this line, because the property follows
            // the test info as soon as it is set.
            logic._Stage._TestInfo = new TestInfo(playerSpawnPos: new Vector2(0.3f, -1f));
            spawnSet = logic._PlayerSpawnPosition;
        }, moverPos: new Vector2(1.2f, -0.6f), playerPos: new Vector2(0.2f, -0.6f));
        // The player stands at (0.2, -0.6): straight below the first point, exactly on the second,
        // and level with the mover but to its left, which gives half a turn.
        Assert.Equal(-0.25f, above, 6);
        Assert.Equal(0f, onPlayer);
        Assert.Equal(0.5f, fromMover, 6);
        Assert.Equal(new Vector2(0f, -0.7f), spawnDefault);
        Assert.Equal(new Vector2(0.3f, -1f), spawnSet);
    }

    [Theory]
    [InlineData(3, 0.125f, 0.75f, new[] { 0.6875f, 0.75f, 0.8125f })]
    [InlineData(1, 0.5f, 0.3f, new[] { 0.3f })]
    [InlineData(0, 0.5f, 0.3f, new float[0])]
    [InlineData(2, -0.25f, 0f, new[] { 0.125f, -0.125f })] // a negative range reverses the fan
    public void NWay_fans_are_centred_on_the_angle(int count, float range, float angle, float[] expected)
    {
        // The outer bullets sit half the range to either side of the angle, and the step is range
        // / (count - 1). For 3 bullets over 0.125 around 0.75 that is 0.0625, from 0.6875 to
        // 0.8125. A single bullet takes the angle itself.
        var (bullets, _) = PatternStage.Volley((logic, mover) => logic.NWayBullet(mover, S, angle, range, 0.01f, count));
        Assert.Equal(expected, bullets.Select(b => b.Angle));
        Assert.All(bullets, b => Assert.Equal((new Vector2(0f, 0.5f), 0f, 0.01f, 0f), (b.Pos, b.AngleRate, b.Speed, b.SpeedRate)));
    }

    [Fact]
    public void A_nearly_full_fan_leaves_one_opening_opposite_its_angle()
    {
        var (bullets, _) = PatternStage.Volley((logic, mover) => logic.NWayBullet(mover, S, 0.36f, 0.95f, 0.01f, 100));
        Assert.Equal(100, bullets.Length);
        Assert.Equal(-0.115f, bullets[0].Angle, 5);
        Assert.Equal(0.835f, bullets[^1].Angle, 5);
        // Adding a full turn to the first angle gives 0.885, and 0.885 - 0.835 = 0.05, the part of
        // the turn the range leaves out. Its middle is 0.86, half a turn from 0.36.
        Assert.Equal(0.05f, bullets[0].Angle + 1f - bullets[^1].Angle, 5);
    }

    [Theory]
    [InlineData(false, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    [InlineData(true, new[] { 0.125f, 0.375f, 0.625f, 0.875f })]
    public void Rings_step_evenly_and_can_turn_by_half_a_step(bool half, float[] expected)
    {
        // Four bullets are 0.25 apart, so the half step adds 0.125 to each angle.
        var (bullets, _) = PatternStage.Volley((logic, mover) => logic.CircleBullet(mover, S, 0f, 0.01f, 4, half));
        Assert.Equal(expected, bullets.Select(b => b.Angle));
    }

    [Fact]
    public void Ring_kinds_differ_in_origin_and_set_up()
    {
        var (bullets, _) = PatternStage.Volley((logic, mover) =>
        {
            logic.CircleBullet(0.1f, 0.2f, S, 0.5f, 0.01f, 0.001f, 2, false);
            logic.BentCircleBullet(mover, S, 0f, 0.02f, 2, 0.003f, -0.0005f, true);
            logic.PlacedCircleBullet(mover, S, 0f, 0.03f, 2, false, 20, 40, 0.75f, 0.04f);
        });
        // Three rings of two bullets, logged in firing order, so indexes 1, 3 and 5 are the second
        // bullet of each ring.
        Assert.Equal(6, bullets.Length);
        // The angle is 0.5 plus a half-turn step, and it stays 1 instead of wrapping to 0.
        Assert.Equal((new Vector2(0.1f, 0.2f), 1f, 0f, 0.01f, 0.001f), (bullets[1].Pos, bullets[1].Angle, bullets[1].AngleRate, bullets[1].Speed, bullets[1].SpeedRate));
        // The half-step flag adds 0.25 to the second bullet's 0.5, giving 0.75.
        Assert.Equal((new Vector2(0f, 0.5f), 0.75f, 0.003f, 0.02f, -0.0005f), (bullets[3].Pos, bullets[3].Angle, bullets[3].AngleRate, bullets[3].Speed, bullets[3].SpeedRate));
        var placed = Assert.IsType<PlacedBullet>(bullets[5].Bullet);
        Assert.Equal((0.5f, 0.03f, 0f), (bullets[5].Angle, bullets[5].Speed, bullets[5].AngleRate));
        // The placed bullet leaves at its ring angle and keeps the values for its later movement
        // in separate fields.
        Assert.Equal((20, 40, 0.75f, 0.04f, 0f, 0f), (placed._moveDuration, placed._stopDuration, placed._angle2, placed._speed2, placed._angleRate2, placed._speedRate2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Random_spread_draws_angle_then_speed_for_each_bullet(int count)
    {
        var (bullets, draws) = PatternStage.Volley((logic, mover) => logic.RandomSpreadBullet(mover, S, 0.2f, 0.01f, 0.005f, count),
            moverPos: new Vector2(0f, 0.5f), playerPos: new Vector2(0f, -0.5f));
        // Two draws per bullet and none for the aiming, so a count of zero leaves the generator
        // untouched.
        Assert.Equal(2 * count, draws);
        Assert.Equal(count, bullets.Length);
        for (var i = 0; i < count; i++)
        {
            // The player is straight below the mover, so the spread of 0.2 is centred on -0.25 and
            // runs from -0.35 to just under -0.15. Even draws give angles; odd ones add up to
            // 0.005 to the speed.
            Assert.Equal(-0.25f + (Draws.Sample(2 * i) - 0.5f) * 0.2f, bullets[i].Angle, 6);
            Assert.Equal(0.01f + Draws.Sample(2 * i + 1) * 0.005f, bullets[i].Speed, 7);
        }
    }

    [Fact]
    public void Aimed_bullet_heads_for_the_player()
    {
        var (bullets, draws) = PatternStage.Volley((logic, mover) => logic.AimimgBullet(mover, S, 0.02f),
            moverPos: new Vector2(-0.5f, 0.5f), playerPos: new Vector2(0.5f, -0.5f));
        // The player is one unit right and one unit down from the mover, an eighth of a turn below
        // the horizontal.
        Assert.Equal(-0.125f, Assert.Single(bullets).Angle, 6);
        Assert.Equal(0, draws);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void Shuffle_draws_once_per_item_and_keeps_the_items(int n)
    {
        var items = Enumerable.Range(10, n).ToList();
        var draws = -1;
        PatternStage.Volley((logic, mover) =>
        {
            BaseGameLogic.Shuffle(items);
            // Counted inside the callback, right after the shuffle, because Consumed draws a
            // number itself and would raise any later count.
            draws = Draws.Consumed(logic._Stage);
        });
        Assert.Equal(n, draws);
        Assert.Equal(Enumerable.Range(10, n), items.Order());
        // Lists of zero or one item can't change order, so only the longest is checked. The
        // stage's seed is fixed, which makes the result repeatable.
        if (n == 6) Assert.NotEqual(Enumerable.Range(10, n), items);
    }

    [Fact]
    public void Loading_the_basic_player_fills_its_pools_in_three_steps()
    {
        var texts = new List<string>();
        GameSystem? game = null;
        PatternStage.Volley((logic, mover) =>
        {
            game = logic._Stage;
            var loading = logic.LoadBasicPlayer();
            // The routine is stepped by hand, so the progress text can be read at each pause.
            while (loading.MoveNext())
            {
                Assert.Null(loading.Current);
                texts.Add(game._UILoading!._ProgressText);
            }
        });
        // Two pauses split the work into three steps; the last ends with MoveNext returning false,
        // so it adds no text.
        Assert.Equal(new[] { "Loading Player", "Loading Shots" }, texts);
        Assert.True(game!._MoverPoolManager.GetCount(typeof(Shot)) >= 36);
        Assert.True(game._MoverPoolManager.GetCount(typeof(PlayerAlive)) >= 1);
        Assert.True(game._MoverPoolManager.GetCount(typeof(PlayerCrash)) >= 1);
        Assert.True(game._ShapePoolManager.GetCount("Common/Shot_Black") >= 36);
    }
}
