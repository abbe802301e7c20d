using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// The scene's window manager: the enabled windows top-most first, the hand-out of key input, and the opening of
/// windows from their templates. Its own place in the UI is the canvas: every window it opens is a child of it.
/// </summary>
public class UISystem : Behaviour
{
    private readonly List<UIWindow> _windows = new();
    private readonly List<UIWindow> _tempWindows = new();

    public IReadOnlyList<UIWindow> Windows => _windows;

    /// <summary>The scene's canvas scaler (the canvas scales its reference resolution itself).</summary>
    public UICanvas? _CanvasScaler => IsInScene ? Runtime.UI : null;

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
        _tempWindows.AddRange(_windows);
        var taken = false;
        foreach (var w in _tempWindows)
        {
            if (w == null || !w.IsInScene) continue;
            if (w.OnKeyInput()) { taken = true; break; }
        }
        _tempWindows.Clear();
        return taken;
    }

    /// <summary>
    /// Makes the window of the template at <paramref name="prefabPath"/>: the kind its root names (a plain
    /// <see cref="UIWindow"/> when it names none), its tree named after the template and put last under the canvas,
    /// so it is drawn above every other window and is offered the key input first. Null, logged with the path, when
    /// the template is missing or broken or names a kind the game does not know.
    /// </summary>
    public UIWindow? OpenWindow(string prefabPath) => OpenWindow<UIWindow>(prefabPath);

    /// <summary><see cref="OpenWindow(string)"/> of a window of kind <typeparamref name="T"/>; null when the template makes another kind.</summary>
    public T? OpenWindow<T>(string prefabPath) where T : UIWindow
    {
        if (!IsInScene) return null;
        if (LoadTemplate(Runtime, prefabPath) is not { } template) return null;
        var kind = template.Behaviour ?? nameof(UIWindow);
        if (UIWindowKinds.Create(kind) is not { } made)
        {
            Log.Error("[UISystem] The window " + prefabPath + " names an unknown kind: " + kind);
            return null;
        }
        if (made is not T window)
        {
            Log.Warning("[UISystem] The window " + prefabPath + " is a " + kind + ", not a " + typeof(T).Name);
            return null;
        }
        var root = template.Instantiate(LocalizedText.ResolverFor(Runtime.Localization));
        root.Name = template.Name;
        UIUtil.SetDefaultScale(root);
        Runtime.UI.Root.Add(root);
        window.Bind(root, prefabPath);
        Scene.Add(window);
        ArrangeWindowOrder();
        return window;
    }

    /// <summary>The two-button message box, or null when its template is missing or is not a message box.</summary>
    public UIMessageBox? OpenMessageBox() => OpenWindow<UIMessageBox>(Define._uiMessageBoxPath);

    /// <summary>A template's tree with localized texts, not yet parented; null, logged with the path, when it cannot be read.</summary>
    public static UIElement? InstantiateTemplate(Runtime runtime, string path) =>
        LoadTemplate(runtime, path)?.Instantiate(LocalizedText.ResolverFor(runtime.Localization));

    private static UITemplate? LoadTemplate(Runtime runtime, string path)
    {
        // A broken file is reported by the store with its reason; either way the caller hears which window it was.
        var template = runtime.Resources.Load<UITemplate>(path);
        if (template == null) Log.Error("[UISystem] No window template " + path + " (missing or broken)");
        return template;
    }
}
