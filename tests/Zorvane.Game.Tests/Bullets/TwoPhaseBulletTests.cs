/*
 * Flies two-phase bullets, and the shooter that places them, through a pattern stage and checks
 * them frame by frame. Each test hands an init action to Track, which runs the stage and records
 * the bullet's position, angle and speed at its frame ends, so s[m] is the state after move m,
 * counted from 0. Step turns two neighbouring states into one move, and Heading gives the move to
 * expect from an angle and a speed. Angles are in turns: 0.25 points along +Y and 0.5 along -X.
 */
using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;
using Zorvane.Game.Tests.Patterns;

namespace Zorvane.Game.Tests.Bullets;

public class TwoPhaseBulletTests
{
    private const string S = PatternStage.Shape;

    private readonly record struct State(Vector2 Pos, float Angle, float Speed);

    /// <summary>Creates a bullet in frame <paramref name="start"/> and gives its state at the end of each of its frames.</summary>
    private static (List<State> States, RoutineRun Run) Track<T>(Action<T> init, int frames, int start = 0, Vector2? playerPos = null,
        Action<GameSystem, int>? atFrameEnd = null) where T : Bullet, new()
    {
        var states = new List<State>();
        T? bullet = null;
        IEnumerator Fly()
        {
            bullet = GameSystem._Instance!.CreateBullet<T>();
            init(bullet);
            // Creating the bullet already uses the first frame, so the loop starts at 1 and yields
            // frames - 1 times.
            for (var i = 1; i < frames; i++) yield return null;
        }
        var run = PatternStage.Run((_, _) => Fly(), start, playerPos: playerPos, atFrameEnd: (gs, _) =>
        {
            // Frame ends before the bullet exists are skipped, which keeps index 0 on its first
            // frame.
            if (bullet == null) return;
            states.Add(new State(bullet._pos, bullet._angle, bullet._speed));
            // The state is stored before the callback runs, so a change made at move 20 can show
            // only from s[21] on.
            atFrameEnd?.Invoke(gs, states.Count - 1);
        });
        return (states, run);
    }

    /// <summary>
    /// Move 0 has no earlier state and yields zero, not the distance from the spawn point; a test
    /// that needs the first move must subtract the spawn point itself.
    /// </summary>
    private static Vector2 Step(List<State> s, int move) => move == 0 ? Vector2.Zero : s[move].Pos - s[move - 1].Pos;

    private static Vector2 Heading(float angle, float speed)
    {
        var a = 2f * Mover._pi * angle;
        return new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
    }

    [Theory]
    [InlineData("Init", 30, 60, 0f, 0.03f)]
    [InlineData("InitNoStop", 10, 0, 0.5f, 0.04f)]
    [InlineData("Resume", 20, 15, 0.25f, 0.02f)] // resumes as it flew
    public void Placed_bullets_fly_stop_and_fly_on(string init, int move, int stop, float angle2, float speed2)
    {
        var (s, _) = Track<PlacedBullet>(b =>
        {
            switch (init)
            {
                case "Init": b.Init(S, 0f, -1f, 0.25f, 0.02f, move, stop, angle2, speed2); break;
                case "InitNoStop": b.InitNoStop(S, 0f, -1f, 0.25f, 0.02f, move, angle2, speed2); break;
                // This overload takes no second heading, so the row's angle2 and speed2 repeat the
                // first flight's 0.25 and 0.02.
                default: b.Init(S, 0f, -1f, 0.25f, 0.02f, move, stop); break;
            }
        }, move + stop + 5);
        // In the first row 30 moves of 0.02 lead from -1 to -0.4 at s[29]; the bullet stands
        // through s[89] and s[90] is its first move on the second heading. With a stop of 0 the
        // standing loop is empty and the second flight follows at once. The five extra frames give
        // the last loop moves to check.
        Assert.Equal(-1f + 0.02f * move, s[move - 1].Pos.Y, 5);
        for (var m = 1; m < move; m++) Assert.Equal(0.02f, Step(s, m).Y, 6);
        for (var m = move; m < move + stop; m++) Assert.Equal(s[move - 1].Pos, s[m].Pos);
        for (var m = move + stop; m < s.Count; m++)
        {
            var expected = Heading(angle2, speed2);
            Assert.Equal(expected.X, Step(s, m).X, 6);
            Assert.Equal(expected.Y, Step(s, m).Y, 6);
        }
    }

