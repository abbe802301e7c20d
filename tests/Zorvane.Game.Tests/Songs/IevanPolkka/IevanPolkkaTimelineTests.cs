/*
 * Checks the whole timing of the song against one recorded play. xUnit builds the fixture
 * IevanPolkkaPlay once for the test class, and its constructor runs the stage to the result with
 * three observers attached: a spawn log, a text log and a probe. The probe also steers the ship at
 * each frame's end, so a bullet made in frame f is checked against ShipPath(f - 1). The tests then
 * only query these shared records by frame number, so a test must not change them. Angles count in
 * turns, not radians or degrees.
 */
using System.Numerics;
using Game.IevanPolkka;
using Zorvane;

namespace Zorvane.Game.Tests.Songs.IevanPolkka;

/// <summary>
/// One whole invincible play of Ievan Polkka, shared by the timeline tests. The ship is carried along a path of its
/// own (set at the end of every frame), so bullets that aim at it show that they read its position anew.
/// </summary>
public sealed class IevanPolkkaPlay
{
    public SpawnLog Log { get; } = new();
    public StageTextLog Texts { get; } = new();
    public Probe Peaks { get; } = new();
    /// <summary>
    /// The stage generator's first sample requested by the fixture, taken once the play has ended.
    /// If any stage code had drawn before, this would be a later sample of the sequence.
    /// </summary>
    public float FirstDrawAfterPlay { get; }

    /// <summary>Where the ship is put at the end of <paramref name="frame"/>.</summary>
    public static Vector2 ShipPath(int frame) => new(0.6f * MathF.Sin(frame / 97f), -0.6f + 0.4f * MathF.Sin(frame / 61f));

    public IevanPolkkaPlay()
    {
        // The harness is disposed when the constructor returns, so the tests can use only what the
        // observers and FirstDrawAfterPlay kept. The limit of 20,000 steps leaves ample room for a
        // song of 150 s * 60 = 9000 frames.
        using var h = IevanPolkkaStage.Start(observers: new IStageObserver[] { Log, Texts, Peaks });
        Assert.True(h.StepUntilResult(20_000));
        FirstDrawAfterPlay = h.Game.GetRandom01();
    }

    public sealed class Probe : IStageObserver
    {
        public int Bullets, Red, Blue;
        public string Outcome = "";

        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }

        public void OnFrameEnd(GameSystem game)
        {
            // The ship is placed after the frame's work is done, so the new position is first seen
            // by the boss one frame later. The type test skips frames in which the player is not a
            // living ship.
            if (game._Player is PlayerAlive ship) ship._pos = ShipPath(game._Frame);
            // The three peaks are kept apart and may come from different frames, so Red + Blue can
            // exceed Bullets.
            Bullets = Math.Max(Bullets, game._Bullets.Count);
            Red = Math.Max(Red, game._Bullets.Count(b => b._shape?._poolKey == Boss._red));
            Blue = Math.Max(Blue, game._Bullets.Count(b => b._shape?._poolKey == Boss._blue));
        }

        public void OnResult(GameSystem game, bool cleared) => Outcome = cleared ? "Clear" : "GameOver";
    }
}

public class IevanPolkkaTimelineTests : IClassFixture<IevanPolkkaPlay>
{
    private const string Red = Boss._red;
    private const string Blue = Boss._blue;
    private static readonly Vector2 Home = new(0, 0.75f);
    private readonly IevanPolkkaPlay _play;

    public IevanPolkkaTimelineTests(IevanPolkkaPlay play) => _play = play;

    private SpawnLog Log => _play.Log;

    /// <summary>
    /// The window is half open: from is included and to is not, so neighbouring phases can share a
    /// boundary frame number without counting a bullet twice.
    /// </summary>
    private SpawnLog.Spawn[] Bullets(string shape, int from, int to) =>
        Log.Of(nameof(Bullet), shape).Where(s => s.Frame >= from && s.Frame < to).ToArray();

    private static int[] Every(int start, int step, int count) => Enumerable.Range(0, count).Select(k => start + step * k).ToArray();

    /// <summary>
    /// Turns a bullet angle into a unit vector: 0 points right, 0.25 up, 0.5 left and 0.75 down.
    /// </summary>
    private static Vector2 Heading(float angle) => new(MathF.Cos(2 * MathF.PI * angle), MathF.Sin(2 * MathF.PI * angle));

