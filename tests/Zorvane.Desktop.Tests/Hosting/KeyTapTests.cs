using Microsoft.Xna.Framework.Input;
using Zorvane.Engine;
using Zorvane.App;

namespace Zorvane.Desktop.Tests.Hosting;

/// <summary>A key pressed and released between two polls of the keyboard still counts once.</summary>
[Collection(ProcessCollection.Name)]
public sealed class KeyTapTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no held key or pending tap
    /// carries over from one case to another.
    /// </summary>
    private readonly Runtime _runtime = new();
    private readonly DesktopInput _input = new();

    private InputState Input => _runtime.Input;

    /// <summary>One display frame: the events since the last one, the poll, then the frame.</summary>
    private void Frame(KeyboardState polled = default, params (Keys Key, bool Down)[] events)
    {
        // Order matters: a down followed by an up is a tap, an up followed by a down is a new
        // press. With default arguments the frame has no events and no key held.
        foreach (var (key, down) in events)
        {
            if (down) _input.KeyDown(key);
            else _input.KeyUp(key);
        }
        _input.UpdateKeys(Input, polled, default);
    }

    /// <summary>
    /// Must come after the assertions of a frame, because the down and up edges hold for one frame
    /// only. Without it the next UpdateKeys would still belong to the same frame.
    /// </summary>
    private void EndFrame() => _runtime.Tick(1 / 60.0);

    [Theory]
    [InlineData(Keys.F12, ButtonName._screenshot)]
    [InlineData(Keys.R, ButtonName._start)]
    [InlineData(Keys.Enter, UIInputNames.Submit)]
    [InlineData(Keys.Tab, UIInputNames.Next)]
    [InlineData(Keys.Up, UIInputNames.Up)]
    public void A_tap_between_polls_is_down_for_one_frame_and_released_the_next(Keys key, string button)
    {
        Frame(default, (key, true), (key, false));
        Assert.True(Input.GetButtonDown(button));
        EndFrame();
        // Neither event nor poll reports the key now, so this frame turns the tap into a release.
        // A third frame then shows that the release edge is gone too.
        Frame();
        Assert.False(Input.GetButtonDown(button));
        Assert.True(Input.GetButtonUp(button));
        EndFrame();
        Frame();
        Assert.False(Input.GetButton(button));
        Assert.False(Input.GetButtonUp(button));
    }

    [Fact]
    public void A_tapped_escape_goes_down_once()
    {
        Frame(default, (Keys.Escape, true), (Keys.Escape, false));
        Assert.True(Input.GetKeyDown(EngineKey.Escape));
        EndFrame();
        Frame();
        Assert.False(Input.GetKeyDown(EngineKey.Escape));
        Assert.False(Input.GetKey(EngineKey.Escape));
    }

    /// <summary>
    /// Display frames of the Escape key, each "events|poll": its events since the last poll ("d" a press, "u" a
    /// release), then the poll ("p" down, "r" up). The engine's view per frame: D went down, H held, - up.
    /// </summary>
    public static TheoryData<string, string> EscapeCases => new()
    {
        { "du|r; |r", "D-" }, // a tap between two polls
        { "d|p; |p; u|r; |r", "DH--" }, // held across polls
        { "d|p; d|p; u|r", "DH-" }, // auto-repeat is no new press
        { "d|p; ud|p; |p; u|r", "D-D-" }, // released and pressed again between two polls: the second press goes down
        { "du|r; du|r; |r; |r", "D-D-" }, // tapped in two polls running
        { "d|p; udu|r; |r; |r", "D-D-" }, // a whole second tap while the first was seen held
        { "d|p; ud|p; ud|p; u|r", "D-D-" }, // pressed again in the frame that sees the first again-press up: one press
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Every_press_of_a_key_goes_down_whatever_the_polls_see(string frames, string expected)
    {
        var seen = "";
        foreach (var frame in frames.Split("; "))
        {
            var (events, poll) = (frame.Split('|')[0], frame.Split('|')[1]);
            Frame(poll == "p" ? new KeyboardState(Keys.Escape) : default, events.Select(e => (Keys.Escape, e == 'd')).ToArray());
            seen += Input.GetKeyDown(EngineKey.Escape) ? 'D' : Input.GetKey(EngineKey.Escape) ? 'H' : '-';
            EndFrame();
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_held_key_goes_down_once_whatever_its_auto_repeat_sends()
    {
        var held = new KeyboardState(Keys.Escape);
        Frame(held, (Keys.Escape, true));
        Assert.True(Input.GetKeyDown(EngineKey.Escape));
        for (var i = 0; i < 3; i++)
        {
            EndFrame();
            // Auto-repeat sends further downs with no up between them. They must not be taken for
            // taps, or a held Escape would open and close a window over and over.
            Frame(held, (Keys.Escape, true));
            Assert.False(Input.GetKeyDown(EngineKey.Escape));
            Assert.True(Input.GetKey(EngineKey.Escape));
        }
        EndFrame();
        Frame(default, (Keys.Escape, false));
        Assert.False(Input.GetKey(EngineKey.Escape));
    }

    [Fact]
    public void Steering_follows_the_held_keys_only()
    {
        // A tapped arrow moves the focus of a window but does not nudge the ship; a tapped Shift does not slow it.
        Frame(default, (Keys.Right, true), (Keys.Right, false), (Keys.LeftShift, true), (Keys.LeftShift, false));
        // The same tap is seen by the focus button, which accepts events, and ignored by the axis,
        // which goes by the poll alone.
        Assert.True(Input.GetButtonDown(UIInputNames.Right));
        Assert.Equal(0f, Input.GetAxis(ButtonName._horizontal));
        Assert.False(Input.GetButton(ButtonName._slow));
        EndFrame();
        // The opposite case: no events at all, only polled keys, and steering responds.
        Frame(new KeyboardState(Keys.Left, Keys.LeftShift));
        Assert.Equal(-1f, Input.GetAxis(ButtonName._horizontal));
        Assert.True(Input.GetButton(ButtonName._slow));
    }

    [Theory]
    [InlineData(new[] { Keys.F11 }, new Keys[0])]
    [InlineData(new[] { Keys.LeftAlt, Keys.Enter }, new Keys[0])]
    [InlineData(new[] { Keys.Enter }, new[] { Keys.RightAlt })]
    public void Full_screen_toggles_once_on_a_tap_and_a_tap_under_alt_activates_nothing(Keys[] tapped, Keys[] held)
    {
        // Presses run in the given order and releases in reverse, so LeftAlt, Enter becomes Alt
        // down, Enter down, Enter up, Alt up. Enter is thus tapped while Alt is down, even though
        // the poll sees neither key. In the last case Alt is known from the poll alone.
        var events = tapped.Select(k => (k, true)).Concat(tapped.Reverse().Select(k => (k, false))).ToArray();
        Frame(new KeyboardState(held), events);
        Assert.True(_input.ToggleFullscreenPressed);
        Assert.False(Input.GetButtonDown(UIInputNames.Submit));
        EndFrame();
        // The request lasts for one update: the next one clears it, even with Alt still held.
        Frame(new KeyboardState(held));
        Assert.False(_input.ToggleFullscreenPressed);
    }

    [Fact]
    public void A_tap_before_the_focus_is_lost_is_dropped()
    {
        // The tap is still pending here, as no UpdateKeys has run since the event. Losing the
        // focus has to discard it, or it would act in the first frame after the return.
        _input.KeyDown(Keys.Escape);
        _input.LoseFocus();
        Frame();
        Assert.False(Input.GetKeyDown(EngineKey.Escape));
        // A key whose release the window never saw presses again once it comes back.
        _input.KeyDown(Keys.F12);
        _input.LoseFocus();
        EndFrame();
        // F12 went down before the loss and its up never arrived. If it were still remembered as
        // down, this press would look like auto-repeat and be ignored.
        Frame(default, (Keys.F12, true), (Keys.F12, false));
        Assert.True(Input.GetButtonDown(ButtonName._screenshot));
    }

    [Fact]
    public void A_key_or_pad_button_held_through_a_focus_loss_counts_again_only_after_it_is_released()
    {
        // R pauses; the window loses the focus (the engine releases everything) while R and pad B are still held.
        var pad = new GamePadState(Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Vector2.Zero, 0f, 0f, Buttons.B);
        var heldR = new KeyboardState(Keys.R);
        // Calls UpdateKeys directly because Frame always passes an empty pad. R gives the start
        // button, pad B gives Escape.
        _input.UpdateKeys(Input, heldR, pad);
        Assert.True(Input.GetButtonDown(ButtonName._start));
        Assert.True(Input.GetKeyDown(EngineKey.Escape));
        EndFrame();
        // Both sides have to be told: the runtime releases its buttons, and DesktopInput must
        // remember that what is still held is not a new press. With the runtime's call alone, the
        // next poll would press R again.
        _input.LoseFocus();
        _runtime.LoseFocus(notify: false);
        for (var i = 0; i < 3; i++)
        {
            _input.UpdateKeys(Input, heldR, pad);
            Assert.False(Input.GetButton(ButtonName._start)); // no second press: the pause window would retry
            Assert.False(Input.GetKey(EngineKey.Escape));
            EndFrame();
        }
        // One poll with nothing held ends the suppression, so the same keys count as pressed in
        // the update after it.
        _input.UpdateKeys(Input, default, default);
        EndFrame();
        _input.UpdateKeys(Input, heldR, pad);
        Assert.True(Input.GetButtonDown(ButtonName._start));
        Assert.True(Input.GetKeyDown(EngineKey.Escape));
        EndFrame();

        // Released and pressed again between two polls (a tap the poll does not see): it counts.
        _input.LoseFocus();
        _runtime.LoseFocus(notify: false);
        Frame(heldR);
        Assert.False(Input.GetButton(ButtonName._start));
        EndFrame();
        // The poll shows R held in this frame and in the one before, so only the up event reveals
        // that it was let go in between.
        Frame(heldR, (Keys.R, false), (Keys.R, true));
        Assert.True(Input.GetButtonDown(ButtonName._start));
    }

    [Fact]
    public void The_keys_follow_the_bindings_table_at_once()
    {
        var bindings = new InputBindings();
        bindings.Rebind(InputBindings.Start, [InputBinding.Key(InputKey.Enter)]);
        // Rebinding replaces the action's keys rather than adding to them: R no longer starts, and
        // the change applies in the first update that is given the table.
        _input.UpdateKeys(Input, new KeyboardState(Keys.R), default, bindings);
        Assert.False(Input.GetButton(ButtonName._start));
        EndFrame();
        _input.UpdateKeys(Input, new KeyboardState(Keys.Enter), default, bindings);
        Assert.True(Input.GetButtonDown(ButtonName._start));
        Assert.True(Input.GetButton(UIInputNames.Submit)); // still activates too: the same key, two actions
        EndFrame();
        bindings.Rebind("MoveLeft", [InputBinding.Key(InputKey.J)]);
        // Right keeps its default binding. J gives -1 and Right gives +1, so a sum of 0 proves
        // that J steers; an ignored J would leave 1.
        _input.UpdateKeys(Input, new KeyboardState(Keys.J, Keys.Right), default, bindings);
        Assert.Equal(0f, Input.GetAxis(ButtonName._horizontal)); // J and Right cancel out
    }

    [Theory]
    [InlineData(Keys.R, "Start", true)]
    [InlineData(Keys.P, "Menu", true)]
    [InlineData(Keys.Escape, "Escape", true)]
    [InlineData(Keys.Enter, "Start", false)]
    [InlineData(Keys.Space, "UISubmit", true)]
    [InlineData(Keys.F12, "Screenshot", true)]
    public void The_default_keys(Keys key, string target, bool down)
    {
        _input.UpdateKeys(Input, new KeyboardState(key), default);
        // Menu and Escape are engine keys and are read with GetKey; the other targets are button
        // names.
        var actual = target switch
        {
            "Menu" => Input.GetKey(EngineKey.Menu),
            "Escape" => Input.GetKey(EngineKey.Escape),
            _ => Input.GetButton(target),
        };
        Assert.Equal(down, actual);
    }

    [Theory]
    [InlineData(Buttons.Y, "Start")]
    [InlineData(Buttons.B, "Escape")] // pad B is the Escape key: every window that closes on Escape closes on it
    [InlineData(Buttons.Start, "Menu")]
    [InlineData(Buttons.Back, "Screenshot")]
    [InlineData(Buttons.A, "UISubmit")]
    [InlineData(Buttons.A, "Slow")]
    public void The_default_pad_buttons(Buttons button, string target)
    {
        // Sticks and triggers are at rest, so the button alone can cause the result. A appears
        // twice in the table because it both submits and slows.
        var pad = new GamePadState(Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Vector2.Zero, 0f, 0f, button);
        _input.UpdateKeys(Input, default, pad);
        var actual = target switch
        {
            "Menu" => Input.GetKey(EngineKey.Menu),
            "Escape" => Input.GetKey(EngineKey.Escape),
            _ => Input.GetButton(target),
        };
        Assert.True(actual);
    }

    [Fact]
    public void The_key_that_went_down_is_reported_once_for_the_bindings_editor()
    {
        Frame(new KeyboardState(Keys.J));
        Assert.Equal(InputBinding.Key(InputKey.J), Input.PressedBinding);
        EndFrame();
        // Two keys are down but one is new. Reporting a held key as well would let the editor bind
        // the wrong one.
        Frame(new KeyboardState(Keys.J, Keys.LeftShift)); // J held: only the new key
        Assert.Equal(InputBinding.Key(InputKey.LeftShift), Input.PressedBinding);
        EndFrame();
        Frame(new KeyboardState(Keys.J, Keys.LeftShift));
        Assert.Null(Input.PressedBinding);
    }
}
