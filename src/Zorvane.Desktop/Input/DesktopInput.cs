using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zorvane.Engine;
// The virtual buttons and axes are named by the game; until the bindings table exists, they are mapped here.
using Zorvane.Shell;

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

    /// <summary>The window's key events, between updates: a tap shorter than an update still counts once.</summary>
    public void KeyDown(Keys key) => _latch.KeyDown(key);

    public void KeyUp(Keys key) => _latch.KeyUp(key);

    /// <summary>The window lost the focus: keys latched or held by events are forgotten.</summary>
    public void LoseFocus() => _latch.Clear();

    public void Update(InputState input, bool active, int windowWidth, int windowHeight, IntPtr window = default)
    {
        UpdateKeys(input, Keyboard.GetState(), ReadPad());
        UpdateMouse(input, active, windowWidth, windowHeight, window);
        UpdateTouch(input);
    }

    /// <summary>
    /// Keys and pad into the input state. Axes and "Slow" steer and follow the keys held at the poll only; the other
    /// buttons and keys also count a key tapped since the last update.
    /// </summary>
    internal void UpdateKeys(InputState input, KeyboardState k, GamePadState pad)
    {
        _latch.BeginUpdate();
        bool Down(Keys key) => _latch.IsDown(k, key);

        var keyH = InputMapping.KeyAxis(k.IsKeyDown(Keys.Left) || k.IsKeyDown(Keys.A), k.IsKeyDown(Keys.Right) || k.IsKeyDown(Keys.D));
        var keyV = InputMapping.KeyAxis(k.IsKeyDown(Keys.Down) || k.IsKeyDown(Keys.S), k.IsKeyDown(Keys.Up) || k.IsKeyDown(Keys.W));
        float padH = 0, padV = 0;
        bool padSlow = false, padStart = false, padBack = false, padB = false;
        bool padUp = false, padDown = false, padLeft = false, padRight = false;
        if (pad.IsConnected)
        {
            var (sx, sy) = InputMapping.ApplyDeadZone(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
            var dpadH = InputMapping.KeyAxis(pad.DPad.Left == ButtonState.Pressed, pad.DPad.Right == ButtonState.Pressed);
            var dpadV = InputMapping.KeyAxis(pad.DPad.Down == ButtonState.Pressed, pad.DPad.Up == ButtonState.Pressed);
            padH = InputMapping.Combine(sx, dpadH);
            padV = InputMapping.Combine(sy, dpadV);
            padSlow = pad.Buttons.A == ButtonState.Pressed;
            padStart = pad.Buttons.Start == ButtonState.Pressed;
            padBack = pad.Buttons.Back == ButtonState.Pressed;
            padB = pad.Buttons.B == ButtonState.Pressed;
            padUp = pad.DPad.Up == ButtonState.Pressed;
            padDown = pad.DPad.Down == ButtonState.Pressed;
            padLeft = pad.DPad.Left == ButtonState.Pressed;
            padRight = pad.DPad.Right == ButtonState.Pressed;
        }

        var alt = Down(Keys.LeftAlt) || Down(Keys.RightAlt);
        var enter = Down(Keys.Enter);
        var f11 = Down(Keys.F11);
        ToggleFullscreenPressed = (f11 && !_f11Before) || (alt && enter && !_enterBefore);
        _f11Before = f11;
        _enterBefore = enter;

        input.SetAxis(ButtonName._horizontal, InputMapping.Combine(keyH, padH));
        input.SetAxis(ButtonName._vertical, InputMapping.Combine(keyV, padV));
        input.SetButton(ButtonName._slow, k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift) || padSlow);
        // Alt+Enter is the full-screen key, not Start.
        input.SetButton(ButtonName._start, (enter && !alt) || padStart);
        input.SetButton(ButtonName._screenshot, Down(Keys.F12));
        input.SetKey(EngineKey.Escape, Down(Keys.Escape));
        input.SetKey(EngineKey.Menu, padBack);

        // The focus keys of an open window; during play the same arrows also steer through the axes above.
        var shift = Down(Keys.LeftShift) || Down(Keys.RightShift);
        input.SetButton(UIInputNames.Up, Down(Keys.Up) || padUp);
        input.SetButton(UIInputNames.Down, Down(Keys.Down) || padDown);
        input.SetButton(UIInputNames.Left, Down(Keys.Left) || padLeft);
        input.SetButton(UIInputNames.Right, Down(Keys.Right) || padRight);
        input.SetButton(UIInputNames.Next, Down(Keys.Tab) && !shift);
        input.SetButton(UIInputNames.Previous, Down(Keys.Tab) && shift);
        input.SetButton(UIInputNames.Submit, (enter && !alt) || Down(Keys.Space) || padSlow);
        input.SetButton(UIInputNames.Cancel, padB);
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
        var pos = new Point(m.X, m.Y);
        var pressed = m.LeftButton == ButtonState.Pressed;
        var inside = pos.X >= 0 && pos.Y >= 0 && pos.X < w && pos.Y < h;
        input.HoverPosition = active && inside ? new System.Numerics.Vector2(pos.X, pos.Y) : null;
        // 120 per notch on every platform the framework runs on.
        if (_wheelSeen) input.AddScroll((m.ScrollWheelValue - _wheelLast) / 120f);
        _wheelLast = m.ScrollWheelValue;
        _wheelSeen = true;
        var lostFocus = _wasActive && !active;
        _wasActive = active;
        if (!_mouseDown)
        {
            // A press starts only inside the window; a drag may then leave it.
            if (pressed && inside)
            {
                _mouseDown = true;
                _mouseLast = _pressedAt = pos;
                _pressedNative = NativeWindow.TryGetPointer(window, out var gx, out var gy) ? new Point(gx, gy) : null;
                input.QueuePointer(new PointerEvent(0, PointerPhase.Down, new System.Numerics.Vector2(pos.X, pos.Y)));
            }
            return;
        }
        // The framework's position follows relative motion events only; a device that reports absolute positions
        // (a tablet, a touch screen, a remote desktop) moves the pointer without them while the button is held.
        // The window system's own pointer position changes either way: a drag follows its change since the press.
        if (_pressedNative is { } start && NativeWindow.TryGetPointer(window, out var nx, out var ny))
            pos = new Point(_pressedAt.X + nx - start.X, _pressedAt.Y + ny - start.Y);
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