    [Fact]
    public void The_ship_is_alone_until_the_boss_enters_above_the_top_edge_in_frame_3906()
    {
        var ship = Assert.Single(Log.Of(nameof(PlayerAlive)));
        Assert.Equal((0, new Vector2(0, -0.7f)), (ship.Frame, ship.Pos));
        Assert.DoesNotContain(Log.Spawns, s => s.Kind == nameof(Bullet) && s.Frame < 1026);
        var boss = Assert.Single(Log.Of(nameof(Boss)));
        Assert.Equal((3906, "Common/Boss_Vexa"), (boss.Frame, boss.Shape));
        Assert.Equal(new Vector2(0, 1.4f), boss.Pos, new VectorTolerance(1e-6f));
        // Frames 4024 and 4025 pin the arrival to one frame: the boss is not yet home in the first
        // and stays exactly there from the second through 4385.
        Assert.NotEqual(Home, Log.BossPos[4024]);
        Assert.All(Enumerable.Range(4025, 4386 - 4025), f => Assert.Equal(Home, Log.BossPos[f]));
        // Left, right and back under the score text, all at the same height.
        Assert.Equal(new Vector2(-0.8f, 0.75f), Log.BossPos[4505]);
        Assert.Equal(new Vector2(0.8f, 0.75f), Log.BossPos[4745]);
        Assert.Equal(Home, Log.BossPos[4865]);
        Assert.All(Enumerable.Range(4386, 5586 - 4386), f => Assert.Equal(0.75f, Log.BossPos[f].Y));
    }

    // start, frames between the bullets, how many, the edge (0 top, 2 left, 3 right)
    [Theory]
    [InlineData(1026, 60, 16, 0)]
    [InlineData(1986, 60, 8, 2)]
    [InlineData(2466, 60, 8, 3)]
    [InlineData(4866, 60, 4, 0)]
    [InlineData(5106, 60, 4, 2)]
    [InlineData(5346, 60, 4, 3)]
    [InlineData(7800, 60, 8, 0)]
    [InlineData(8280, 120, 4, 2)]
    [InlineData(8340, 120, 4, 3)]
    public void Side_bullets_come_from_an_edge_in_line_with_the_ship_read_anew_for_each(int start, int interval, int count, int dir)
    {
        var frames = Every(start, interval, count);
        // The edge test separates series that overlap in time. From 8280 the left edge fires at
        // 8280, 8400, 8520 and 8640, while the right edge fires at 8340, 8460, 8580 and 8700.
        var side = Bullets(Blue, start, frames[^1] + 1).Where(s => s.Speed == 0.02f && frames.Contains(s.Frame) && EdgeOf(s.Pos) == dir).ToArray();
        Assert.Equal(frames, side.Select(s => s.Frame));
        foreach (var s in side)
        {
            // The ship as it stood when the bullet was made.
            var ship = IevanPolkkaPlay.ShipPath(s.Frame - 1);
            // From the top edge the bullet shares the ship's X and heads down (0.75); from a side
            // it shares the ship's Y and heads inward, right (0) from the left edge and left (0.5)
            // from the right.
            var (along, angle) = dir == 0 ? (s.Pos.X - ship.X, 0.75f) : (s.Pos.Y - ship.Y, dir == 2 ? 0f : 0.5f);
            Assert.Equal(0f, along, 5);
            Assert.Equal(angle, s.Angle);
        }
        // Shows that the steered path really gave a different coordinate at every shot, so a
        // position read once and reused could not have passed the check above.
        Assert.True(side.Select(s => dir == 0 ? s.Pos.X : s.Pos.Y).Distinct().Count() == count, "every bullet follows the moving ship");
    }

    /// <summary>
    /// Y is tested first, so a corner counts as top or bottom, and a point on no edge gives -1. The
    /// comparisons are exact: a spawn point that is off by a rounding error belongs to no edge.
    /// </summary>
    private static int EdgeOf(Vector2 p) => p.Y == 1.3f ? 0 : p.Y == -1.3f ? 1 : p.X == -1f ? 2 : p.X == 1f ? 3 : -1;

