using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zorvane.Engine;

namespace Zorvane.Desktop.Input;

/// <summary>
/// Reads keyboard, game pad, mouse and touch once per update and writes the engine's input state: axes
/// "Horizontal"/"Vertical", buttons "Slow", "Start", "Screenshot", the Escape and Menu keys, and pointer events
/// (the mouse is pointer 0, touches are their id + 1) in window pixels.
/// </summary>
public sealed class DesktopInput
{
    private bool _mouseDown;
    private bool _wasActive;
    private Point _mouseLast;
    private Point _pressedAt;
    private Point? _pressedNative;
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly List<int> _endedTouches = new();
    private bool _touchBroken;
    private int _wheelLast;
    private bool _wheelSeen;

    /// <summary>Keys that belong to the window (full screen), reported as went-down this update.</summary>
    public bool ToggleFullscreenPressed { get; private set; }

    private readonly KeyLatch _latch = new();
    private bool _f11Before;
    private bool _enterBefore;

    // Keys and pad buttons that were down when the window lost the focus: each counts again only once it has been
    // seen released. The engine releases everything at a focus loss, so a key still held when the window comes back
    // would otherwise go down a second time (R held through it retries from the pause window the loss opened).
    private readonly HashSet<Keys> _heldThroughFocusLoss = new();
    private readonly HashSet<Buttons> _padHeldThroughFocusLoss = new();

    /// <summary>The window's key events, between updates: a tap shorter than an update still counts once.</summary>
    public void KeyDown(Keys key) => _latch.KeyDown(key);

    public void KeyUp(Keys key)
    {
        _latch.KeyUp(key);
        _heldThroughFocusLoss.Remove(key);
    }

    /// <summary>The window lost the focus: keys latched or held by events are forgotten, and those still held do not count until released.</summary>
    public void LoseFocus()
    {
        _heldThroughFocusLoss.UnionWith(_keyboardBefore.GetPressedKeys());
        _heldThroughFocusLoss.UnionWith(_latch.Held);
        _mouseLatch.Clear();
        if (_padBefore.IsConnected)
            foreach (var b in PadButtons)
                if (b != 0 && _padBefore.IsButtonDown(b)) _padHeldThroughFocusLoss.Add(b);
        _latch.Clear();
    }

    public void Update(InputState input, bool active, int windowWidth, int windowHeight, IntPtr window = default, InputBindings? bindings = null)
    {
        UpdateKeys(input, Keyboard.GetState(), ReadPad(), bindings);
        UpdateMouse(input, active, windowWidth, windowHeight, window);
        UpdateTouch(input);
    }

