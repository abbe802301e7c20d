using Zorvane.Engine;

namespace Zorvane.Shell;

/// <summary>Base of every window: enabled windows register with the scene's window manager.</summary>
public class UIWindow : Behaviour
{
    private static int _siblingCounter;
    private UISystem? _uiSystem;
    private bool _enabled;
    private int _siblingIndex;

    /// <summary>The veil over the stage while the window is open; the host draws it without knowing about windows.</summary>
    protected readonly DimItem _dim = new();

    public UISystem? _UISystem => _uiSystem ??= IsInScene ? Scene.Find<UISystem>() : null;

    public bool IsOpen => _enabled;

    protected override void OnCreated()
    {
        Runtime.Render.AddDim(_dim);
        OnAwake();
    }

    public virtual void OnAwake() { }

    /// <summary>Returns true to take the key input of this display frame.</summary>
    public virtual bool OnKeyInput() => false;

    public virtual void Open()
    {
        if (_enabled) return;
        _enabled = true;
        _dim.Visible = true;
        // An opened window is drawn last, so it becomes the top-most one.
        _siblingIndex = ++_siblingCounter;
        _UISystem?.OnWindowEnabled(this);
        OnOpened();
    }

    public virtual void Close()
    {
        if (!_enabled) return;
        _enabled = false;
        _dim.Visible = false;
        _UISystem?.OnWindowDisabled(this);
        OnClosed();
    }

    protected virtual void OnOpened() { }
    protected virtual void OnClosed() { }

    protected override void OnDestroyed()
    {
        Close();
        if (IsInScene) Runtime.Render.RemoveDim(_dim);
    }

    public int GetSiblingIndex() => _siblingIndex;

    public static int CompareBySiblingIndex(UIWindow? a, UIWindow? b)
    {
        if (a == null) return b == null ? 0 : -1;
        if (b == null) return 1;
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    public static int CompareBySiblingIndexReverse(UIWindow? a, UIWindow? b) => -CompareBySiblingIndex(a, b);
}
