/*
 * Checks the UIUtil helpers that place and resize a rectangle, using one off-centre pivot so that
 * mixed-up corners or axes give wrong numbers. Rect builds the shared geometry, and the theory
 * tables hold the arguments and hand-worked results. Placement is verified three ways: by the
 * local position, by the anchored position and by the rectangle the layout computes. The last test
 * reads the safe area through the current runtime.
 */
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

public class UIUtilTests
{
    /// <summary>A 200 x 100 rectangle with its pivot at (0.25, 0.75), anchored at the middle of a 1000 x 800 parent whose pivot is its lower-left corner.</summary>
    private static UIElement Rect()
    {
        var parent = new UIElement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(1000, 800) };
        return parent.Add(new UIElement { Pivot = new Vector2(0.25f, 0.75f), SizeDelta = new Vector2(200, 100) });
    }

    /// <summary>
    /// The pivot lies 50 right of the left edge, 150 left of the right edge, 75 above the bottom
    /// and 25 below the top. Putting the left bottom corner at (10, 20) therefore puts the pivot at
    /// (60, 95). Left and right leave y at the anchor's 400. NaN marks an argument the operation
    /// must not use, since it would spoil the result.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        // operation, argument x, y → expected local position of the pivot
        { "pivot", 10, 20, 10, 20 },
        { "leftBottom", 10, 20, 10 + 50, 20 + 75 },
        { "leftTop", 10, 20, 10 + 50, 20 - 25 },
        { "rightBottom", 10, 20, 10 - 150, 20 + 75 },
        { "rightTop", 10, 20, 10 - 150, 20 - 25 },
        { "left", 10, float.NaN, 10 + 50, 400 },
        { "right", 10, float.NaN, 10 - 150, 400 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Corners_and_edges_place_the_pivot(string op, float x, float y, float px, float py)
    {
        var r = Rect();
        var p = new Vector2(x, y);
        switch (op)
        {
            case "pivot": UIUtil.SetPositionOfPivot(r, p); break;
            case "leftBottom": UIUtil.SetLeftBottomPosition(r, p); break;
            case "leftTop": UIUtil.SetLeftTopPosition(r, p); break;
            case "rightBottom": UIUtil.SetRightBottomPosition(r, p); break;
            case "rightTop": UIUtil.SetRightTopPosition(r, p); break;
            case "left": UIUtil.SetLeft(r, x); break;
            case "right": UIUtil.SetRight(r, x); break;
        }
        Assert.Equal(new Vector2(px, py), UIUtil.GetLocalPosition(r));
        // The local position is measured from the parent's pivot: the anchored position is what the layout uses.
        Assert.Equal(new Vector2(px, py) - new Vector2(500, 400), r.AnchoredPosition);
        // Laying the rectangle out in its parent and finding the pivot again proves the position
        // without relying on GetLocalPosition.
        var laid = r.RectIn(new UIRect(0, 0, 1000, 800));
        Assert.Equal(new Vector2(px, py), laid.Min + laid.Size * r.Pivot);
    }

    public static TheoryData<string, float, float, float, float> Sizes => new()
    {
        { "size", 300, 40, 300, 40 },
        { "width", 300, float.NaN, 300, 100 },
        { "height", float.NaN, 40, 200, 40 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Resizing_keeps_the_pivot_where_it_was(string op, float w, float h, float ew, float eh)
    {
        var r = Rect();
        // The pivot is moved off its starting point (500, 400), so a resize that put it back there
        // would be noticed.
        UIUtil.SetPositionOfPivot(r, new Vector2(300, 300));
        if (op == "size") UIUtil.SetSize(r, new Vector2(w, h));
        else if (op == "width") UIUtil.SetWidth(r, w);
        else UIUtil.SetHeight(r, h);
        Assert.Equal(new Vector2(ew, eh), UIUtil.GetSize(r));
        Assert.Equal((ew, eh), (UIUtil.GetWidth(r), UIUtil.GetHeight(r)));
        Assert.Equal(new Vector2(300, 300), UIUtil.GetLocalPosition(r));
    }

    [Fact]
    public void A_stretched_rectangle_measures_its_size_from_its_parents_and_pivot_and_anchors_are_set_together()
    {
        var r = Rect();
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.SizeDelta = new Vector2(-40, 100);
        // Horizontally the anchors span the parent's 1000, and the size delta of -40 leaves 960.
        // Vertically they coincide, so the height is the delta itself, 100.
        Assert.Equal(new Vector2(960, 100), UIUtil.GetSize(r));

        UIUtil.SetPivotAndAnchors(r, new Vector2(1, 0));
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)), (r.Pivot, r.AnchorMin, r.AnchorMax));
    }

    [Fact]
    public void Safe_area_is_the_screen_s()
    {
        // UIUtil.SafeArea takes no runtime, so the one under test has to be made current. With no
        // safe area set, it is the whole screen.
        var rt = new Runtime();
        rt.MakeCurrent();
        rt.Screen.SetSize(720, 1280);
        Assert.Equal(new UIRect(0, 0, 720, 1280), UIUtil.SafeArea);
        rt.Shutdown();
    }
}
