using Microsoft.Xna.Framework.Input;

namespace Zorvane.Desktop.Input;

/// <summary>
/// The keyboard is polled once per update, and the window system delivers a press and its release in the same
/// batch when a key is tapped quickly (or sent by a tool): the poll then never sees it. The window's key events
/// arrive between updates; this keeps every key that went down since the last update, so the update still sees it
/// down once (and released at the next).
/// A key that the last update saw down and that is pressed again before the next one (released and pressed during
/// a slow frame, or tapped in two updates running) would look held through, and its press would be lost: that
/// update sees it up, and the next one down.
/// </summary>
public sealed class KeyLatch
{
    private readonly HashSet<Keys> _held = new();
    private readonly HashSet<Keys> _pressed = new();
    private readonly HashSet<Keys> _thisUpdate = new();
    private readonly HashSet<Keys> _pressedAgain = new();
    private readonly HashSet<Keys> _upThisUpdate = new();
    // The keys this update has reported down so far: a press before the next update is a new one only after it sees them up.
    private readonly HashSet<Keys> _reportedDown = new();

    /// <summary>A key event from the window; auto-repeat of a held key is not a new press.</summary>
    public void KeyDown(Keys key)
    {
        if (!_held.Add(key)) return;
        if (_reportedDown.Contains(key)) _pressedAgain.Add(key);
        else _pressed.Add(key);
    }

    public void KeyUp(Keys key) => _held.Remove(key);

    /// <summary>The keys whose press the window reported and whose release it has not yet.</summary>
    public IReadOnlyCollection<Keys> Held => _held;

    /// <summary>
    /// Starts an update: the keys pressed since the last one become this update's, and the latch empties. A key
    /// the last update saw down and that was pressed again is up in this update and down in the next.
    /// </summary>
    public void BeginUpdate()
    {
        _thisUpdate.Clear();
        _thisUpdate.UnionWith(_pressed);
        _pressed.Clear();
        _pressed.UnionWith(_pressedAgain);
        _upThisUpdate.Clear();
        _upThisUpdate.UnionWith(_pressedAgain);
        _pressedAgain.Clear();
        _reportedDown.Clear();
    }

    /// <summary>Down in this update: down at the poll, or pressed since the last update even if already released; up when pressed again after a release.</summary>
    public bool IsDown(KeyboardState polled, Keys key)
    {
        var down = !_upThisUpdate.Contains(key) && (polled.IsKeyDown(key) || _thisUpdate.Contains(key));
        if (down) _reportedDown.Add(key);
        return down;
    }

    /// <summary>The window lost the focus: its releases may never arrive, and a tap from before is not carried over.</summary>
    public void Clear()
    {
        _held.Clear();
        _pressed.Clear();
        _thisUpdate.Clear();
        _pressedAgain.Clear();
        _upThisUpdate.Clear();
        _reportedDown.Clear();
    }
}
