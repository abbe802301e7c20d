using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>Teaches an engine runtime about the game: drawing layers, asset loaders and scenes.</summary>
public static class GameBoot
{
    public const string _plotFolder = "Practice";
    public const string _savedReplayFolder = "Replays";

    /// <summary>Hooks a host may set before <see cref="Configure"/> (extra asset loaders, for example).</summary>
    public static event Action<Runtime>? Configuring;

    /// <summary>The scene a host opens first: start-up, which then opens the next scene.</summary>
    public const string _firstScene = SceneName._Entry;

    /// <summary>The stage scene, for a host that starts a song directly (start-up then skips the title).</summary>
    public const string _stageScene = SceneName._Stage;

    /// <summary>The game's art, painted and packed into one atlas (a host builds it while its window opens).</summary>
    public static TextureAtlas BuildAtlas() => ShapeArt.BuildAtlas();

    /// <param name="afterEntry">The scene start-up hands over to (null: the title).</param>
    /// <param name="dataDirectory">The data folder the game may write: the practice page keeps its songs' plots in its
    /// Practice folder, a practice play's replay is saved into its Replays folder (null: plots are made at every
    /// opening, and no replay can be saved).</param>
    public static void Configure(Runtime runtime, Func<TestInfo?>? testInfo = null, Action<GameSystem>? configureStage = null, string? afterEntry = null,
        string? dataDirectory = null)
    {
        var plots = new SongPlots(dataDirectory == null ? null : Path.Combine(dataDirectory, _plotFolder));
        var replays = dataDirectory == null ? null : Path.Combine(dataDirectory, _savedReplayFolder);
        StageLayers.Register();
        AlbumArtPainter.Register(runtime.Resources);
        Configuring?.Invoke(runtime);
        runtime.Scenes.Register(SceneName._Entry, scene => scene.Add(new EntrySystem { _NextScene = afterEntry }));
        runtime.Scenes.Register(SceneName._Title, scene => MenuScenes.BuildTitle(scene));
        runtime.Scenes.Register(SceneName._BeatList, scene => MenuScenes.BuildBeatList(scene, plots.Of));
        runtime.Scenes.Register(SceneName._Stage, scene =>
        {
            // A replay asked to be watched is played back, not recorded.
            if (TakeWatch() is { } watch && ReplayWatching.Build(scene, watch, configureStage) != null) return;
            StageScene.Build(scene, TakePractice() ?? testInfo?.Invoke(), game =>
            {
                PlayRecording.Install(game);
                if (replays != null) game._SaveReplay = (song, bytes) => SaveReplay(replays, song, bytes);
                configureStage?.Invoke(game);
            });
        });
        ReplayDrop.Attach(runtime);
        // The camera follows the screen: a host only reports the size.
        FitCamera(runtime);
        runtime.Screen.SizeChanged += () => FitCamera(runtime);
    }

    private static string SaveReplay(string folder, string song, byte[] replay)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, song + "-practice-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ReplayFiles.Extension);
        ReplayFiles.Export(replay, path);
        return path;
    }

    // A practice asked for on the song's page is that one stage's: the next play from the song list is played as chosen.
    private static TestInfo? TakePractice()
    {
        if (GlobalSystem._Instance is not { _LoadingPractice: { } practice } global) return null;
        global._LoadingPractice = null;
        return TestInfo.Section(practice.BeatInfo, practice.StartFrame, practice.EndFrame, practice.Loop, practice.SpeedPercent);
    }

    private static WatchRequest? TakeWatch()
    {
        if (GlobalSystem._Instance is not { _LoadingWatch: { } watch } global) return null;
        global._LoadingWatch = null;
        return watch;
    }

    // Scenes without a stage screen see the same view as the stage; the stage fits its boxes itself.
    private static void FitCamera(Runtime runtime) => CameraFit.For(runtime.Screen).ApplyTo(runtime.Render.Camera);

    /// <summary>
    /// Opens a window template over the current scene through the scene's window manager, as the game itself opens
    /// it (so a page gets its behaviour). False when the template names no kind of window or the scene has no
    /// window manager: the host then shows the bare template.
    /// </summary>
    public static bool OpenWindow(Runtime runtime, string path)
    {
        if (runtime.Resources.Load<UITemplate>(path)?.Behaviour == null) return false;
        if (runtime.Scenes.Current?.Find<UISystem>() is not { } ui) return false;
        return ui.OpenWindow(path) != null;
    }

    /// <summary>
    /// Forgets the game's state in the current runtime (its GlobalSystem and SocialSystem), so its next scene starts
    /// them afresh. A new runtime starts clean anyway: the state is each runtime's own.
    /// </summary>
    public static void ResetProcessState()
    {
        GlobalSystem.ResetInstance();
        SocialSystem.ResetInstance();
    }
}
