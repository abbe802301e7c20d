using System.Numerics;

namespace Zorvane.Engine.Input;

public enum EngineKey { Escape, Menu }

public enum PointerPhase { Down, Drag, Up }

public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 ScreenPosition);

/// <summary>
/// What the game reads of the input, by name: virtual buttons ("Start", "Screenshot", "Slow"), axes
/// ("Horizontal", "Vertical") and the Escape and Menu keys. The host (or a test script) writes the raw state
/// before each display frame; "went down" means down now and not in the previous display frame.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttonsBefore = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly bool[] _keys = new bool[2];
    private readonly bool[] _keysBefore = new bool[2];
    private readonly Queue<PointerEvent> _pointerQueue = new();

    public PointerRouter Pointers { get; } = new();

    public void SetButton(string name, bool down) => _buttons[name] = down;

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetKey(EngineKey key, bool down) => _keys[(int)key] = down;

    public void QueuePointer(PointerEvent e) => _pointerQueue.Enqueue(e);

    /// <summary>Where the mouse rests over the window in pixels (null: outside, or no mouse); the UI's hover follows it.</summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>
    /// The first bindable key or pad button that went down this display frame, or null: what the options page
    /// binds when it waits for a key. The host writes it before the frame; it is cleared after the frame.
    /// </summary>
    public InputBinding? PressedBinding { get; set; }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The characters typed this display frame, in order ('\b' for Backspace); a focused text field takes them.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>The host reports a typed character (the keyboard's text, after its layout and dead keys).</summary>
    public void Type(char c) => _typed.Append(c);

    /// <summary>Mouse-wheel notches this display frame, positive away from the player (scrolls a list up).</summary>
    public float ScrollDelta { get; private set; }

    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) ScrollDelta += notches;
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _buttons.Keys.ToList()) _buttons[k] = false;
        foreach (var k in _axes.Keys.ToList()) _axes[k] = 0;
        Array.Clear(_keys);
        HoverPosition = null;
    }

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var d) && d;

    public bool GetButtonDown(string name) => GetButton(name) && !(_buttonsBefore.TryGetValue(name, out var b) && b);

    public bool GetButtonUp(string name) => !GetButton(name) && _buttonsBefore.TryGetValue(name, out var b) && b;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public bool GetKey(EngineKey key) => _keys[(int)key];

    public bool GetKeyDown(EngineKey key) => _keys[(int)key] && !_keysBefore[(int)key];

    internal void DispatchPointers()
    {
        while (_pointerQueue.TryDequeue(out var e)) Pointers.Dispatch(e);
    }

    /// <summary>Called after every display frame: this frame's state becomes the previous one.</summary>
    internal void EndFrame()
    {
        _buttonsBefore.Clear();
        foreach (var kv in _buttons) _buttonsBefore[kv.Key] = kv.Value;
        Array.Copy(_keys, _keysBefore, _keys.Length);
        ScrollDelta = 0;
        PressedBinding = null;
        _typed.Clear();
    }
}