    // start, frames between the bullets, rounds of the four corners
    [Theory]
    [InlineData(2946, 60, 2)]
    [InlineData(3426, 30, 4)]
    [InlineData(6330, 60, 2)]
    public void Corner_bullets_leave_the_four_corners_in_turn_each_aimed_at_the_ship(int start, int interval, int rounds)
    {
        // The window spans one interval per bullet: 2946 + 60 * 8 = 3426, where the second case
        // begins. In the third case the boss fires rings in the same frames, and the corner
        // positions keep those bullets out.
        var corner = Bullets(Red, start, start + interval * 4 * rounds).Where(s => MathF.Abs(s.Pos.X) == 1f && MathF.Abs(s.Pos.Y) == 1.3f).ToArray();
        Assert.Equal(Every(start, interval, 4 * rounds), corner.Select(s => s.Frame));
        // Counter-clockwise from the top right. The order matters, since bullet i is expected at
        // corners[i % 4].
        var corners = new[] { new Vector2(1, 1.3f), new Vector2(-1, 1.3f), new Vector2(-1, -1.3f), new Vector2(1, -1.3f) };
        Assert.Equal(Enumerable.Range(0, 4 * rounds).Select(i => corners[i % 4]), corner.Select(s => s.Pos));
        Assert.All(corner, s =>
        {
            Assert.Equal(0.02f, s.Speed);
            Assert.Equal(BaseGameLogic.CalcluatePointToPointAngle(s.Pos, IevanPolkkaPlay.ShipPath(s.Frame - 1)), s.Angle, 5);
        });
    }

    [Fact]
    public void The_tutorial_texts_follow_the_song_and_hide_between_the_welcome_and_the_lessons()
    {
        var shown = _play.Texts.Play(0).Select(c => (c.Frame, c.Active ? c.Says : "-")).ToArray();
        // The tip differs from play to play, so it is read from the record, checked to be one of
        // the three keys, and then used as the expected text below. Single also demands exactly
        // one logged change in that frame.
        var tip = shown.Single(c => c.Frame == 5106).Item2;
        Assert.Contains(tip, new[] { GameLogic._textTip1, GameLogic._textTip2, GameLogic._textTip3 });
        // The log also gains entries when only a highlight or the text box changes, as in frame
        // 1746, so repeats of the same text are dropped. TakeWhile keeps a prefix, which is why
        // index i still fits shown.
        var lessons = shown.TakeWhile(c => c.Frame < 5586).Where((c, i) => i == 0 || shown[i - 1].Item2 != c.Item2).ToArray();
        Assert.Equal(new[]
        {
            (0, "-"), (300, GameLogic._textTutorial), (540, GameLogic._textWith), (700, GameLogic._textTutorialReady),
            (900, GameLogic._textTutorialStart), (960, "-"), (1026, GameLogic._textDodge), (1506, GameLogic._textMoveArea),
            (1986, GameLogic._textPauseArea), (2466, GameLogic._textBackButtom), (2946, "-"), (3906, GameLogic._textBeatCore),
            (4386, GameLogic._textScore), (4866, GameLogic._textLastTip), (5106, tip), (5346, GameLogic._textSpinReady),
        }, lessons);
    }

    [Fact]
    public void The_countdown_shows_plain_texts_at_its_frames_ends_in_bold_and_hides_the_text()
    {
        var countdown = _play.Texts.Play(0).Where(c => c.Frame >= 5586).ToArray();
        Assert.All(countdown.SkipLast(1), c => Assert.True(c.Active && c.Key == null, $"frame {c.Frame}: a localized or hidden countdown text"));
        // The marks grow by two every five frames, from 3 at 5821 to 3 + 2 * 7 = 17 at 5856.
        var spin = new[] { 5821, 5826, 5831, 5836, 5841, 5846, 5851, 5856 }.Select((f, i) => (f, "<b>Spin" + new string('!', 3 + 2 * i) + "</b>"));
        Assert.Equal(new[] { (5586, "Five"), (5661, "Four"), (5736, "Three"), (5766, "Two"), (5796, "One"), (5806, "Let's"), (5816, "Spin!") }.Concat(spin),
            countdown.SkipLast(1).Select(c => (c.Frame, c.Text)));
        // The hiding must be the last change of the play, so a text shown at any time after 5866
        // would fail here.
        var hidden = countdown[^1];
        Assert.Equal((5866, false), (hidden.Frame, hidden.Active));
        Assert.Equal("<b>Spin!!!!!!!!!!!!!!!!!</b>", countdown[^2].Text);
    }

