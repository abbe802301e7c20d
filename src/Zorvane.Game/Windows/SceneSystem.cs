using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// The controller of a scene. Every display frame the scene's windows are offered the key input first
/// (top-most first); the controller sees it only when none took it, and not in a frame whose navigation keys
/// went to an open window of the canvas (so those keys never steer or pause the stage under a window).
/// </summary>
public class SceneSystem : Behaviour
{
    public UISystem? _UISystem { get; private set; }
    public bool _HasKeyInputFocus { get; private set; }

    protected sealed override void OnCreated()
    {
        _UISystem = Scene.Find<UISystem>();
        OnAwake();
    }

    protected sealed override void OnFrame()
    {
        _HasKeyInputFocus = true;
        if (_UISystem != null && _UISystem.OnKeyInput()) _HasKeyInputFocus = false;
        if (Runtime.UITookKeys) _HasKeyInputFocus = false;
        OnUpdate();
    }

    public virtual void OnAwake() { }
    public virtual void OnUpdate() { }
}
