/*
 * Drives a running engine through its input object and checks the focus, control states and events
 * that follow. The constructor opens a fresh window for each test case, because xUnit creates the
 * class anew each time, so focus, scroll and values never carry over. Press, Escape and Pointer
 * set or queue input and then tick, so that the engine has processed it before anything is
 * asserted. Layout rectangles are in canvas units with Y growing upwards, while pointer input is
 * in screen pixels with Y growing downwards; CanvasToScreen converts between them.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.UI;

/// <summary>Pointer routing and focus navigation through a running engine, on a window like the menus'.</summary>
public sealed class UIInteractionTests
{
    // 1080x1920 reference on a 540x960 screen: half a pixel per unit.
    private const string Window = """
        {
          "type": "image", "name": "W", "color": "#00000080", "anchorMin": [0, 0], "anchorMax": [1, 1], "focus": "A",
          "children": [
            { "type": "button", "name": "A", "text": "A", "anchorMin": [0.5, 1], "pivot": [1, 1], "position": [-20, -100], "size": [300, 100] },
            { "type": "button", "name": "B", "text": "B", "anchorMin": [0.5, 1], "pivot": [0, 1], "position": [20, -100], "size": [300, 100] },
            { "type": "button", "name": "Off", "interactable": false, "anchorMin": [0.5, 1], "pivot": [0.5, 1], "position": [0, -250], "size": [600, 100] },
            { "type": "slider", "name": "S", "min": 50, "max": 200, "value": 120, "wholeNumbers": true, "step": 10,
              "anchorMin": [0.5, 1], "pivot": [0.5, 1], "position": [0, -400], "size": [600, 80] },
            { "type": "dropdown", "name": "D", "options": ["one", "two", "three"],
              "anchorMin": [0.5, 1], "pivot": [0.5, 1], "position": [0, -550], "size": [600, 80] },
            { "type": "toggle", "name": "T", "anchorMin": [0.5, 1], "pivot": [0.5, 1], "position": [0, -1000], "size": [600, 80] },
            { "type": "scroll", "name": "L", "anchorMin": [0.5, 1], "pivot": [0.5, 1], "position": [0, -1150], "size": [600, 300],
              "children": [
                { "type": "panel", "name": "Rows", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 500],
                  "children": [
                    { "type": "button", "name": "R1", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, 0], "size": [0, 100] },
                    { "type": "button", "name": "R2", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -200], "size": [0, 100] },
                    { "type": "button", "name": "R3", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -400], "size": [0, 100] }
                  ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The windows are parsed from strings, so the content root only has to be a directory that
    /// exists; no test here loads a template from it.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { ContentRoot = Path.GetTempPath() });
    private readonly UIElement _win;

    public UIInteractionTests()
    {
        // Set before the window opens, so its first layout already has the scale of 540 / 1080 =
        // 0.5: button A, 300 by 100 units, covers 150 by 50 pixels.
        _rt.Screen.SetSize(540, 960);
        _win = _rt.UI.Open(UITemplate.Parse("UI/Test", Window));
        // The tests read the default focus and the layout rectangles straight away, so one frame
        // has to run first.
        _rt.Tick(1 / 60.0);
    }

    /// <summary>
    /// Searches under _win only, so with a second window of the same control names open it still
    /// returns the lower window's control. A name that is not in the JSON gives null and shows up
    /// at the first use of the result.
    /// </summary>
    private T Get<T>(string name) where T : UIElement => _win.Find<T>(name)!;
    private string? Focus => _rt.UI.Focused?.Name;

    /// <summary>
    /// One frame down and one frame up. Without the released frame, two calls with the same button
    /// would look like one button being held, which moves on only after the repeat delay.
    /// </summary>
    private void Press(string button)
    {
        _rt.Input.SetButton(button, true);
        _rt.Tick(1 / 60.0);
        _rt.Input.SetButton(button, false);
        _rt.Tick(1 / 60.0);
    }

    /// <summary>
    /// Sends a raw key where Press sends a named button, with the same two frames for down and up.
    /// </summary>
    private void Escape()
    {
        _rt.Input.SetKey(EngineKey.Escape, true);
        _rt.Tick(1 / 60.0);
        _rt.Input.SetKey(EngineKey.Escape, false);
        _rt.Tick(1 / 60.0);
    }

    /// <summary>
    /// B's centre, for example, is (710, 1770) in canvas units, which is pixel (355, 75) counted
    /// from the top left.
    /// </summary>
    private Vector2 ScreenCenter(UIElement e) => _rt.UI.CanvasToScreen(e.Rect.Center);

    /// <summary>
    /// The default id stays the same from call to call, so a Down, a Drag and an Up form one
    /// gesture of one pointer. A tick after each puts the phases in separate frames.
    /// </summary>
    private void Pointer(PointerPhase phase, Vector2 at, int id = 1)
    {
        _rt.Input.QueuePointer(new PointerEvent(id, phase, at));
        _rt.Tick(1 / 60.0);
    }

    [Fact]
    public void Arrows_move_through_rows_skip_disabled_controls_and_wrap()
    {
        Assert.Equal("A", Focus);
        var seen = new List<string?>();
        // The fourth key, Down from A, has to land on S: the Off button lies between them but is
        // not interactable.
        foreach (var key in new[] { UIInputNames.Right, UIInputNames.Right, UIInputNames.Left, UIInputNames.Down, UIInputNames.Down,
                     UIInputNames.Down, UIInputNames.Down, UIInputNames.Down, UIInputNames.Down, UIInputNames.Down, UIInputNames.Up })
        {
            Press(key);
            seen.Add(Focus);
        }
        // Right stops at the row's end; Left and Right on the slider change it instead (next test); Down from the
        // last row wraps to the first, Up from the first back to the last.
        Assert.Equal(new[] { "B", "B", "A", "S", "D", "T", "R1", "R2", "R3", "A", "R3" }, seen);
        // A, B, S, D, T and the three rows. Off is left out, and so are the scroll rectangle and
        // the panel that holds the rows.
        Assert.Equal(8, _rt.UI.FocusableControls.Count);
    }

    [Theory]
    [InlineData(true, "B")]
    [InlineData(false, "A")] // the control it had cannot take the focus any more: the window's default
    public void A_window_covered_by_another_gets_its_focus_back_when_that_one_closes(bool stillFocusable, string expected)
    {
        // B is not the window's default, so a focus that was given back can be told from one that
        // merely started over at A.
        _rt.UI.SetFocus(Get<UIButton>("B"));
        var over = _rt.UI.Open(UITemplate.Parse("UI/Over", Window));
        _rt.Tick(1 / 60.0);
        // Both windows come from the same JSON, so names cannot tell them apart; the object itself
        // has to be compared.
        Assert.Same(over.Find<UIButton>("A"), _rt.UI.Focused);
        // Changed while the window is covered, so the decision falls when the focus is given back.
        Get<UIButton>("B").Interactable = stillFocusable;
        _rt.UI.Root.Remove(over);
        _rt.Tick(1 / 60.0);
        Assert.Same(Get<UIButton>(expected), _rt.UI.Focused);
        // Given back once: the next window over it starts from its own default again.
        var again = _rt.UI.Open(UITemplate.Parse("UI/Over", Window));
        _rt.Tick(1 / 60.0);
        Assert.Same(again.Find<UIButton>("A"), _rt.UI.Focused);
    }

    [Fact]
    public void Tab_follows_the_tree_order_and_wraps_both_ways()
    {
        // A is first in the tree, so one step back wraps to the last control, R3.
        Press(UIInputNames.Previous);
        Assert.Equal("R3", Focus);
        Press(UIInputNames.Next);
        Assert.Equal("A", Focus);
        // From A to B, then past the disabled Off to S.
        Press(UIInputNames.Next);
        Press(UIInputNames.Next);
        Assert.Equal("S", Focus);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_by_its_step_and_clamp_at_its_ends()
    {
        var s = Get<UISlider>("S");
        var changes = new List<float>();
        s.ValueChanged += changes.Add;
        _rt.UI.SetFocus(s);
        Press(UIInputNames.Right);
        Press(UIInputNames.Left);
        Press(UIInputNames.Left);
        // The value stands at 110 here. Nine presses of 10 bring it to 200 and the other eleven
        // run into the clamp, so ValueChanged is raised 3 + 9 = 12 times in all.
        for (var i = 0; i < 20; i++) Press(UIInputNames.Right);
        // The slider uses Left and Right itself, so they never move the focus away from it.
        Assert.Equal("S", Focus);
        Assert.Equal(200, s.Value);
        Assert.Equal(new[] { 130f, 120f, 110f }, changes.Take(3));
        Assert.Equal(200f, changes[^1]);
        Assert.Equal(1, changes.Count(v => v == 200)); // at the end, further presses change nothing
    }

    [Fact]
    public void A_drop_down_changes_with_left_and_right_and_opens_to_choose_with_up_down_and_enter()
    {
        var d = Get<UIDropdown>("D");
        var changes = new List<int>();
        d.ValueChanged += changes.Add;
        _rt.UI.SetFocus(d);
        // With the list closed, Right changes the value directly, from option 0 to option 1.
        Press(UIInputNames.Right);
        Assert.Equal(1, d.Value);
        // The list opens with the current value highlighted, so the single Down that follows
        // reaches option 2.
        Press(UIInputNames.Submit);
        Assert.True(d.IsExpanded);
        Press(UIInputNames.Down);          // inside the open list, not to the next control
        Assert.Equal(("D", 2), (Focus, d.HighlightedIndex));
        Press(UIInputNames.Submit);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Press(UIInputNames.Submit);
        // Moves the highlight only. The value stays 2 and no event is raised, which is why the
        // recorded changes end at two entries.
        Press(UIInputNames.Up);
        Escape();                          // closes the list unchanged
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 1, 2 }, changes);
    }

    [Fact]
    public void Enter_activates_the_focused_button_and_toggle()
    {
        var clicks = 0;
        Get<UIButton>("A").Clicked += () => clicks++;
        Press(UIInputNames.Submit);
        Assert.Equal(1, clicks);
        var t = Get<UIToggle>("T");
        _rt.UI.SetFocus(t);
        // Written out instead of calling Press, because UITookKeys tells about the latest frame:
        // after Press, the release frame would already have replaced the answer.
        _rt.Input.SetButton(UIInputNames.Submit, true);
        _rt.Tick(1 / 60.0);
        Assert.True(t.IsOn);
        Assert.True(_rt.UITookKeys); // the frame whose key the window used
        _rt.Input.SetButton(UIInputNames.Submit, false);
        _rt.Tick(1 / 60.0);
        Assert.False(_rt.UITookKeys); // a frame in which it used none
    }

    [Fact]
    public void Focus_moving_into_a_scroll_list_scrolls_the_control_into_view()
    {
        var l = Get<UIScrollRect>("L");
        // The rows are 500 units high in a viewport of 300, which leaves 200 to scroll.
        Assert.Equal(200, l.MaxScroll);
        _rt.UI.SetFocus(Get<UIButton>("R3"));
        // R3 spans 400 to 500 below the top of the rows, so showing its lower edge takes 500 - 300
        // = 200. This frame renews the rectangles before R3's is compared.
        _rt.Tick(1 / 60.0);
        Assert.Equal(200, l.ScrollOffset);
        // Rect.Y is the lower edge; the 0.01 allows for float rounding.
        Assert.True(Get<UIButton>("R3").Rect.Y >= l.Rect.Y - 0.01f);
        _rt.UI.SetFocus(Get<UIButton>("R1"));
        // No tick in between: the offset has already changed when SetFocus returns.
        Assert.Equal(0, l.ScrollOffset);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        _rt.Input.SetButton(UIInputNames.Down, true);
        for (var i = 0; i < 20; i++) _rt.Tick(1 / 60.0); // a third of a second: one step
        Assert.Equal("S", Focus);
        // 32 frames, about 0.53 seconds, have passed by the end of this loop. Down goes round a
        // ring of seven stops (S, D, T, R1, R2, R3, A), so a repeat fast enough for exactly seven
        // more steps would be back on S and fail the check.
        for (var i = 0; i < 12; i++) _rt.Tick(1 / 60.0); // past the delay: repeating
        Assert.NotEqual("S", Focus);
        _rt.Input.SetButton(UIInputNames.Down, false);
    }

    [Fact]
    public void A_mouse_moving_over_a_control_takes_the_focus_there_and_resting_does_not_fight_the_keys()
    {
        var start = Focus;
        // One pixel beside the centre, so that the later move to the exact centre is a real
        // movement within the same button.
        _rt.Input.HoverPosition = ScreenCenter(Get<UIButton>("B")) + new Vector2(1, 0);
        _rt.Tick(1 / 60.0);
        Assert.Equal(start, Focus); // a pointer that appears (the window came to the front) has not moved
        // Hovering alone gives the highlighted look, even while the focus is on another control.
        Assert.Equal(UISelectionState.Highlighted, Get<UIButton>("B").State);
        _rt.Input.HoverPosition = null; // the window goes to the back and comes again, the mouse where it was
        _rt.Tick(1 / 60.0);
        _rt.Input.HoverPosition = ScreenCenter(Get<UIButton>("B")) + new Vector2(1, 0);
        _rt.Tick(1 / 60.0);
        Assert.Equal(start, Focus);
        // One pixel to the left is enough to count as movement and bring the focus along.
        _rt.Input.HoverPosition = ScreenCenter(Get<UIButton>("B"));
        _rt.Tick(1 / 60.0);
        Assert.Equal("B", Focus);
        Assert.Equal(UISelectionState.Highlighted, Get<UIButton>("B").State);
        Press(UIInputNames.Down);
        Assert.Equal("S", Focus);   // the mouse still rests on B
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_a_release_elsewhere_does_not()
    {
        var a = Get<UIButton>("A");
        var clicks = 0;
        a.Clicked += () => clicks++;
        Pointer(PointerPhase.Down, ScreenCenter(a));
        Assert.Equal(UISelectionState.Pressed, a.State);
        // The ripple starts with the press, before it is known whether a click will follow.
        Assert.Equal(1, a.Ripple.Count);
        Pointer(PointerPhase.Up, ScreenCenter(a));
        Assert.Equal(1, clicks);
        Pointer(PointerPhase.Down, ScreenCenter(a));
        // The pointer leaves A while still down. The release then lands on B, and neither the
        // press nor the release alone makes a click.
        Pointer(PointerPhase.Drag, ScreenCenter(Get<UIButton>("B")));
        Assert.Equal(UISelectionState.Highlighted, a.State); // still focused, no longer pressed under the finger
        Pointer(PointerPhase.Up, ScreenCenter(Get<UIButton>("B")));
        Assert.Equal(1, clicks);
        // 40 frames are two thirds of a second, long enough for the ripples of both presses to run
        // out.
        for (var i = 0; i < 40; i++) _rt.Tick(1 / 60.0);
        Assert.Equal(0, a.Ripple.Count);
    }

    [Fact]
    public void A_disabled_button_neither_clicks_nor_ripples_but_still_stops_the_press_reaching_the_stage()
    {
        // This target accepts a press at any position, so a count of zero means that the UI took
        // the press first.
        var stage = new StageTarget();
        _rt.Input.Pointers.Add(stage);
        var off = Get<UIButton>("Off");
        var clicks = 0;
        off.Clicked += () => clicks++;
        Assert.Equal(UISelectionState.Disabled, off.State);
        Pointer(PointerPhase.Down, ScreenCenter(off));
        Pointer(PointerPhase.Up, ScreenCenter(off));
        Assert.Equal((0, 0, 0), (clicks, off.Ripple.Count, stage.Downs));
        // The same button, now enabled, does click. Its ripple is switched off separately, which
        // shows that clicking does not depend on it.
        off.Interactable = true;
        off.Ripple.Enabled = false;
        Pointer(PointerPhase.Down, ScreenCenter(off));
        Pointer(PointerPhase.Up, ScreenCenter(off));
        Assert.Equal((1, 0), (clicks, off.Ripple.Count));
        // With the window closed the stage gets its presses again.
        _win.Destroy();
        Pointer(PointerPhase.Down, new Vector2(10, 10));
        // Exactly one, so the press on the enabled button did not reach the stage either.
        Assert.Equal(1, stage.Downs);
    }

    [Fact]
    public void Hit_testing_takes_the_top_most_visible_target_and_respects_the_scroll_clip()
    {
        // Hit works in canvas units, so rectangle centres go in without conversion. The viewport
        // spans Y 470 to 770, while R3's centre is at 320.
        var ui = _rt.UI;
        var l = Get<UIScrollRect>("L");
        // R3 lies below the viewport: a press there hits the window's background, not the row.
        var r3 = Get<UIButton>("R3");
        Assert.Same(_win, ui.Hit(r3.Rect.Center));
        Assert.Same(Get<UIButton>("R1"), ui.Hit(Get<UIButton>("R1").Rect.Center));
        // Between rows the scroll rectangle itself takes the press (so a drag there scrolls).
        Assert.Same(l, ui.Hit(new Vector2(l.Rect.Center.X, Get<UIButton>("R1").Rect.Y - 50)));
        // The hidden button keeps the rectangle of the last layout, so the same point can be
        // tested again and now falls through to the window.
        Get<UIButton>("A").Active = false;
        Assert.Same(_win, ui.Hit(Get<UIButton>("A").Rect.Center));
        // Added last, it lies above its siblings. No tick runs here, so Layout must be called for
        // it to get its full-window rectangle.
        var over = _win.Add(new UIImage { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One });
        ui.Layout();
        Assert.Same(over, ui.Hit(Get<UIButton>("B").Rect.Center));
        // The image stays visible and on top, but hits now pass through to the control below.
        over.RaycastTarget = false;
        Assert.Same(Get<UIButton>("B"), ui.Hit(Get<UIButton>("B").Rect.Center));
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_a_drag_on_a_list_row_scrolls_instead_of_clicking()
    {
        var s = Get<UISlider>("S");
        var track = s.Track;
        // The track's left end stands for the minimum, so pressing there sets the value to 50 at
        // once, without a drag.
        Pointer(PointerPhase.Down, _rt.UI.CanvasToScreen(new Vector2(track.X, s.Rect.Center.Y)));
        Assert.Equal(50, s.Value);
        // 100 units past the track's right end the slider still follows the pointer, and the value
        // is clamped to the maximum.
        Pointer(PointerPhase.Drag, _rt.UI.CanvasToScreen(new Vector2(track.Right + 100, s.Rect.Center.Y)));
        Assert.Equal(200, s.Value);
        Pointer(PointerPhase.Up, _rt.UI.CanvasToScreen(new Vector2(track.Right + 100, s.Rect.Center.Y)));

        var r1 = Get<UIButton>("R1");
        var clicks = 0;
        r1.Clicked += () => clicks++;
        var from = ScreenCenter(r1);
        Pointer(PointerPhase.Down, from);
        Pointer(PointerPhase.Drag, from - new Vector2(0, 60)); // 60 pixels up: 120 canvas units
        Pointer(PointerPhase.Up, from - new Vector2(0, 60));
        Assert.Equal(0, clicks);
        // The list moves by the full drag, with nothing taken off for a threshold. 120 is below
        // the maximum of 200, so no clamp hides a wrong scale.
        Assert.Equal(120, Get<UIScrollRect>("L").ScrollOffset, 2);
    }

    [Fact]
    public void A_click_outside_an_open_drop_down_closes_it_and_a_click_on_an_option_chooses_it()
    {
        var d = Get<UIDropdown>("D");
        Pointer(PointerPhase.Down, ScreenCenter(d));
        Pointer(PointerPhase.Up, ScreenCenter(d));
        Assert.True(d.IsExpanded);
        // Option indices start at zero, so this is "three".
        var option2 = _rt.UI.CanvasToScreen(d.OptionRect(2).Center);
        Pointer(PointerPhase.Down, option2);
        Pointer(PointerPhase.Up, option2);
        Assert.Equal((false, 2), (d.IsExpanded, d.Value));
        Pointer(PointerPhase.Down, ScreenCenter(d));
        Pointer(PointerPhase.Up, ScreenCenter(d));
        // The list is open again here. The click on A only closes it: A gets no click and the
        // value stays 2.
        var clicks = 0;
        Get<UIButton>("A").Clicked += () => clicks++;
        Pointer(PointerPhase.Down, ScreenCenter(Get<UIButton>("A")));
        Pointer(PointerPhase.Up, ScreenCenter(Get<UIButton>("A")));
        Assert.Equal((false, 2, 0), (d.IsExpanded, d.Value, clicks));
    }

    [Fact]
    public void The_focus_frame_is_drawn_around_the_focused_control()
    {
        // The frame is found by its colour among the plain rectangles, and its four commands are
        // one for each side.
        var focus = _rt.UI.BuildDrawList().Commands.Where(c => c.Kind == UIDrawKind.Rect && c.Color == _rt.UI.FocusColor).ToList();
        Assert.Equal(4, focus.Count);
        var a = Get<UIButton>("A").Rect;
        // Top is the upper edge, which is the smaller Y on screen. A's corner at (220, 1820) comes
        // out as pixel (110, 50), and the frame has to start there.
        var tl = _rt.UI.CanvasToScreen(new Vector2(a.X, a.Top));
        Assert.Equal(tl.X, focus.Min(c => c.X), 2);
        Assert.Equal(tl.Y, focus.Min(c => c.Y), 2);
    }

    /// <summary>
    /// Takes any press that gets past the UI, and counts only those; the other phases are ignored.
    /// </summary>
    private sealed class StageTarget : IPointerTarget
    {
        public int Downs;
        public int PointerPriority => 0;
        public bool AcceptsPointer => true;
        public bool HitTest(Vector2 screenPosition) => true;
        public void OnPointerDown(in PointerEvent e) => Downs++;
        public void OnDrag(in PointerEvent e) { }
        public void OnPointerUp(in PointerEvent e) { }
        public void OnPointerClick(in PointerEvent e) { }
    }
}