    [Fact]
    public void Each_input_area_is_lit_while_its_text_speaks_of_it_and_never_both()
    {
        var changes = _play.Texts.Play(0).ToArray();
        // Only entries whose pair of flags differs from the entry before are kept, so text changes
        // under an unchanged highlight vanish. With the expected list complete, no entry can have
        // both areas lit.
        Assert.Equal(new[] { (0, false, false), (1506, true, false), (1746, false, false), (1986, false, true), (2226, false, false) },
            changes.Where((c, i) => i == 0 || (c.MoveLit, c.PauseLit) != (changes[i - 1].MoveLit, changes[i - 1].PauseLit)).Select(c => (c.Frame, c.MoveLit, c.PauseLit)));
    }

    // frame, alignment, anchor, size of the text box from that frame on
    [Theory]
    [InlineData(300, TextAnchor.MiddleCenter, 0.5f, 500f, 60f)]
    [InlineData(1026, TextAnchor.MiddleRight, 0.9f, 300f, 120f)]
    [InlineData(4866, TextAnchor.MiddleCenter, 0.5f, 300f, 120f)]
    public void The_text_box_is_placed_for_each_part_of_the_lesson(int frame, TextAnchor align, float anchorX, float width, float height)
    {
        // Only changes are logged, so the box in force at a frame is the last entry at or before
        // it.
        var box = _play.Texts.Play(0).Last(c => c.Frame <= frame);
        Assert.Equal((align, new Vector2(anchorX, 0.5f), new Vector2(width, height)), (box.Align, box.Anchor, box.Size));
    }

    [Fact]
    public void The_boss_shakes_between_four_points_through_the_countdown_and_rings_start_eleven_frames_after_5850()
    {
        var shake = Enumerable.Range(5796, 64).Select(f => Log.BossPos[f]).ToArray();
        var points = new[] { new Vector2(0.03f, 0.75f), new Vector2(0, 0.78f), new Vector2(-0.03f, 0.75f), new Vector2(0, 0.72f) };
        // The boss holds each point for two frames: i = 0 and 1 right, 2 and 3 up, 4 and 5 left, 6
        // and 7 down. The 64 frames from 5796 to 5859 make eight rounds.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => points[i / 2 % 4]), shake);
        Assert.Equal(Home, Log.BossPos[5795]);
        Assert.Equal(Home, Log.BossPos[5860]);
        Assert.DoesNotContain(Log.Spawns, s => s.Kind == nameof(Bullet) && s.Frame >= 5586 && s.Frame < 5861);

        // A ring is the set of bullets made at Home in one frame. The position test leaves out the
        // corner bullets, which fire in the same frames from 6330 on.
        var rings = Log.Spawns.Where(s => s.Kind == nameof(Bullet) && s.Frame >= 5861 && s.Frame < 6840 && s.Pos == Home).GroupBy(s => s.Frame).ToArray();
        // The first two series interleave 30 frames apart (5861, 5891, 5921 and so on up to 6311),
        // so the joined frames must be sorted before the comparison. That makes 24 rings, of which
        // 8 are red and 16 blue.
        Assert.Equal(Every(5861, 60, 8).Concat(Every(5891, 60, 8)).Concat(Every(6330, 60, 8)).Order(), rings.Select(g => g.Key));
        Assert.All(rings, g => Assert.Equal(20, g.Count()));
        // Blue rings are slow and turned by half a step, red ones twice as fast and not turned.
        Assert.All(rings, g => Assert.Equal(g.First().Shape == Blue ? (0.01f, 0.275f) : (0.02f, 0.25f), (g.First().Speed, g.First().Angle)));
        Assert.Equal(8, rings.Count(g => g.First().Shape == Red));
    }

