/*
 * Checks how movers move, leave the stage, hit, die, return to their pools and get their sort
 * orders, on a small test stage. Some tests call a mover's method directly to see one rule alone;
 * others run whole play frames, because removal from the lists, pooling and sort orders happen
 * there. The two private bullet classes change the stage from inside their own Move, to test lists
 * that change while they are being walked.
 */
using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Stage;

public class MoverTests
{
    /// <summary>
    /// Needs a started stage, since it goes through the current GameSystem instance. The zero
    /// angle, speed and rates keep the bullet at x, y however many frames run.
    /// </summary>
    private static T Make<T>(string shape, float x, float y) where T : Bullet, new()
    {
        var b = GameSystem._Instance!.CreateBullet<T>();
        b.Init(shape, x, y, 0, 0, 0, 0);
        return b;
    }

    [Fact]
    public void A_bullet_moves_with_the_heading_it_had_at_the_start_of_the_frame()
    {
        using var h = TestStage.StartPlaying();
        var b = Make<Bullet>(TestShapes.Dot, 0, 0);
        // After the position come angle, turn per frame, speed and speed gain per frame. An angle
        // of 0.25 is a quarter turn, straight up, so the bullet moves 0.02 in Y and none in X;
        // then the angle becomes 0.26 and the speed 0.021. Turning first would give X a small
        // negative value.
        b.Init(TestShapes.Dot, 0, 0, 0.25f, 0.01f, 0.02f, 0.001f);
        b.Move();
        Assert.Equal(0.02f, b._pos.Y, 6);
        Assert.Equal(0f, b._pos.X, 6);
        Assert.Equal(0.26f, b._angle, 6);
        Assert.Equal(0.021f, b._speed, 6);
    }

    /// <summary>
    /// The edge nearest the stage decides. A bullet at y = 1.55 reaches down to 1.3 and is out; one
    /// at y = -1.5 reaches up to -1.25 and is still in.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0f, false)]   // x − size = 1 counts as outside
    [InlineData(1.125f, 0f, true)]
    [InlineData(-1.25f, 0f, false)]
    [InlineData(0f, 1.55f, false)]
    [InlineData(0f, -1.5f, true)]
    public void In_stage_while_the_size_square_overlaps(float x, float y, bool inside)
    {
        using var h = TestStage.StartPlaying();
        var b = Make<Bullet>(TestShapes.Big, x, y); // size 0.25
        Assert.Equal(inside, b.IsInStage());
    }

    /// <summary>
    /// The two radii add up to 0.125 + 0.125 = 0.25, and the distance must be below that sum.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)] // exactly touching does not hit
    [InlineData(0.24f, true)]
    public void Hits_are_strict(float distance, bool hit)
    {
        using var h = TestStage.StartPlaying();
        var a = Make<Bullet>(TestShapes.Big, 0, 0); // hit 0.125
        var b = Make<Bullet>(TestShapes.Big, distance, 0);
        Assert.Equal(hit, a.IsHit(b));
        // The ghost lies right on top of the first bullet and still must not hit, whichever of the
        // two is asked.
        var ghost = Make<Bullet>(TestShapes.Ghost, 0, 0); // hit 0: never collides
        Assert.False(ghost.IsHit(a));
        Assert.False(a.IsHit(ghost));
    }

    [Fact]
    public void A_shot_hits_the_boss_once_and_dies()
    {
        TestBoss? boss = null;
        IEnumerator Timeline(GameLogic logic)
        {
            var gs = logic._Stage;
            boss = gs.CreateEnemy<TestBoss>();
            boss.Init(TestShapes.Big, 0, 0.5f, 0);
            // The shot climbs 0.05 a frame from 0.3 and would overlap the boss at 0.5 for several
            // frames, so a count of one hit depends on its dying at the first contact.
            gs.CreateShot<Shot>().Init(TestShapes.Dot, 0, 0.3f, 0.25f, 0, 0.05f, 0);
            yield break;
        }
        using var h = TestStage.StartPlaying(Timeline);
        h.StepDisplayFrames(20);
        Assert.Equal(1, boss!.Hits);
        Assert.Equal(10, h.Game._Score);
        Assert.Empty(h.Game._Shots);
        Assert.Single(h.Game._Enemys);
    }

    [Fact]
    public void Effects_live_as_long_as_their_particles()
    {
        Effect? bare = null, burst = null;
        IEnumerator Timeline(GameLogic logic)
        {
            var gs = logic._Stage;
            bare = gs.CreateEffect<Effect>();
            bare.Init(TestShapes.Bare, 0, 0, 0);
            burst = gs.CreateEffect<Effect>();
            burst.Init(TestShapes.Burst, 0, 0, 0);
            yield break;
        }
        using var h = TestStage.StartPlaying(Timeline);
        Assert.Single(h.Game._Effects); // the one without particles died in its first move
        Assert.Same(burst, h.Game._Effects[0]);
        // 60 frames are about a second, well past the end of the burst.
        h.StepDisplayFrames(60); // 0.5 s of particles
        Assert.Empty(h.Game._Effects);
    }

