using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Songs.TurkishMarch;

/// <summary>Starts the Turkish March on the headless harness with a silent stand-in for its music.</summary>
public static class TurkishMarchStage
{
    public const double SongSeconds = 153.0;

    public static StageHarness Start(bool invincible = true, IReadOnlyList<IStageObserver>? observers = null, int startFrame = 0)
    {
        var h = StageHarness.Start("TurkishMarch", new StageHarnessOptions
        {
            Invincible = invincible,
            StartFrame = startFrame,
            // Always silent, so the length of the play (and the golden trace) does not follow the music's render.
            Assets = new Dictionary<string, object> { ["Sounds/TurkishMarch"] = new SilentClip("TurkishMarch", SongSeconds) },
            Observers = observers ?? Array.Empty<IStageObserver>(),
        });
        Assert.True(h.StepUntilPlaying(), "the stage did not start: " + GameSystem._Instance?._LoadError);
        return h;
    }
}