    [Fact]
    public void A_turning_placed_bullet_keeps_turning_while_it_stands_and_leaves_at_its_second_heading()
    {
        // Turns by 0.01 a frame, flies 5 moves, stands for 10, then leaves at angle 0.5 with speed
        // 0.02.
        var (s, _) = Track<PlacedBullet>(b => b.Init(S, 0f, -1f, 0.25f, 0.01f, 0.02f, 0f, 5, 10, 0.5f, 0f, 0.02f, 0f), 18);
        for (var m = 5; m < 15; m++)
        {
            Assert.Equal(s[4].Pos, s[m].Pos);
            // The turn goes on during the stop: s[14] has turned 15 times and stands at 0.40, yet
            // the next move uses 0.5, so the second heading replaces the turned angle instead of
            // adding to it.
            Assert.Equal(0.25f + 0.01f * (m + 1), s[m].Angle, 5);
        }
        Assert.Equal(new Vector2(-0.02f, 0f), Step(s, 15), new VectorNear(1e-6f));
        Assert.Equal(0.5f, s[17].Angle);
    }

    private sealed class HookedPlaced : PlacedBullet
    {
        public readonly List<int> Updates = new();
        public readonly List<int> Move2 = new();
        /// <summary>
        /// Logs the frame counter as it stands at the call, which shows both how often the hook
        /// runs and whether it runs before the counter advances.
        /// </summary>
        public override void OnUpdateMoveState() => Updates.Add(_selfFrame);
        public override void OnMove2Started() => Move2.Add(_selfFrame);
    }

    private sealed class HookedPos : PosPlacedBullet
    {
        public readonly List<int> Updates = new();
        public readonly List<int> Move2 = new();
        public override void OnUpdateMoveState() => Updates.Add(_selfFrame);
        public override void OnMove2Started() => Move2.Add(_selfFrame);
    }

    [Fact]
    public void Hooks_run_every_move_before_the_count_and_once_at_the_second_flight()
    {
        HookedPlaced? placed = null;
        HookedPos? pos = null;
        Track<HookedPlaced>(b => { placed = b; b.Init(S, 0f, 0f, 0.25f, 0.001f, 3, 4, 0f, 0.001f); }, 10);
        Track<HookedPos>(b => { pos = b; b.Init(S, 0f, 0f, new Vector2(0f, 0.003f), 0.001f, 0f, 3, 4, 0f, 0f, 0.001f, 0f); }, 10);
        // Ten frames give 0 to 9; a hook called after the count would log 1 to 10.
        Assert.Equal(Enumerable.Range(0, 10), placed!.Updates);
        // 3 moves and 4 standing frames put the start of the second flight at frame 7.
        Assert.Equal(new[] { 7 }, placed.Move2);
        Assert.Equal(Enumerable.Range(0, 10), pos!.Updates);
        Assert.Equal(new[] { 7 }, pos.Move2);
    }

    // An accelerating approach must not creep off the point while it waits there.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0002f)]
    public void Pos_placed_bullet_heads_for_its_point_lands_on_it_and_flies_on(float speedRate1)
    {
        var target = new Vector2(0.3f, 0.4f);
        // The point is 0.5 away, which 50 moves of 0.01 just cover. With the speed rate of 0.0002
        // the plain sum of the steps would be 0.745, so the landing cannot come from adding up
        // moves alone.
        var (s, _) = Track<PosPlacedBullet>(b => b.Init(S, 0f, 0f, target, 0.01f, speedRate1, 50, 10, 0.75f, 0f, 0.02f, 0f), 63);
        Assert.Equal(BaseGameLogic.CalcluatePointToPointAngle(Vector2.Zero, target), s[0].Angle);
        Assert.Equal(Heading(s[0].Angle, 0.01f), s[0].Pos, new VectorNear(1e-7f));
        // Compared without a tolerance: the bullet must stand on the point itself, not near it.
        for (var m = 50; m < 60; m++) Assert.Equal(target, s[m].Pos);
        Assert.Equal(new Vector2(0f, -0.02f), Step(s, 60), new VectorNear(1e-6f));
    }