    [Fact]
    public void Movers_made_in_a_move_pass_move_in_it_and_dead_ones_return_to_their_pools()
    {
        using var h = TestStage.StartPlaying();
        var gs = h.Game;
        // The child is appended behind its spawner, so the same pass still reaches it: one move at
        // speed 0.01 gives Y = 0.01.
        var spawner = gs.CreateBullet<SpawningBullet>();
        spawner.Init(TestShapes.Dot, 0, 0, 0.25f, 0, 0, 0);
        gs.UpdatePlayFrame(false);
        Assert.Equal(2, gs._Bullets.Count);
        Assert.Equal(0.01f, gs._Bullets[1]._pos.Y, 6); // the child moved once already

        // Counted after the spawn, because creating the child may itself take a bullet out of the
        // pool.
        var before = gs._MoverPoolManager.GetCount(typeof(Bullet));
        // Clearing the flag does not remove the mover; the next play frame takes it off the list
        // and puts it in the pool of its own class, not of Mover.
        gs._Bullets[1]._alive = false;
        gs.UpdatePlayFrame(false);
        Assert.Equal(before + 1, gs._MoverPoolManager.GetCount(typeof(Bullet)));
        Assert.Equal(0, gs._MoverPoolManager.GetCount(typeof(Mover)));
    }

    [Fact]
    public void Dead_movers_leave_the_list_in_one_pass_keeping_the_order_of_the_living_and_of_the_pool()
    {
        using var h = TestStage.StartPlaying();
        var gs = h.Game;
        var b = Enumerable.Range(0, 5).Select(_ => Make<Bullet>(TestShapes.Dot, 0, 0)).ToArray();
        var killer = gs.CreateBullet<KillingBullet>();
        killer.Init(TestShapes.Dot, 0, 0, 0, 0, 0, 0);
        // The killer is last in the list, so its victim has already moved when it dies. The
        // removal must therefore look at movers the pass has gone by.
        killer._victim = b[1]; // killed after its own move
        b[3]._alive = false;
        var pooled = gs._MoverPoolManager.GetCount(typeof(Bullet));

        gs.UpdatePlayFrame(false);
        Assert.Equal(new Bullet[] { b[0], b[2], b[4], killer }, gs._Bullets);
        // The survivors' sort orders close up to 0..3, with no gaps where the dead were.
        Assert.Equal(new[] { 0, 1, 2, 3 }, gs._Bullets.Select(m => m._shape!._trans.Parts[0].SortingOrder));
        Assert.Null(b[1]._shape);
        Assert.Equal(pooled + 2, gs._MoverPoolManager.GetCount(typeof(Bullet)));
        // Last in, first out, released from the last to the first: the first of the dead comes back first.
        Assert.Same(b[1], gs.CreateBullet<Bullet>());
        Assert.Same(b[3], gs.CreateBullet<Bullet>());
        // The two bullets taken back from the pool were never given an Init, so they leave the
        // list before the next frame moves them.
        gs._Bullets.RemoveRange(4, 2);

        b[0]._alive = false; // a catch-up frame removes without drawing
        gs.UpdatePlayFrame(true);
        Assert.Equal(new Bullet[] { b[2], b[4], killer }, gs._Bullets);
    }

    private sealed class KillingBullet : Bullet
    {
        public Mover? _victim;
        public override void Move()
        {
            base.Move();
            if (_victim != null) _victim._alive = false;
            // Forgets the victim after one kill; otherwise it would also kill the same instance
            // once the pool had handed it out again.
            _victim = null;
        }
    }

    private sealed class SpawningBullet : Bullet
    {
        private bool _done;
        public override void Move()
        {
            base.Move();
            // Spawns once; without this check every later Move would add another child.
            if (_done) return;
            _done = true;
            _Stage.CreateBullet<Bullet>().Init(TestShapes.Dot, 0, 0, 0.25f, 0, 0.01f, 0);
        }
    }

    [Fact]
    public void Sort_orders_stack_by_list_order_and_authored_offsets()
    {
        using var h = TestStage.StartPlaying();
        var gs = h.Game;
        var a = Make<Bullet>(TestShapes.Layered, 0, 0); // offsets 0, 2, 1 -> three orders
        var b = Make<Bullet>(TestShapes.Below, 0, 0);   // offsets -1, 0 -> one order
        var c = Make<Bullet>(TestShapes.Dot, 0, 0);
        gs.UpdatePlayFrame(false);
        Assert.Equal(3, a._shape!._SpriteOrderCount);
        Assert.Equal(new[] { 0, 2, 1 }, a._shape._trans.Parts.Select(p => p.SortingOrder));
        // The first bullet takes three orders, so the second one's base is 3 and its offsets -1
        // and 0 give 2 and 3. A negative offset thus reaches into the orders of the mover below,
        // and adds nothing to the count, so the next base is 4.
        Assert.Equal(new[] { 2, 3 }, b._shape!._trans.Parts.Select(p => p.SortingOrder));
        Assert.Equal(new[] { 4 }, c._shape!._trans.Parts.Select(p => p.SortingOrder));
        Assert.Equal(Vector2.Zero, c._shape._trans.Position);
    }
}
