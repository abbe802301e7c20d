/*
 * Exercises the two pools of a running stage: shapes, kept by template path, and movers, kept by
 * class. Both are filled ahead with PoolStack, give out an instance with Create and take it back
 * with Delete. The tests also cover a path with no template and the creation counts written to the
 * log.
 */
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

public class PoolTests
{
    [Fact]
    public void Topping_up_counts_the_idle_instances_and_pools_are_last_in_first_out()
    {
        using var h = TestStage.StartPlaying();
        var shapes = h.Game._ShapePoolManager;
        // The number is a target for idle instances, not an amount to add: with 30 idle, asking
        // for 27 creates nothing.
        shapes.PoolStack(TestShapes.Dot, 30);
        var visuals = h.Runtime.Render.Visuals.Count;
        shapes.PoolStack(TestShapes.Dot, 27);
        Assert.Equal(visuals, h.Runtime.Render.Visuals.Count);
        Assert.Equal(30, shapes.GetCount(TestShapes.Dot));

        var s = shapes.Create(TestShapes.Dot)!;
        Assert.True(s._trans.Visible);
        // Delete hides the visual and keeps it, so the next Create returns the same object.
        shapes.Delete(s);
        Assert.False(s._trans.Visible);
        Assert.Same(s, shapes.Create(TestShapes.Dot));

        var movers = h.Game._MoverPoolManager;
        movers.PoolStack<Bullet>(3);
        var m = movers.Create<Bullet>();
        // Code that takes a mover from the pool must call Init before using it, or it runs with
        // the values of its previous use.
        m._speed = 0.123f;
        movers.Delete(m);
        var again = movers.Create<Bullet>();
        Assert.Same(m, again);
        Assert.Equal(0.123f, again._speed); // a pooled mover keeps its values until Init
    }

    [Fact]
    public void A_missing_template_is_logged_and_gives_no_visual()
    {
        using var log = new LogCapture();
        using var h = TestStage.StartPlaying();
        var shapes = h.Game._ShapePoolManager;
        shapes.PoolStack("Nope/Missing", 2);
        // Failed instances still count as idle, so the count alone does not prove that a template
        // exists.
        Assert.Equal(2, shapes.GetCount("Nope/Missing"));
        Assert.Null(shapes.Create("Nope/Missing"));
        // Counted before the bullet below asks for the same path, which could add to the log.
        Assert.Equal(3, log.Sink.Lines.Count(l => l.Message == "[ShapePoolManager] invalid path:Nope/Missing"));

        var b = h.Game.CreateBullet<Bullet>();
        b.Init("Nope/Missing", 0, 0, 0, 0, 0.01f, 0);
        b.Move(); // no visual: no size, no hit, no crash
        // Tested against itself, at distance zero, where a hit radius above zero would overlap.
        Assert.False(b.IsHit(b));
    }

    [Fact]
    public void Creation_counts_are_logged_only_when_switched_on()
    {
        using var log = new LogCapture();
        using var h = TestStage.StartPlaying();
        var shapes = h.Game._ShapePoolManager;
        shapes.LogCreatedCount();
        Assert.DoesNotContain(log.Sink.Lines, l => l.Message.Contains("CreatedCount", StringComparison.Ordinal));
        // Recording must be on before the stacking, so that the two new shapes are counted.
        shapes.RecordMaxCreatedCount();
        shapes.PoolStack(TestShapes.Big, 2);
        shapes.LogCreatedCount();
        Assert.True(log.Has(LogLevel.Information, "Shape CreatedCount----------------"));
        Assert.True(log.Has(LogLevel.Information, TestShapes.Big + " 2"));
        var movers = h.Game._MoverPoolManager;
        movers.RecordMaxCreatedCount();
        movers.PoolStack<Shot>(1);
        movers.LogCreatedCount();
        // Movers are logged under their full class name with its namespace, shapes under their
        // path.
        Assert.True(log.Has(LogLevel.Information, "Zorvane.Stage.Movers.Shot 1"));
    }
}
