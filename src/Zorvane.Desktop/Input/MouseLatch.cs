using Microsoft.Xna.Framework;

namespace Zorvane.Desktop.Input;

/// <summary>
/// The mouse is polled once per update, and the poll reads the button as it is at that moment: a click whose press
/// and release both fall between two polls (a quick click, `xdotool click`, a tap on a touch pad) is never seen.
/// The window's left-button events arrive between updates; this keeps them in order until the next update takes
/// them, as <see cref="KeyLatch"/> does for the keys.
/// </summary>
public sealed class MouseLatch
{
    /// <summary>More than any hand makes in one display frame; a window whose updates stopped keeps only the latest.</summary>
    private const int MaxEvents = 32;

    private readonly object _gate = new();
    private readonly List<MouseButtonEvent> _events = new();
    private readonly List<MouseButtonEvent> _taken = new();

    /// <summary>A press (or release) of the left button at a point of the window, from the window system (any thread).</summary>
    public void Add(bool down, Point at)
    {
        lock (_gate)
        {
            if (_events.Count == MaxEvents) _events.RemoveAt(0);
            _events.Add(new MouseButtonEvent(down, at));
        }
    }

    /// <summary>Starts an update: the events since the last one, oldest first (valid until the next call).</summary>
    public IReadOnlyList<MouseButtonEvent> BeginUpdate()
    {
        _taken.Clear();
        lock (_gate)
        {
            _taken.AddRange(_events);
            _events.Clear();
        }
        return _taken;
    }

    /// <summary>The window lost the focus: a click from before it is not carried over.</summary>
    public void Clear()
    {
        lock (_gate) _events.Clear();
    }
}

public readonly record struct MouseButtonEvent(bool Down, Point At);