    [Fact]
    public void Seven_gap_fans_leave_the_centre_each_open_opposite_its_angle()
    {
        Assert.Equal(Vector2.Zero, Log.BossPos[6959]);
        var fans = Bullets(Blue, 6960, 7800).GroupBy(s => s.Frame).ToArray();
        Assert.Equal(Every(6960, 120, 7), fans.Select(g => g.Key));
        // The angle of each fan, with the opening half a turn away: 0.36 leaves its gap around
        // 0.86.
        var gaps = new[] { 0.36f, 0.2f, 0.95f, 0.25f, 0.5f, 0.36f, 0.75f };
        for (var k = 0; k < fans.Length; k++)
        {
            Assert.Equal(100, fans[k].Count());
            Assert.All(fans[k], s => Assert.Equal((Vector2.Zero, 0.005f), (s.Pos, s.Speed)));
            // No bullet within the opening: 0.05 turn wide around the far side of the fan's angle.
            var opening = Heading(gaps[k] + 0.5f);
            // The dot product of two unit vectors is the cosine of the angle between them, so a
            // smaller value means further from the middle of the opening. The half width is 0.0249
            // and not 0.025, so that a bullet right on the rim still passes.
            Assert.All(fans[k], s => Assert.True(Vector2.Dot(Heading(s.Angle), opening) < MathF.Cos(2 * MathF.PI * 0.0249f), $"fan {k}: a bullet at {s.Angle} in the opening"));
        }
    }

    [Fact]
    public void The_boss_crashes_in_frame_8700_after_its_last_side_bullet_and_nothing_fires_after_it()
    {
        // The pattern "is A or B" binds as one test, so the frame condition covers both kinds.
        var last = Log.Spawns.Where(s => s.Frame == 8700 && s.Kind is nameof(Bullet) or nameof(Effect)).ToArray();
        // One side bullet, a ring of 20 and the crash effect, in this order of creation; the
        // indexes below depend on it. The side bullet is the last of the right edge's series, 8340
        // + 3 * 120 = 8700.
        Assert.Equal(22, last.Length);
        Assert.Equal((Blue, 1f), (last[0].Shape, last[0].Pos.X));
        Assert.All(last.Skip(1).Take(20), s => Assert.Equal((Red, Home, 0.025f), (s.Shape, s.Pos, s.Speed)));
        Assert.Equal(0.25f, last[1].Angle);
        Assert.Equal((nameof(Effect), "Common/Effect_BossCrashVexa", Home), (last[21].Kind, last[21].Shape, last[21].Pos));
        Assert.Equal(new[] { 8700 }, Log.BossGoneFrames);
        Assert.DoesNotContain(Log.Spawns, s => s.Frame > 8700 && s.Kind is nameof(Bullet) or nameof(Effect));
        Assert.Equal((int)(IevanPolkkaStage.SongSeconds * 60), Log.LastFrame);
        Assert.Equal("Clear", _play.Peaks.Outcome);
    }

    [Fact]
    public void Only_plain_red_and_blue_bullets_fly_and_the_loading_pools_hold_the_busiest_frame()
    {
        // Every kind other than the four named here stays in, so a new sort of bullet would show
        // up as an extra pair.
        var kinds = Log.Spawns.Where(s => s.Kind is not (nameof(Shot) or nameof(PlayerAlive) or nameof(Boss) or nameof(Effect)))
            .Select(s => (s.Kind, s.Shape)).Distinct().OrderBy(k => k.Shape).ToArray();
        Assert.Equal(new[] { (nameof(Bullet), Blue), (nameof(Bullet), Red) }, kinds);
        // The upper bounds 270 and 27 are the pool sizes that LoadingListTests expects for this
        // song. A stage change that raises a peak needs larger pools, and then both tests must
        // follow.
        Assert.InRange(_play.Peaks.Bullets, 200, 270);
        Assert.InRange(_play.Peaks.Blue, 1, 270);
        Assert.InRange(_play.Peaks.Red, 1, 27);
    }

    [Fact]
    public void The_tip_comes_from_the_platform_so_the_stage_generator_is_never_drawn_from()
    {
        // Nothing in this song draws: after a whole play (tip included) the generator still gives its first sample.
        Assert.Equal(GameSystem.ToUnitSingle(new SubtractiveRandom(1).NextSample()), _play.FirstDrawAfterPlay);
        // The method is called on a bare logic object with no stage running. With 300 calls,
        // missing one of three about equally likely keys is practically impossible.
        var logic = new GameLogic();
        var tips = Enumerable.Range(0, 300).Select(_ => logic.RandomTipStringKey()).Distinct().Order().ToArray();
        Assert.Equal(new[] { GameLogic._textTip1, GameLogic._textTip2, GameLogic._textTip3 }, tips);
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and under a tolerance only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
