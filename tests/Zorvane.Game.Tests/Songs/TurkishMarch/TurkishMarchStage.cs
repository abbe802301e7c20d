using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Songs.TurkishMarch;

/// <summary>Starts the Turkish March on the headless harness with a silent stand-in for its music.</summary>
public static class TurkishMarchStage
{
    public const double SongSeconds = 153.0;

    public static StageHarness Start(bool invincible = true, IReadOnlyList<IStageObserver>? observers = null, int startFrame = 0) =>
        SongStage.Start("TurkishMarch", SongSeconds, invincible, observers, startFrame);
}
