/*
 * Checks the order in which RenderWorld hands out sprites: by layer, then order, then the sequence
 * of collection. The first test compares many random visuals over several frames with a plain LINQ
 * sort, changing orders and visibility between calls to CollectSprites. The second uses three
 * visuals whose order can be worked out by hand.
 */
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Rendering;

public class RenderWorldSortTests
{
    /// <summary>
    /// Makes one sprite part per tuple, in the order given, so a visual built from two tuples
    /// yields two sprites.
    /// </summary>
    private static VisualTemplate Template(params (int Layer, int Order)[] parts) => new()
    {
        Path = "Test",
        Sprites = parts.Select((p, i) => new SpritePartTemplate { Image = "I" + i, Layer = p.Layer, Order = p.Order }).ToArray(),
    };

    /// <summary>What the world must hand out: layer, then order, then the order the sprites were collected in.</summary>
    private static void AssertDrawingOrder(ReadOnlySpan<SpriteDraw> draws, int expectedCount)
    {
        Assert.Equal(expectedCount, draws.Length);
        var list = draws.ToArray();
        var expected = list.OrderBy(d => d.Layer).ThenBy(d => d.Order).ThenBy(d => d.Sequence).ToArray();
        // Sequence tells the sprites apart, so comparing it alone settles the order. The Distinct
        // check below then rules out a sprite handed out twice in place of another.
        Assert.Equal(expected.Select(d => d.Sequence), list.Select(d => d.Sequence));
        Assert.Equal(expectedCount, list.Select(d => d.Sequence).Distinct().Count());
    }

    [Theory]
    [InlineData(0, 50)]             // orders close together: packed into one key
    [InlineData(int.MinValue, 50)]  // orders too far apart to pack
    public void Sprites_come_out_by_layer_then_order_then_collection_frame_after_frame(int farOrder, int visuals)
    {
        var world = new RenderWorld();
        // A fixed seed gives the same scene on each run, so a failure can be repeated.
        var random = new Random(7);
        var all = new List<Visual>();
        for (var i = 0; i < visuals; i++)
        {
            // Next excludes its upper bound: layers run from -2 to 2 and orders from -3 to 3.
            var v = world.Instantiate(Template((random.Next(-2, 3), random.Next(-3, 4)), (random.Next(-2, 3), 0)));
            v.SortingBase = random.Next(0, 8); // many ties
            all.Add(v);
        }
        all[0].SortingBase = farOrder;
        all[1].SortingBase = int.MaxValue - 10;
        for (var frame = 0; frame < 3; frame++)
        {
            AssertDrawingOrder(world.CollectSprites(), 2 * visuals);
            AssertDrawingOrder(world.CollectSprites(), 2 * visuals); // nothing changed
            // The first two visuals keep their extreme bases, so the wide spread of orders lasts
            // through each frame.
            foreach (var v in all.Skip(2)) v.SortingBase = random.Next(0, 8);
            AssertDrawingOrder(world.CollectSprites(), 2 * visuals); // as many sprites, other orders
            all[3 + frame].Visible = false;
            // Keeps the expected count in step with the visual just hidden: 100 sprites in the
            // first frame, then 98, then 96.
            visuals--;
        }
    }

    [Fact]
    public void Ties_keep_the_order_the_visuals_were_made_in_and_a_frame_already_in_order_stays_as_it_is()
    {
        var world = new RenderWorld();
        var a = world.Instantiate(Template((1, 0)));
        var b = world.Instantiate(Template((0, 5)));
        var c = world.Instantiate(Template((1, 0)));
        a.SortingBase = 3;
        c.SortingBase = 3;
        Assert.Equal(new[] { b, a, c }.Select(v => v.Position), world.CollectSprites().ToArray().Select(d => d.Position));
        // Distinct X values make the sprites recognisable: 1 is a, 2 is b and 3 is c. b comes
        // first despite its higher order because its layer is lower.
        a.Position = new(1, 0);
        b.Position = new(2, 0);
        c.Position = new(3, 0);
        Assert.Equal(new[] { 2f, 1f, 3f }, world.CollectSprites().ToArray().Select(d => d.Position.X));

        b.Visible = false; // a and c tie and are collected in drawing order already
        Assert.Equal(new[] { 1f, 3f }, world.CollectSprites().ToArray().Select(d => d.Position.X));
        // Now c sorts below a's base of 3 and must come first, although it was made later.
        c.SortingBase = 2;
        Assert.Equal(new[] { 3f, 1f }, world.CollectSprites().ToArray().Select(d => d.Position.X));
    }
}
