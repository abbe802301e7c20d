/*
 * Keeps the open windows sorted by sibling index, highest first, as UIWindow.Open and Close add
 * and remove them. OnKeyInput offers the input down that order until a window returns true.
 */
using Zorvane.Engine;

namespace Zorvane.Shell;

/// <summary>The scene's window manager: open windows top-most first, and the hand-out of key input.</summary>
public class UISystem : Behaviour
{
    private readonly List<UIWindow> _windows = new();
    private readonly List<UIWindow> _tempWindows = new();

    public IReadOnlyList<UIWindow> Windows => _windows;

    public void OnWindowEnabled(UIWindow? window)
    {
        if (window == null) return;
        if (!_windows.Contains(window)) _windows.Add(window);
        ArrangeWindowOrder();
    }

    public void OnWindowDisabled(UIWindow? window)
    {
        if (window == null) return;
        _windows.Remove(window);
        ArrangeWindowOrder();
    }

    public void ArrangeWindowOrder() => _windows.Sort(UIWindow.CompareBySiblingIndexReverse);

    public UIWindow? GetTopWindow() => _windows.Count > 0 ? _windows[0] : null;

    public bool OnKeyInput()
    {
        if (_windows.Count == 0) return false;
        _tempWindows.Clear();
        // A handler may open or close windows, which changes _windows; enumerating that list
        // directly would then throw.
        _tempWindows.AddRange(_windows);
        var taken = false;
        foreach (var w in _tempWindows)
        {
            // Skips a window that an earlier handler in this pass took out of the scene.
            if (w == null || !w.IsInScene) continue;
            if (w.OnKeyInput()) { taken = true; break; }
        }
        _tempWindows.Clear();
        return taken;
    }
}
