/*
 * Checks the song's choreography on the record of one complete play. The fixture runs that play in
 * its constructor and keeps only the spawn log and the outcome; xUnit builds it once for the test
 * class and hands it to the instance made for each test. The tests only read the shared log, so
 * their order does not matter. Frame numbers count from the start of the play, at 60 a second.
 */
using System.Numerics;
using Game.TurkishMarch;
using Zorvane;

namespace Zorvane.Game.Tests.Songs.TurkishMarch;

/// <summary>One whole invincible play, shared by the timeline tests.</summary>
public sealed class TurkishMarchPlay : IDisposable
{
    public SpawnLog Log { get; } = new();
    public string Outcome = "";

    public TurkishMarchPlay()
    {
        // Has to come before the start, since speeds are sampled as frames end. The first chase
        // begins at 3590 and lasts 840 frames, so 4429 is its last step and 4428 the one before.
        Log.AwaySampleFrames.UnionWith(new[] { 4428, 4429 });
        var result = new ResultProbe();
        using var h = TurkishMarchStage.Start(observers: new IStageObserver[] { Log, result });
        Assert.True(h.StepUntilResult(20_000));
        Outcome = result.Outcome;
    }

    /// <summary>
    /// Nothing is left to release: the harness is disposed when the constructor ends, and only
    /// recorded data remains.
    /// </summary>
    public void Dispose() { }

    private sealed class ResultProbe : IStageObserver
    {
        public string Outcome = "";
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnFrameEnd(GameSystem game) { }
        public void OnResult(GameSystem game, bool cleared) => Outcome = cleared ? "Clear" : "GameOver";
    }
}

public class TurkishMarchTimelineTests : IClassFixture<TurkishMarchPlay>
{
    private const string Red = "Common/Bullet_Red";
    private const string Blue = "Common/Bullet_Blue";
    private readonly TurkishMarchPlay _play;

    public TurkishMarchTimelineTests(TurkishMarchPlay play) => _play = play;

    private SpawnLog Log => _play.Log;

    [Fact]
    public void The_ship_and_the_boss_appear_in_frame_zero_and_the_boss_glides_to_its_post()
    {
        var ship = Assert.Single(Log.Of(nameof(PlayerAlive)));
        Assert.Equal((0, new Vector2(0, -0.7f)), (ship.Frame, ship.Pos));
        var boss = Assert.Single(Log.Of(nameof(Boss)));
        // The log takes a spawn's position before its first move but the boss's track at the end
        // of the frame, so frame 0 shows -0.5 here and -0.4875 in BossPos.
        Assert.Equal((0, new Vector2(-0.5f, 1.3f), "Common/Boss_Red"), (boss.Frame, boss.Pos, boss.Shape));
        // It has made its first step toward (0, 0.75) in frame 0 and is exactly there in frame 39.
        Assert.Equal(-0.5f + 0.5f / 40, Log.BossPos[0].X, 5);
        Assert.Equal(new Vector2(0, 0.75f), Log.BossPos[39]);
        Assert.Equal(new Vector2(0, 0.75f), Log.BossPos[89]);
    }

    [Fact]
    public void The_first_section_A_fires_its_lines_and_rings_on_time()
    {
        // Takes frames from the first bound up to but not including the second, each once however
        // many bullets start in it. That hides the size of a volley, so the three-way one at 190
        // is counted separately.
        int[] FirstFramesOf(string kind, string shape, int from, int to) =>
            Log.Of(kind, shape).Select(s => s.Frame).Where(f => f >= from && f < to).Distinct().ToArray();

        // Aimed lines at 90 and 140 (five bullets 5 frames apart), three-way lines at 190 and 215.
        var red = FirstFramesOf(nameof(Bullet), Red, 0, 315);
        int[] Line(int start, int count) => Enumerable.Range(0, count).Select(k => start + 5 * k).ToArray();
        Assert.Equal(Line(90, 5).Concat(Line(140, 5)).Concat(Line(190, 4)).Concat(Line(215, 9)).Distinct().OrderBy(f => f), red);
        Assert.Equal(3, Log.Of(nameof(Bullet), Red).Count(s => s.Frame == 190));
        // Two ring series of twelve, 28 frames apart, interleaved 14 frames apart.
        var rings = Log.Of(nameof(Bullet), Blue).Where(s => s.Frame < 511).GroupBy(s => s.Frame).ToArray();
        Assert.All(rings, g => Assert.Equal(12, g.Count()));
        // The series run from 315 to 483 and from 329 to 469, merging into thirteen rings. A
        // seventh ring of the second series would fall at 497, inside the window, and fail the
        // test.
        var expected = Enumerable.Range(0, 7).Select(k => 315 + 28 * k).Concat(Enumerable.Range(0, 6).Select(k => 329 + 28 * k)).OrderBy(f => f);
        Assert.Equal(expected, rings.Select(g => g.Key));
    }

