namespace Zorvane.Engine.Scenes;

/// <summary>Scenes by name. A load asked for during a frame takes effect at the start of the next display frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private string? _pending;

    internal SceneManager(Runtime runtime) { _runtime = runtime; }

    public Scene? Current { get; private set; }

    /// <summary>The scene asked for in this frame, loaded at the start of the next one (null: none).</summary>
    public string? Pending => _pending;

    /// <summary>Raised after a scene was built (the host uses it, for example, to show or hide the cursor).</summary>
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error("[SceneManager] Unknown scene: " + name); return; }
        _pending = name;
    }

    /// <summary>Loads at once (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        _pending = null;
        if (!_builders.TryGetValue(name, out var build)) { Log.Error("[SceneManager] Unknown scene: " + name); return; }
        Current?.Unload();
        _runtime.Render.Clear();
        _runtime.UI.Clear();
        Current = new Scene(name, _runtime);
        build(Current);
        Loaded?.Invoke(Current);
    }

    internal void ApplyPending()
    {
        if (_pending is { } name) LoadSceneNow(name);
    }

    internal void UnloadCurrent()
    {
        Current?.Unload();
        Current = null;
    }
}
