using System.Collections;

namespace Zorvane.Engine.Scenes;

/// <summary>
/// An object that lives in a scene. The scene calls <see cref="OnCreated"/> once, <see cref="OnFrame"/> every
/// display frame, <see cref="OnLateFrame"/> after every display frame's updates and routines, and
/// <see cref="OnDestroyed"/> when the scene ends or the object is removed.
/// </summary>
public abstract class Behaviour
{
    private Scene? _scene;

    public Scene Scene => _scene ?? throw new InvalidOperationException("The object is not in a scene.");
    public bool IsInScene => _scene != null;
    public Runtime Runtime => Scene.Runtime;

    internal void Attach(Scene scene) => _scene = scene;
    internal void Detach() => _scene = null;

    protected virtual void OnCreated() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDestroyed() { }

    internal void InvokeCreated() => OnCreated();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Starts a display-frame routine owned by this object; <paramref name="onFailed"/> hears of its failure, if it fails.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, Action<Exception>? onFailed = null) => Scene.Runtime.Routines.Start(routine, this, onFailed);
    public void StopRoutine(RoutineHandle? handle) => Scene.Runtime.Routines.Stop(handle);
}