    // wait → move in which it turns (−1: never)
    [Theory]
    [InlineData(45, 45)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)] // its frame has passed: it never turns
    public void Away_bullet_turns_away_from_where_the_player_then_is(int wait, int turnMove)
    {
        var player = new Vector2(0f, -0.7f);
        // Starting at frame 300 separates the bullet's own frames from the stage's: the wait of 45
        // has to count from its creation. The player jumps sideways after move 20, so a bullet
        // that aimed at creation would fail the row that waits 45.
        var (s, _) = Track<AwayBullet>(b => b.Init(S, 0f, 0f, 0.25f, 0.001f, 0.001f, 0f, wait, 0.02f), 60, start: 300, playerPos: player,
            atFrameEnd: (gs, move) => { if (move == 20) gs._Player!._pos = new Vector2(0.5f, -0.7f); });
        for (var m = 0; m < s.Count; m++)
        {
            if (m == turnMove)
            {
                var from = m == 0 ? Vector2.Zero : s[m - 1].Pos;
                var seen = m > 20 ? new Vector2(0.5f, -0.7f) : player;
                // Half a turn added to the direction of the player points directly away, measured
                // from where the bullet was before this move.
                var away = BaseGameLogic.CalcluatePointToPointAngle(from, seen) + 0.5f;
                // The move itself uses the unturned angle; the turn of 0.001 is added after it and
                // so appears only in the recorded state.
                Assert.Equal(away + 0.001f, s[m].Angle, 6);
                Assert.Equal(Heading(away, 0.02f), s[m].Pos - from, new VectorNear(1e-6f));
            }
            else
            {
                var speed = turnMove >= 0 && m > turnMove ? 0.02f : 0.001f;
                Assert.Equal(speed, (s[m].Pos - (m == 0 ? Vector2.Zero : s[m - 1].Pos)).Length(), 5);
            }
        }
    }

    [Fact]
    public void Shooter_fires_radially_every_fifth_frame_and_places_ten_bullets_per_group()
    {
        // d = (0.6 − 0.1) / 0.0625 = 8 moves to the player's disc; period 60, eight groups, cycle 600.
        SpiralPlacedShooterBullet? shooter = null;
        var (_, run) = Track<SpiralPlacedShooterBullet>(b =>
        {
            shooter = b;
            b.Init(S, 0f, 0.01f, 0.6f, 30, 30, 3, 600, S, 0.0625f, 8);
        }, 600);
        // The exact type is compared because PlacedBullet also derives from Bullet and would
        // otherwise be counted here.
        var radial = run.Spawns.Where(x => x.Bullet.GetType() == typeof(Bullet)).ToList();
        var placed = run.Spawns.Where(x => x.Bullet is PlacedBullet).ToList();
        Assert.Equal(Enumerable.Range(0, 120).Select(k => 5 * k), radial.Select(x => x.Frame));
        // Group q starts at frame 60q and places a bullet every third frame: group 1 at 60, 63 and
        // so on to 87. The eight groups end at 447, and the rest of the cycle places nothing.
        var expected = Enumerable.Range(0, 8).SelectMany(q => Enumerable.Range(0, 10).Select(j => 60 * q + 3 * j));
        Assert.Equal(expected, placed.Select(x => x.Frame));

        // The first frame: on the orbit at angle 0; radial out at the advanced angle, placed inward.
        Assert.Equal((new Vector2(0.6f, 0f), 0.01f, 0.09375f), (radial[0].Pos, radial[0].Angle, radial[0].Speed));
        Assert.Equal((new Vector2(0.6f, 0f), 0.51f, 0.0625f), (placed[0].Pos, placed[0].Angle, placed[0].Speed));
        // No placed bullet dies within the cycle, so none of them has been reused yet.
        var groups = placed.Select(x => (PlacedBullet)x.Bullet).ToList();
        Assert.Equal(80, groups.Distinct().Count());
        for (var i = 0; i < 80; i++)
        {
            var q = i / 10;
            // Group q flies q moves, then waits 8 + 60 * (8 - q) frames. Group 0 waits 488 and
            // group 7, placed from frame 420, flies 7 and waits 68, so the groups set off from
            // frames 488 to 495, one frame apart, each on its old heading.
            Assert.Equal((q, 8 + 60 * (8 - q), placed[i].Angle, 0.0625f), (groups[i]._moveDuration, groups[i]._stopDuration, groups[i]._angle2, groups[i]._speed2));
        }
        Assert.Equal(0.6f, shooter!._pos.Length(), 5);
    }
}

internal sealed class VectorNear(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance;
    /// <summary>
    /// Values within the tolerance must share a hash code, and no hash of the coordinates could
    /// ensure that, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;
}
