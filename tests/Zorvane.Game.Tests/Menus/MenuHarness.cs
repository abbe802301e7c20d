using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Menus;

/// <summary>The game booted headless at a menu scene: display frames of 1/60 s, keys held for one frame.</summary>
public sealed class MenuHarness : IDisposable
{
    private MenuHarness(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public InputState Input => Runtime.Input;
    public InMemoryGamesService Games => (InMemoryGamesService)Runtime.Games.Platform;
    public string? SceneName => Runtime.Scenes.Current?.Name;

    /// <param name="stageOptions">What the stage scene is built with, as a host's command line gives it.</param>
    /// <param name="afterEntry">The scene start-up hands over to (null: the title).</param>
    public static MenuHarness Start(string scene, string? contentRoot = null, Preferences? preferences = null, Action<Runtime>? beforeLoad = null,
        Func<TestInfo?>? stageOptions = null, string? afterEntry = null, string? dataDirectory = null)
    {
        GameBoot.ResetProcessState();
        var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? ResourceStore.DefaultContentRoot,
            Preferences = preferences ?? new Preferences(),
            Audio = new HeadlessAudioSystem(),
        });
        runtime.MakeCurrent();
        GameBoot.Configure(runtime, stageOptions, afterEntry: afterEntry, dataDirectory: dataDirectory);
        beforeLoad?.Invoke(runtime);
        runtime.Scenes.LoadSceneNow(scene);
        return new MenuHarness(runtime);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(1 / 60.0);
    }

    /// <summary>Holds a key for one display frame, then lets it go for one more (so the next press is a new one).</summary>
    public void Press(EngineKey key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>The same for a virtual button ("Start", "Screenshot", the UI's navigation buttons).</summary>
    public void Press(string button)
    {
        Input.SetButton(button, true);
        Step();
        Input.SetButton(button, false);
        Step();
    }

    public T Find<T>() where T : class => Runtime.Scenes.Current?.Find<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the scene " + SceneName);

    public void Dispose()
    {
        Runtime.Shutdown();
        GameBoot.ResetProcessState();
    }
}