    [Fact]
    public void Each_chase_leaves_a_trail_that_turns_away_together_in_its_last_step()
    {
        var trail = Log.Of(nameof(AwayBullet)).Select(s => s.Frame).ToArray();
        // Each chase drops 84 bullets: 3590 to 4420, then 4430 to 5260.
        var expected = Enumerable.Range(0, 84).Select(k => 3590 + 10 * k).Concat(Enumerable.Range(0, 84).Select(k => 4430 + 10 * k));
        Assert.Equal(expected, trail);
        Assert.All(Log.AwaySpeeds[4428], s => Assert.Equal(0f, s));
        // The whole first trail has to be still in play and get its speed in this one frame; a
        // bullet removed early would lower the count.
        Assert.Equal(84, Log.AwaySpeeds[4429].Count(s => s == 0.03f));
        // The rings of the second chase: fourteen rings of six, a second apart.
        var rings = Log.Of(nameof(Bullet), Red).Where(s => s.Frame >= 4430 && s.Frame < 5270).GroupBy(s => s.Frame).ToArray();
        Assert.Equal(Enumerable.Range(0, 14).Select(k => 4430 + 60 * k), rings.Select(g => g.Key));
        Assert.All(rings, g => Assert.Equal(6, g.Count()));
    }

    [Fact]
    public void The_safety_line_and_the_falling_fans_of_section_D2()
    {
        var line = Log.Of(nameof(PlacedBullet), Red).Where(s => s.Frame == 5270).ToArray();
        Assert.Equal(10, line.Length);
        Assert.Equal(-1f, line[0].Pos.X, 5);
        Assert.Equal(1f, line[9].Pos.X, 4);
        var fans = Log.Of(nameof(PlacedBullet), Blue).Where(s => s.Frame < 6170).GroupBy(s => s.Frame).ToArray();
        // The last fan falls at 5749 + 400 = 6149. A twenty-second would come at 6169, just inside
        // the limit of 6170, and be caught.
        Assert.Equal(Enumerable.Range(0, 21).Select(k => 5749 + 20 * k), fans.Select(g => g.Key));
        Assert.All(fans, g => Assert.Equal(12, g.Count()));
        Assert.Equal(new Vector2(0, 0.75f), Log.BossPos[5509]);
    }

    [Fact]
    public void The_orbiting_shooters_fire_their_groups_on_their_own_clock()
    {
        var shooters = Log.Of(nameof(SpiralPlacedShooterBullet)).ToArray();
        Assert.Equal(new[] { 7100, 7100, 8250, 8250, 8250, 8250 }, shooters.Select(s => s.Frame));
        // The blue shooter of 7100: groups of ten in frames 0, 3, …, 27 of every 60, for eight groups.
        var groups = Log.Of(nameof(PlacedBullet), "Common/Bullet_BlueSmall").Where(s => s.Frame < 8250).Select(s => s.Frame).ToArray();
        // Frames are not made distinct here, so this is one entry per bullet: 80 in all, the last
        // at 7100 + 420 + 27 = 7547.
        var expected = Enumerable.Range(0, 8).SelectMany(q => Enumerable.Range(0, 10).Select(k => 7100 + 60 * q + 3 * k));
        Assert.Equal(expected, groups);
        // The boss holds (0, 0.94) through section E.
        Assert.Equal(new Vector2(0, 0.94f), Log.BossPos[7159]);
        Assert.Equal(new Vector2(0, 0.94f), Log.BossPos[8869]);
    }

    [Fact]
    public void The_boss_crashes_in_frame_8870_and_the_song_plays_on_to_a_clear()
    {
        var crash = Assert.Single(Log.Of(nameof(Effect)));
        // The boss is off the enemy list by the end of frame 8870, so 8869 holds its last recorded
        // position, and the crash has to start exactly there.
        Assert.Equal((8870, "Common/Effect_BossCrashRed", Log.BossPos[8869]), (crash.Frame, crash.Shape, crash.Pos));
        Assert.Equal(new[] { 8870 }, Log.BossGoneFrames);
        // The ship may go on shooting until the music ends, so its shots are the one kind let
        // through.
        Assert.DoesNotContain(Log.Spawns, s => s.Frame > 8870 && s.Kind != nameof(Shot));
        // 153 seconds at 60 frames a second make 9180.
        Assert.Equal((int)(TurkishMarchStage.SongSeconds * 60), Log.LastFrame);
        Assert.Equal("Clear", _play.Outcome);
    }
}
