using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// Base of every window and page: a scene object plus the root of its UI tree under the canvas. The window is
/// enabled while its root is shown; an enabled window is registered with the scene's window manager, which hands it
/// the key input in drawing order. A window made by <see cref="UISystem.OpenWindow"/> is open from its creation;
/// one that lives in the scene (the stage windows) makes its tree from <see cref="TemplatePath"/> at creation and
/// stays hidden until <see cref="Open"/>.
/// </summary>
[WindowKind]
public class UIWindow : Behaviour
{
    private UISystem? _uiSystem;
    private UIElement? _root;
    private bool _enabled;
    private DimItem? _dim;

    /// <summary>The window's own tree: its scene object, transform and anchored rectangle are all the root element.</summary>
    public UIElement? _Go => _root;
    public UIElement? _Trans => _root;
    public UIElement? _RectTrans => _root;

    public UISystem? _UISystem => _uiSystem ??= IsInScene ? Scene.Find<UISystem>() : null;

    /// <summary>The template the tree was made from, or null (a window without one has an empty tree).</summary>
    public string? _PrefabPath { get; private set; }

    public bool IsOpen => _enabled;

    /// <summary>The veil over the stage while the window is open, for windows that dim what lies under them.</summary>
    public DimItem? _Dim => _dim;

    /// <summary>The template a window living in the scene makes at creation ("UI/" + name), or null.</summary>
    protected virtual string? TemplatePath => null;

    /// <summary>Whether the window dims the scene under it while open (the stage windows do; pages are opaque).</summary>
    protected virtual bool DimsScene => false;

    /// <summary>Called by the window manager before the window joins the scene: its tree, already under the canvas.</summary>
    internal void Bind(UIElement root, string prefabPath)
    {
        _root = root;
        _PrefabPath = prefabPath;
    }

    protected override void OnCreated()
    {
        if (DimsScene) _dim = Runtime.Render.AddDim(new DimItem());
        if (_root == null)
        {
            // A window without a template (or whose template cannot be read) still works by its keys: it gets an
            // empty tree, so it has a place among the windows and the canvas knows a window is open.
            var path = TemplatePath;
            _root = path != null ? UISystem.InstantiateTemplate(Runtime, path) : null;
            _PrefabPath = _root != null ? path : null;
            _root ??= new UIElement { Name = GetType().Name, IsWindow = true, AnchorMin = System.Numerics.Vector2.Zero, AnchorMax = System.Numerics.Vector2.One };
            _root.Active = false;
            Runtime.UI.Root.Add(_root);
        }
        OnAwake();
        if (_root.Active) Show();
    }

    public virtual void OnAwake() { }

    /// <summary>Returns true to take the key input of this display frame.</summary>
    public virtual bool OnKeyInput() => false;

    /// <summary>Shows the window above every other one.</summary>
    public virtual void Open()
    {
        if (_enabled) return;
        _root?.SetAsLastSibling();
        Show();
    }

    public virtual void Close() => Hide();

    protected virtual void OnOpened() { }
    protected virtual void OnClosed() { }

    private void Show()
    {
        if (_enabled) return;
        _enabled = true;
        if (_root != null) _root.Active = true;
        if (_dim != null) _dim.Visible = true;
        _UISystem?.OnWindowEnabled(this);
        OnOpened();
    }

    private void Hide()
    {
        if (!_enabled) return;
        _enabled = false;
        if (_root != null) _root.Active = false;
        if (_dim != null) _dim.Visible = false;
        _UISystem?.OnWindowDisabled(this);
        OnClosed();
    }

    protected override void OnDestroyed()
    {
        Hide();
        _root?.Destroy();
        if (_dim != null && IsInScene) Runtime.Render.RemoveDim(_dim);
    }

    /// <summary>An element of the window's tree by name, or null.</summary>
    public T? Find<T>(string name) where T : UIElement => _root?.Find<T>(name);

    /// <summary>Calls <paramref name="onClick"/> when the named button is clicked; a missing button is logged and null.</summary>
    public UIButton? BindButton(string name, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        if (Find<UIButton>(name) is not { } button)
        {
            Log.Warning("[" + GetType().Name + "] No button " + name + " in " + (_PrefabPath ?? "the window"));
            return null;
        }
        button.Clicked += onClick;
        return button;
    }

    /// <summary>Removes the window from the scene, tree and all (a window made by <see cref="UISystem.OpenWindow"/> is done with).</summary>
    public void Destroy()
    {
        if (IsInScene) Scene.Remove(this);
    }

    /// <summary>Its position among its parent's children (for a window, among the canvas's: the drawing order).</summary>
    public int GetSiblingIndex() => _root?.Parent != null ? _root.SiblingIndex : -1;

    public static int CompareBySiblingIndex(UIWindow? a, UIWindow? b)
    {
        if (a == null) return b == null ? 0 : -1;
        if (b == null) return 1;
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    public static int CompareBySiblingIndexReverse(UIWindow? a, UIWindow? b) => -CompareBySiblingIndex(a, b);
}
