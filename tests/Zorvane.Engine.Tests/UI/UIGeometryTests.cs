/*
 * Checks the arithmetic that places UI elements: anchors, pivots and offsets inside a parent, the
 * scale from reference resolution to screen, and the conversion to drawing commands. The first
 * tests call RectIn with a fixed parent and need no canvas. The later ones set a screen size on a
 * UICanvas first, since the scale and the size of the root depend on it. Canvas coordinates run
 * upwards while screen pixels and draw commands run downwards, so the expected y values differ
 * between the two.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.UI;

public sealed class UIGeometryTests
{
    /// <summary>
    /// Placed away from the origin, so that a calculation that forgets the parent's own position
    /// gives a wrong result. It reaches to x 1100 and y 550.
    /// </summary>
    private static readonly UIRect Parent = new(100, 50, 1000, 500);

    // anchorMin, anchorMax, pivot, position, size -> the rectangle in the parent above.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 500, 250, 200, 100)]     // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 200, 100, 110, 70, 200, 100)]               // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 200, 100, 890, 430, 200, 100)]            // upper-right, pivot there too
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0, -40, 300, 60, 450, 450, 300, 60)]          // hung from the top edge
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50, 1000, 500)]                // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -20, 120, 60, 960, 480)]             // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 100, 100, 450, 1000, 100)]               // a top strip (stretched in x)
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5, 0, 10, 0, 355, 50, 510, 500)]              // a column; pivot left
    public void Anchors_pivot_position_and_size_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float posX, float posY, float w, float h, float x, float y, float rw, float rh)
    {
        var e = new UIElement
        {
            AnchorMin = new(aminX, aminY), AnchorMax = new(amaxX, amaxY), Pivot = new(px, py),
            AnchoredPosition = new(posX, posY), SizeDelta = new(w, h),
        };
        // Take the column case: anchors at 0.25 and 0.75 of 1000 span x 350 to 850, and the size
        // of 10 widens that 500 to 510. The pivot is at the left edge, so the position of 5 puts x
        // at 355. Where the two anchors coincide, the span is zero and SizeDelta is the whole
        // size.
        var r = e.RectIn(Parent);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(rw, r.Width, 3);
        Assert.Equal(rh, r.Height, 3);
    }

    [Fact]
    public void Offsets_move_one_corner_and_keep_the_other()
    {
        // The pivot is off centre on purpose: position is measured at the pivot, so a setter that
        // assumed the middle would shift the rectangle.
        var e = new UIElement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.25f, 0.75f) };
        e.OffsetMin = new(10, 20);
        e.OffsetMax = new(-30, -40);
        var r = e.RectIn(Parent);
        // The lower corner is (100 + 10, 50 + 20) and the upper one (1100 - 30, 550 - 40), which
        // leaves 960 by 440.
        Assert.Equal(new UIRect(110, 70, 960, 440), r);
        e.OffsetMin = new(0, 0);
        Assert.Equal(new UIRect(100, 50, 970, 460), e.RectIn(Parent));
        // Moving the lower corner must rework both position and size so that the upper corner
        // stays at (1070, 510).
        Assert.Equal(new Vector2(-30, -40), e.OffsetMax);
    }

    [Fact]
    public void A_new_pivot_keeps_position_and_size_so_the_rectangle_moves_around_its_anchor()
    {
        var e = new UIElement { SizeDelta = new(200, 100) };
        e.Pivot = new Vector2(0, 0.5f);
        // The anchor is the parent's centre, (600, 300). With the pivot on the left edge the
        // rectangle starts at x 600, where a centred pivot had put it at 500.
        Assert.Equal(new UIRect(600, 250, 200, 100), e.RectIn(Parent));
        Assert.Equal(new Vector2(200, 100), e.SizeDelta);
    }

    [Fact]
    public void Children_are_placed_inside_their_parents_rectangle()
    {
        var canvas = new UICanvas();
        // The screen equals the reference resolution, so the scale is 1 and the numbers below are
        // plain canvas units.
        canvas.SetScreenSize(1080, 1920);
        var panel = canvas.Root.Add(new UIElement { SizeDelta = new(800, 600) });
        var child = panel.Add(new UIElement { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, SizeDelta = new(100, 50) });
        // Rect is read only after Layout has placed the tree from the root down.
        canvas.Layout();
        Assert.Equal(new UIRect(140, 660, 800, 600), panel.Rect);
        // The panel's upper right corner is (940, 1260). The child hangs from it by its own upper
        // right corner, so its size of 100 by 50 is taken off.
        Assert.Equal(new UIRect(840, 1210, 100, 50), child.Rect);
        // The panel is already the child's parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => child.Add(panel));
    }

    // reference 1080x1920; screen -> scale
    [Theory]
    [InlineData(UIScaleMode.Expand, 0f, 540, 960, 0.5f)]
    [InlineData(UIScaleMode.Expand, 0f, 1080, 1920, 1f)]
    [InlineData(UIScaleMode.Expand, 0f, 1920, 1080, 0.5625f)]      // landscape: the height limits
    [InlineData(UIScaleMode.Expand, 0f, 1536, 2048, 1.0666667f)]  // tablet: the height limits
    [InlineData(UIScaleMode.Expand, 0f, 1080, 2400, 1f)]          // tall phone: the width limits
    [InlineData(UIScaleMode.MatchWidthOrHeight, 0f, 1920, 1080, 1.7777778f)]
    [InlineData(UIScaleMode.MatchWidthOrHeight, 1f, 1920, 1080, 0.5625f)]
    [InlineData(UIScaleMode.MatchWidthOrHeight, 0.5f, 2160, 1920, 1.4142135f)] // geometric mean of 2 and 1
    public void The_canvas_scales_the_reference_resolution_to_the_screen(UIScaleMode mode, float match, int w, int h, float scale)
    {
        var canvas = new UICanvas { ScaleMode = mode, MatchWidthOrHeight = match };
        canvas.SetScreenSize(w, h);
        // Expand takes the smaller of width / 1080 and height / 1920: 1536 by 2048 gives 1.42 and
        // 1.07, so 1.07 wins. In the other mode, match 0 uses the width ratio, 1 the height ratio,
        // and 0.5 the square root of their product.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(w / scale, canvas.Size.X, 2);
        Assert.Equal(h / scale, canvas.Size.Y, 2);
        // Screen pixels run down, canvas units up.
        Assert.Equal(new Vector2(0, canvas.Size.Y), canvas.ScreenToCanvas(Vector2.Zero));
        var p = new Vector2(123, 456);
        // Going there and back must return the same point, which fails if only one direction flips
        // y or applies the scale.
        var back = canvas.CanvasToScreen(canvas.ScreenToCanvas(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void The_draw_list_is_in_screen_pixels_with_y_down()
    {
        var canvas = new UICanvas();
        canvas.SetScreenSize(540, 960);
        var win = canvas.Root.Add(new UIImage { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new(200, 100), Color = new(1, 2, 3, 255) });
        win.IsWindow = true;
        var cmd = Assert.Single(canvas.BuildDrawList().Commands);
        Assert.Equal(UIDrawKind.Rect, cmd.Kind);
        // The scale is 0.5, so 200 by 100 units become 100 by 50 pixels. The image sits at the
        // bottom of the canvas, and with y running down its top edge is at 960 - 50 = 910.
        Assert.Equal((0f, 910f, 100f, 50f), (cmd.X, cmd.Y, cmd.Width, cmd.Height));
    }
}