    /// <summary>
    /// Keys and pad into the input state through the bindings table. Axes and "Slow" steer and follow the keys held
    /// at the poll only; the other buttons and keys also count a key tapped since the last update. Enter with Alt
    /// held is the full-screen key and triggers nothing else; Tab and Shift+Tab move a window's focus.
    /// </summary>
    internal void UpdateKeys(InputState input, KeyboardState k, GamePadState pad, InputBindings? bindings = null)
    {
        bindings ??= _defaultBindings;
        _latch.BeginUpdate();
        if (_heldThroughFocusLoss.Count > 0) _heldThroughFocusLoss.RemoveWhere(key => !k.IsKeyDown(key));
        if (_padHeldThroughFocusLoss.Count > 0) _padHeldThroughFocusLoss.RemoveWhere(b => !pad.IsConnected || !pad.IsButtonDown(b));
        bool Down(Keys key) => !_heldThroughFocusLoss.Contains(key) && _latch.IsDown(k, key);

        var alt = Down(Keys.LeftAlt) || Down(Keys.RightAlt);
        var enter = Down(Keys.Enter);
        var f11 = Down(Keys.F11);
        ToggleFullscreenPressed = (f11 && !_f11Before) || (alt && enter && !_enterBefore);
        _f11Before = f11;
        _enterBefore = enter;

        // Held: down at the poll (steering); latched: also a tap since the last update (buttons and keys).
        bool BindingDown(InputBinding b, bool latched)
        {
            if (b.Device == InputDevice.Pad) return pad.IsConnected && pad.IsButtonDown(PadButtons[b.Code]) && !_padHeldThroughFocusLoss.Contains(PadButtons[b.Code]);
            var key = KeyboardKeys[b.Code];
            if (key == Keys.Enter && alt) return false;
            return latched ? Down(key) : k.IsKeyDown(key) && !_heldThroughFocusLoss.Contains(key);
        }

        _buttons.Clear();
        _axes.Clear();
        // Indexed: the table's lists are read through interfaces, whose enumerators would be made every poll.
        var actions = InputBindings.Actions;
        for (var a = 0; a < actions.Count; a++)
        {
            var action = actions[a];
            var down = false;
            var list = bindings.Get(action.Id);
            for (var i = 0; i < list.Count; i++)
                if (BindingDown(list[i], latched: !action.Steers)) { down = true; break; }
            switch (action.Kind)
            {
                case InputActionKind.EscapeKey: input.SetKey(EngineKey.Escape, down); break;
                case InputActionKind.MenuKey: input.SetKey(EngineKey.Menu, down); break;
                case InputActionKind.AxisNegative or InputActionKind.AxisPositive:
                    var v = !down ? 0f : action.Kind == InputActionKind.AxisPositive ? 1f : -1f;
                    _axes[action.Target] = (_axes.TryGetValue(action.Target, out var sum) ? sum : 0f) + v;
                    break;
                default:
                    // Several actions may write one button: it is down when any of them is.
                    _buttons[action.Target] = (_buttons.TryGetValue(action.Target, out var was) && was) || down;
                    break;
            }
        }
        foreach (var (name, down) in _buttons) input.SetButton(name, down);

        float stickH = 0, stickV = 0;
        if (pad.IsConnected) (stickH, stickV) = InputMapping.ApplyDeadZone(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
        foreach (var (name, keys) in _axes)
        {
            // Both directions held cancel out; the stick, pushed further, wins over the keys.
            var stick = name == HorizontalAxis ? stickH : name == VerticalAxis ? stickV : 0f;
            input.SetAxis(name, InputMapping.Combine(Math.Clamp(keys, -1f, 1f), stick));
        }

        input.PressedBinding = FirstPressed(k, pad);
        _keyboardBefore = k;
        _padBefore = pad;

        var shift = Down(Keys.LeftShift) || Down(Keys.RightShift);
        input.SetButton(UIInputNames.Next, Down(Keys.Tab) && !shift);
        input.SetButton(UIInputNames.Previous, Down(Keys.Tab) && shift);
        input.SetButton(UIInputNames.FrameBack, Down(Keys.OemComma));
        input.SetButton(UIInputNames.FrameForward, Down(Keys.OemPeriod));
        input.SetButton(UIInputNames.Slower, Down(Keys.OemMinus) || Down(Keys.Subtract));
        input.SetButton(UIInputNames.Faster, Down(Keys.OemPlus) || Down(Keys.Add));
        input.SetButton(UIInputNames.Hitbox, Down(Keys.H));
    }

    private KeyboardState _keyboardBefore;
    private GamePadState _padBefore;

    /// <summary>The first key of the table, then pad button, that is down now and was not at the last update (the options page binds it).</summary>
    private InputBinding? FirstPressed(KeyboardState k, GamePadState pad)
    {
        for (var code = 1; code < KeyboardKeys.Length; code++)
        {
            var key = KeyboardKeys[code];
            if (key != Keys.None && k.IsKeyDown(key) && !_keyboardBefore.IsKeyDown(key)) return InputBinding.Key((InputKey)code);
        }
        if (!pad.IsConnected) return null;
        for (var code = 1; code < PadButtons.Length; code++)
        {
            var b = PadButtons[code];
            if (b != 0 && pad.IsButtonDown(b) && !(_padBefore.IsConnected && _padBefore.IsButtonDown(b))) return InputBinding.Pad((PadButton)code);
        }
        return null;
    }

    private const string HorizontalAxis = "Horizontal", VerticalAxis = "Vertical";
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private static readonly InputBindings _defaultBindings = new();

    // The table's key and pad names are the framework's own, so each maps by name once.
    private static readonly Keys[] KeyboardKeys = MapByName<InputKey, Keys>();
    private static readonly Buttons[] PadButtons = MapByName<PadButton, Buttons>();

    private static TTo[] MapByName<TFrom, TTo>() where TFrom : struct, Enum where TTo : struct, Enum
    {
        var values = Enum.GetValues<TFrom>();
        var map = new TTo[values.Max(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)) + 1];
        foreach (var v in values)
            if (Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) != 0)
                map[Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)] = Enum.Parse<TTo>(v.ToString());
        return map;
    }

    private static GamePadState ReadPad()
    {
        for (var i = 0; i < GamePad.MaximumGamePadCount && i < 4; i++)
        {
            var s = GamePad.GetState(i);
            if (s.IsConnected) return s;
        }
        return default;
    }

    private void UpdateMouse(InputState input, bool active, int w, int h, IntPtr window)
    {
        var m = Mouse.GetState();
        UpdateMouse(input, active, w, h, new Point(m.X, m.Y), m.LeftButton == ButtonState.Pressed, m.ScrollWheelValue,
            () => NativeWindow.TryGetPointer(window, out var x, out var y) ? new Point(x, y) : null);
    }

    /// <summary>The window's left-button events, between updates: a click shorter than an update still counts once.</summary>
    public void MouseButton(bool down, Point at) => _mouseLatch.Add(down, at);

    private readonly MouseLatch _mouseLatch = new();

    /// <summary>
    /// The mouse as pointer 0, from the poll (<paramref name="pos"/>, <paramref name="pressed"/>) and the button events
    /// latched since the last update. A latched press starts a press where it happened; a latched release ends one
    /// only when another press follows it before the poll (two clicks in one update), otherwise the poll ends it as
    /// before, where the pointer is now. <paramref name="nativePointer"/> is the window system's own pointer
    /// position (null: not available).
    /// </summary>
    internal void UpdateMouse(InputState input, bool active, int w, int h, Point pos, bool pressed, int wheel, Func<Point?> nativePointer)
    {
        bool Inside(Point p) => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h;
        var inside = Inside(pos);
        // The framework's position stays where the pointer left the window (it follows motion events, which stop at
        // the window's edge), so a control there kept its hover: the window system says where the pointer is.
        var hover = pos;
        if (!_mouseDown && nativePointer() is { } native) hover = native;
        input.HoverPosition = active && Inside(hover) ? new System.Numerics.Vector2(hover.X, hover.Y) : null;
        // 120 per notch on every platform the framework runs on.
        if (_wheelSeen) input.AddScroll((wheel - _wheelLast) / 120f);
        _wheelLast = wheel;
        _wheelSeen = true;
        var lostFocus = _wasActive && !active;
        _wasActive = active;

        var latched = _mouseLatch.BeginUpdate();
        for (var i = 0; i < latched.Count; i++)
        {
            var e = latched[i];
            if (e.Down && !_mouseDown && Inside(e.At)) Press(input, e.At, pos, nativePointer);
            else if (!e.Down && _mouseDown && i + 1 < latched.Count)
            {
                _mouseDown = false;
                input.QueuePointer(new PointerEvent(0, PointerPhase.Up, new System.Numerics.Vector2(e.At.X, e.At.Y)));
            }
        }
        if (!_mouseDown)
        {
            // A press starts only inside the window; a drag may then leave it.
            if (pressed && inside) Press(input, pos, pos, nativePointer);
            return;
        }
        // The framework's position follows relative motion events only; a device that reports absolute positions
        // (a tablet, a touch screen, a remote desktop) moves the pointer without them while the button is held.
        // The window system's own pointer position changes either way: a drag follows its change since the press.
        if (_pressedNative is { } start && nativePointer() is { } now)
            pos = new Point(_pressedAt.X + now.X - start.X, _pressedAt.Y + now.Y - start.Y);
        if (!pressed || lostFocus)
        {
            _mouseDown = false;
            input.QueuePointer(new PointerEvent(0, PointerPhase.Up, new System.Numerics.Vector2(pos.X, pos.Y)));
            return;
        }
        if (pos != _mouseLast)
        {
            _mouseLast = pos;
            input.QueuePointer(new PointerEvent(0, PointerPhase.Drag, new System.Numerics.Vector2(pos.X, pos.Y)));
        }
    }

    /// <summary>A press at <paramref name="at"/>; a later drag follows the pointer from where the poll has it now.</summary>
    private void Press(InputState input, Point at, Point polled, Func<Point?> nativePointer)
    {
        _mouseDown = true;
        _mouseLast = at;
        _pressedAt = polled;
        _pressedNative = nativePointer();
        input.QueuePointer(new PointerEvent(0, PointerPhase.Down, new System.Numerics.Vector2(at.X, at.Y)));
    }

    private void UpdateTouch(InputState input)
    {
        if (_touchBroken) return;
        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (Exception e) when (e is NotSupportedException or NotImplementedException or InvalidOperationException)
        {
            _touchBroken = true;
            return;
        }
        _seenTouches.Clear();
        foreach (var t in touches)
        {
            var id = t.Id + 1;
            var p = new System.Numerics.Vector2(t.Position.X, t.Position.Y);
            _seenTouches.Add(id);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    if (_touches.TryAdd(id, t.Position)) input.QueuePointer(new PointerEvent(id, PointerPhase.Down, p));
                    break;
                case TouchLocationState.Moved:
                    if (!_touches.ContainsKey(id)) { _touches[id] = t.Position; input.QueuePointer(new PointerEvent(id, PointerPhase.Down, p)); }
                    else if (_touches[id] != t.Position) { _touches[id] = t.Position; input.QueuePointer(new PointerEvent(id, PointerPhase.Drag, p)); }
                    break;
                case TouchLocationState.Released:
                    if (_touches.Remove(id)) input.QueuePointer(new PointerEvent(id, PointerPhase.Up, p));
                    break;
            }
        }
        // A touch that vanished without a release (the window lost it) still ends.
        _endedTouches.Clear();
        foreach (var id in _touches.Keys)
            if (!_seenTouches.Contains(id)) _endedTouches.Add(id);
        foreach (var id in _endedTouches)
        {
            var last = _touches[id];
            _touches.Remove(id);
            input.QueuePointer(new PointerEvent(id, PointerPhase.Up, new System.Numerics.Vector2(last.X, last.Y)));
        }
    }
}
