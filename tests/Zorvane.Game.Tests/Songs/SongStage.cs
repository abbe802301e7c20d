using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Songs;

/// <summary>
/// Starts a song on the headless harness with a silent stand-in of a fixed length for its music, so the length of
/// the play (and the golden trace) does not follow the music's render, and steps until it plays.
/// </summary>
public static class SongStage
{
    public static StageHarness Start(string song, double seconds, bool invincible = true, IReadOnlyList<IStageObserver>? observers = null,
        int startFrame = 0, Vector2? spawn = null)
    {
        var h = StageHarness.Start(song, new StageHarnessOptions
        {
            Invincible = invincible,
            StartFrame = startFrame,
            PlayerSpawnPos = spawn,
            Assets = new Dictionary<string, object> { ["Sounds/" + song] = new SilentClip(song, seconds) },
            Observers = observers ?? Array.Empty<IStageObserver>(),
        });
        Assert.True(h.StepUntilPlaying(), "the stage did not start: " + h.CurrentGame?._LoadError);
        return h;
    }
}
