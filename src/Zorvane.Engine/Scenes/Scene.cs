/*
 * Holds a scene's objects and passes lifecycle calls to them, logging what a callback throws so
 * the other objects still get theirs. Add attaches an object before its creation callback, Frame
 * and LateFrame walk a shared snapshot, and Unload takes everything out through Remove.
 */
namespace Zorvane.Engine.Scenes;

/// <summary>A loaded scene: its objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<Behaviour> _objects = new();
    private readonly List<Behaviour> _pass = new();

    internal Scene(string name, Runtime runtime) { Name = name; Runtime = runtime; }

    public string Name { get; }
    public Runtime Runtime { get; }
    public IReadOnlyList<Behaviour> Objects => _objects;

    /// <summary>Adds an object; its <see cref="Behaviour.OnCreated"/> runs at once.</summary>
    public T Add<T>(T obj) where T : Behaviour
    {
        obj.Attach(this);
        _objects.Add(obj);
        // An object whose creation throws is logged but stays in the scene and still gets frame
        // calls.
        try { obj.InvokeCreated(); }
        catch (Exception e) { Log.Error("[Scene] " + obj.GetType().Name + " failed at creation: " + e); }
        return obj;
    }

    public T? Find<T>() where T : class
    {
        foreach (var o in _objects) if (o is T t) return t;
        return null;
    }

    public void Remove(Behaviour obj)
    {
        if (!_objects.Remove(obj)) return;
        Runtime.Routines.StopAll(obj);
        try { obj.InvokeDestroyed(); }
        catch (Exception e) { Log.Error("[Scene] " + obj.GetType().Name + " failed while destroyed: " + e); }
        // Detached last, because Scene and Runtime throw on a detached object and OnDestroyed may
        // use them.
        obj.Detach();
    }

    internal void Frame()
    {
        _pass.Clear();
        // Callbacks may add or remove objects while the copy is walked; one added now waits for
        // the next pass, one removed is skipped below.
        _pass.AddRange(_objects);
        foreach (var o in _pass)
        {
            if (!o.IsInScene) continue;
            try { o.InvokeFrame(); }
            catch (Exception e) { Log.Error("[Scene] " + o.GetType().Name + ": " + e); }
        }
    }

    internal void LateFrame()
    {
        _pass.Clear();
        _pass.AddRange(_objects);
        foreach (var o in _pass)
        {
            if (!o.IsInScene) continue;
            try { o.InvokeLateFrame(); }
            catch (Exception e) { Log.Error("[Scene] " + o.GetType().Name + ": " + e); }
        }
    }

    internal void Unload()
    {
        // Newest first, so removing an entry shifts none still to visit.
        for (var i = _objects.Count - 1; i >= 0; i--) Remove(_objects[i]);
    }
}
