using Zorvane.Engine;

namespace Zorvane;

/// <summary>Teaches an engine runtime about the game: drawing layers, asset loaders and scenes.</summary>
public static class GameBoot
{
    /// <summary>Hooks a host may set before <see cref="Configure"/> (extra asset loaders, for example).</summary>
    public static event Action<Runtime>? Configuring;

    public static void Configure(Runtime runtime, Func<TestInfo?>? testInfo = null, Action<GameSystem>? configureStage = null)
    {
        StageLayers.Register();
        Configuring?.Invoke(runtime);
        runtime.Scenes.Register(SceneName._Stage, scene => StageScene.Build(scene, testInfo?.Invoke(), configureStage));
    }

    /// <summary>Forgets the process-wide singletons, so a new runtime (a test, another headless run) starts clean.</summary>
    public static void ResetProcessState()
    {
        GlobalSystem.ResetInstance();
        SocialSystem.ResetInstance();
    }
}
