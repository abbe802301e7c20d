using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Songs.RainbowSocialism;

/// <summary>Starts Rainbow Socialism on the headless harness with a silent stand-in for its music.</summary>
public static class RainbowSocialismStage
{
    /// <summary>The boss crashes in frame 6410 (106.8 s); the stand-in plays a few seconds on.</summary>
    public const double SongSeconds = 112.0;

    public static StageHarness Start(bool invincible = true, IReadOnlyList<IStageObserver>? observers = null) =>
        SongStage.Start("RainbowSocialism", SongSeconds, invincible, observers);
}
