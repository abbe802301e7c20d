/*
 * Puts a test's choices into the stage harness and gives back the started stage, with helpers that
 * record what it does. `Start` sets the script's timeline and loading step, starts the harness
 * with the assets of `TestShapes` and signs the player in; `StartPlaying` goes on to step until
 * play begins. A `FrameRecorder` passed as the observer collects the stage's events in lists, and
 * a `LogCapture` collects log lines until it is disposed.
 */
using System.Collections;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Support;

/// <summary>Starts the tests' own song on the headless harness, with a timeline of the test's choosing.</summary>
public static class TestStage
{
    public static StageHarness Start(Func<GameLogic, IEnumerator>? timeline = null, double songSeconds = 10, bool invincible = false,
        int startFrame = 0, Preferences? preferences = null, IStageObserver? observer = null, bool forScreenshot = false, Func<IEnumerator>? loadStep = null,
        (int End, bool Loop)? section = null, int speedPercent = 100)
    {
        // Set before the harness starts, as `GameLogic.LoadContext` and its main coroutine read
        // them from the current flow. A null is written too, so a step from an earlier start in
        // the same flow does not stay.
        GameLogic.Timeline = timeline;
        GameLogic.LoadStep = loadStep;
        var h = StageHarness.Start("TestSong", new StageHarnessOptions
        {
            Invincible = invincible,
            StartFrame = startFrame,
            ForScreenshot = forScreenshot,
            Section = section,
            SpeedPercent = speedPercent,
            Preferences = preferences,
            ScriptAssemblies = new[] { typeof(GameLogic).Assembly },
            Assets = TestShapes.Assets(songSeconds),
            Observers = observer != null ? new[] { observer } : Array.Empty<IStageObserver>(),
        });
        TestGames.SignIn(h.Runtime); // so a report, wanted or not, reaches the service
        return h;
    }

    /// <summary>
    /// Offers no screenshot, loading step, section or speed option: a test that needs one calls
    /// `Start` and steps the stage itself.
    /// </summary>
    public static StageHarness StartPlaying(Func<GameLogic, IEnumerator>? timeline = null, double songSeconds = 10, bool invincible = false,
        int startFrame = 0, Preferences? preferences = null, IStageObserver? observer = null)
    {
        var h = Start(timeline, songSeconds, invincible, startFrame, preferences, observer);
        Assert.True(h.StepUntilPlaying(), "the stage did not start playing");
        return h;
    }
}

/// <summary>Records every simulated frame as (frame, catch-up?).</summary>
public sealed class FrameRecorder : IStageObserver
{
    public List<(int Frame, bool CatchUp)> Frames { get; } = new();
    public List<string> Spawns { get; } = new();
    public List<bool> Results { get; } = new();
    public List<string> Faults { get; } = new();
    public int Loads;
    public void OnPlayLoading(GameSystem game, bool isRetry) => Loads++;
    /// <summary>
    /// An entry reads like "120:Bullet": the frame, then the mover's runtime type.
    /// </summary>
    public void OnFirstMove(GameSystem game, Mover mover) => Spawns.Add(game._Frame + ":" + mover.GetType().Name);
    public void OnFrameEnd(GameSystem game) => Frames.Add((game._Frame, game._FrameByOver));
    public void OnResult(GameSystem game, bool cleared) => Results.Add(cleared);
    public void OnFault(GameSystem game, string reason) => Faults.Add(reason);
}

/// <summary>Captures the log lines of the test's own flow for the duration of a test (tests run side by side).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _scope;
    public MemoryLogSink Sink { get; } = new();
    public LogCapture() => _scope = Log.Capture(Sink);
    public void Dispose() => _scope.Dispose();
    public bool Has(LogLevel level, string fragment) => Sink.Contains(level, fragment);
}
