namespace Zorvane.Engine.Core;

public sealed class RuntimeOptions
{
    public string ContentRoot { get; init; } = ResourceStore.DefaultContentRoot;
    /// <summary>Null keeps the preferences in memory.</summary>
    public Preferences? Preferences { get; init; }
    public IAudioSystem? Audio { get; init; }
    public IScreenshotService? Screenshots { get; init; }
    /// <summary>What the text system can draw; null: everything (headless).</summary>
    public IGlyphCoverage? Glyphs { get; init; }
}

/// <summary>
/// The engine: scenes, display-frame routines, engine time, resources, preferences, audio, input and the
/// render world. A host (the desktop program, or a headless runner) creates one, makes it current, and calls
/// <see cref="Tick"/> once per display frame.
/// </summary>
/// <remarks>
/// One runtime is one simulation: the game's run-wide systems live in its <see cref="GetState{T}"/> slots, so
/// several runtimes run side by side in one process. Which one is current is not process-wide: the innermost
/// <see cref="Enter"/> scope on this thread, else the one <see cref="MakeCurrent"/> set in this flow of execution
/// (it follows the caller into the tasks it starts).
/// </remarks>
public sealed class Runtime
{
    private static readonly AsyncLocal<Runtime?> _flowCurrent = new();
    [ThreadStatic] private static Runtime? _entered;
    private object?[] _states = [];

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Resources = new ResourceStore(options.ContentRoot);
        VisualTemplate.RegisterLoader(Resources);
        AudioClipLoader.Register(Resources);
        UITemplate.RegisterLoader(Resources);
        TextAsset.RegisterLoader(Resources);
        Preferences = options.Preferences ?? new Preferences();
        Audio = options.Audio ?? new HeadlessAudioSystem();
        Screenshots = options.Screenshots;
        _glyphs = options.Glyphs;
        Scenes = new SceneManager(this);
        Games = new GamesServices(MainThread);
        UI.SetScreenSize(Screen.Width, Screen.Height);
        Screen.SizeChanged += () => UI.SetScreenSize(Screen.Width, Screen.Height);
        Input.Pointers.Add(UI);
    }

    /// <summary>The engine of the running simulation (the game's singletons reach their services through it).</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is running.");
    public static bool HasCurrent => CurrentOrNull != null;
    public static Runtime? CurrentOrNull => _entered ?? _flowCurrent.Value;

    public EngineTime Time { get; } = new();
    public ScreenSettings Screen { get; } = new();
    public ResourceStore Resources { get; }
    public Preferences Preferences { get; }
    /// <summary>The observable settings, each tied to its preference key.</summary>
    public SettingsStore Settings => Preferences.Settings;
    public IAudioSystem Audio { get; }
    public IScreenshotService? Screenshots { get; set; }
    public InputState Input { get; } = new();
    /// <summary>The keys and pad buttons of the game's actions, kept in the preferences (the host reads it every update).</summary>
    public InputBindings Bindings => _bindings ??= new InputBindings(Preferences);
    private InputBindings? _bindings;
    public RenderWorld Render { get; } = new();
    /// <summary>The UI canvas: windows and pages drawn over the scene, with pointer and focus routing.</summary>
    public UICanvas UI { get; } = new();
    /// <summary>True in a display frame when an open UI window used a navigation key (Enter, an arrow, Tab...): the scene does not read the keys then.</summary>
    public bool UITookKeys { get; private set; }
    public PlayStatus Play { get; } = new();
    public RoutineRunner Routines { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>Work posted from other threads (and callbacks that must come later), run at the start of each display frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The games services: the platform's own, the active one and where their screens open.</summary>
    public GamesServices Games { get; }

    /// <summary>The game's texts by table, key and the current locale (made on first use).</summary>
    public LocalizationService Localization => _localization ??= new LocalizationService(Resources, Settings, _glyphs);
    private LocalizationService? _localization;
    private readonly IGlyphCoverage? _glyphs;

    /// <summary>Makes this the current engine of the caller's flow: its code, and the tasks it starts from now on.</summary>
    public void MakeCurrent() => _flowCurrent.Value = this;

    /// <summary>
    /// Makes this the current engine on this thread until the scope is disposed (scopes nest): how one thread steps
    /// two simulations in turn. Allocates nothing.
    /// </summary>
    public Scope Enter()
    {
        var previous = _entered;
        _entered = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Runtime? _previous;
        internal Scope(Runtime? previous) => _previous = previous;
        public void Dispose() => _entered = _previous;
    }

    /// <summary>
    /// The state of type <typeparamref name="T"/> that a layer above the engine keeps for this run (the game's
    /// run-wide systems, the running stage), or null. The engine holds it and never reads it.
    /// </summary>
    public T? GetState<T>() where T : class
    {
        var i = StateSlot<T>.Index;
        var states = _states;
        return i < states.Length ? (T?)states[i] : null;
    }

    public void SetState<T>(T? value) where T : class
    {
        var i = StateSlot<T>.Index;
        if (i >= _states.Length) Array.Resize(ref _states, i + 1);
        _states[i] = value;
    }

    private static int _stateSlots;

    // One slot number per type, handed out on first use.
    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _stateSlots) - 1;
    }

    /// <summary>Raised when the game asks to end the program (leaving a stage with no menu to return to).</summary>
    public event Action? QuitRequested;
    public bool QuitWasRequested { get; private set; }

    /// <summary>Raised on the main thread when files are dropped on the window (their paths, in the order given).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The host's window had files dropped on it.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) FilesDropped?.Invoke(paths);
    }

    /// <summary>Raised when the program loses the input focus (the stage pauses).</summary>
    public event Action? FocusLost;

    /// <summary>The window lost the focus: held keys and buttons are released, and whoever listens is told.</summary>
    public void LoseFocus(bool notify = true)
    {
        Input.ReleaseAll();
        if (notify) FocusLost?.Invoke();
    }

    public void RequestQuit()
    {
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Ends the current scene, saves the preferences and stops being the current engine.</summary>
    public void Shutdown()
    {
        using var _ = Enter();
        Scenes.UnloadCurrent();
        Routines.StopAll();
        Preferences.Flush(retryFailed: true);
        if (ReferenceEquals(_flowCurrent.Value, this)) _flowCurrent.Value = null;
    }

    /// <summary>
    /// One display frame, with this engine current on the thread: a pending scene load, what other threads posted, pointer events, the UI's hover and focus keys, every scene object's frame hook, the display-frame
    /// routines, the after-frame hooks, then engine-time animation; last, what the frame changed in the preferences
    /// is written (at most one write per display frame, however many values were set).
    /// </summary>
    public void Tick(double unscaledSeconds)
    {
        using var _ = Enter();
        Time.Advance(unscaledSeconds);
        Scenes.ApplyPending();
        MainThread.RunPending();
        Input.DispatchPointers();
        UITookKeys = UI.Update(Input, (float)unscaledSeconds);
        Audio.Update(unscaledSeconds);
        Scenes.Current?.Frame();
        Routines.Tick();
        Scenes.Current?.LateFrame();
        Render.Update(Time.DeltaTime);
        Input.EndFrame();
        Preferences.Flush();
    }
}
