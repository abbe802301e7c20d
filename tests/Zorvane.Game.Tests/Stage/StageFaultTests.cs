/*
 * Makes a stage fail while loading, in a running frame or through its music, and checks that it
 * stops with a reason and leaves no record. The faults come from small iterators and a mover that
 * throw while the static _broken flag is set, so one test can clear the flag and watch the retry
 * succeed. A LogCapture counts the error lines, and a FrameRecorder lists finished frames, faults
 * and results. Two tests also leave the failed stage with Escape and expect the song list.
 */
using System.Collections;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>A stage that fails, to load or while playing, stops once, says why and records nothing.</summary>
public sealed class StageFaultTests
{
    /// <summary>
    /// Static because the static iterators and the mover, which the game creates itself, read it at
    /// the moment they would throw.
    /// </summary>
    private static bool _broken = true;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case that switched the faults off does
    /// not disarm the next.
    /// </summary>
    public StageFaultTests()
    {
        _broken = true;
    }

    /// <summary>
    /// Looks where a finished play leaves its mark: the stored score and clear, the service's
    /// reports and the recorder's results. Call it before a retry succeeds, since that retry writes
    /// the cleared key.
    /// </summary>
    private static void AssertNothingRecorded(Preferences prefs, LogCapture log, FrameRecorder rec)
    {
        Assert.False(prefs.HasKey("Song_TestSong_HighScore"));
        Assert.False(prefs.HasKey("Song_TestSong_Cleared"));
        Assert.Equal(0, TestGames.Service.ReportCount);
        Assert.Empty(rec.Results);
    }

    /// <summary>
    /// Counts lines of level Error alone, so a result of 1 shows that the fault was logged and was
    /// not logged again on later frames.
    /// </summary>
    private static int ErrorsWith(LogCapture log, string fragment) =>
        log.Sink.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// As an iterator this throws at its first step, not when it is called; the yield break is
    /// there to make it one.
    /// </summary>
    private static IEnumerator ThrowsNow() { if (_broken) throw new InvalidOperationException("pool file is bad"); yield break; }
    /// <summary>
    /// Gets through two steps and throws on the third, so the load has already been waiting on it
    /// for a while.
    /// </summary>
    private static IEnumerator ThrowsLater() { yield return null; yield return null; if (_broken) throw new InvalidOperationException("pool file is bad"); }
    private static IEnumerator WaitsForNested() { yield return ThrowsLater(); }

    public static TheoryData<string> LoadFaults => new() { "LoadContext", "nested at once", "nested later", "two deep" };

    /// <summary>
    /// The first case throws before any iterator exists, the others while one is being stepped. The
    /// default arm is "two deep", where the error must come up through an outer iterator.
    /// </summary>
    private static Func<IEnumerator> LoadStep(string where) => where switch
    {
        "LoadContext" => () => throw new InvalidOperationException("pool file is bad"), // thrown in LoadContext's own step
        "nested at once" => ThrowsNow,
        "nested later" => ThrowsLater,
        _ => WaitsForNested,
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void A_load_that_throws_stays_behind_the_loading_window_with_the_reason_and_records_nothing(string where)
    {
        var prefs = new Preferences();
        var rec = new FrameRecorder();
        using var log = new LogCapture();
        using var h = TestStage.Start(songSeconds: 0.5, preferences: prefs, observer: rec, loadStep: LoadStep(where));
        h.StepDisplayFrames(120); // far longer than the song
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
        Assert.Empty(rec.Frames);
        Assert.Contains("pool file is bad", h.Game._LoadError, StringComparison.Ordinal);
        Assert.True(h.Game._UILoading!.IsOpen);
        Assert.Equal(h.Game._LoadError, h.Game._UILoading._ErrorText);
        Assert.Equal(1, ErrorsWith(log, "[Routine] InvalidOperationException: pool file is bad")); // with the stack, once
        Assert.True(log.Has(LogLevel.Error, "   at ")); // where it was thrown
        Assert.True(log.Has(LogLevel.Error, "[GameSystem] The stage could not be loaded: InvalidOperationException: pool file is bad"));
        AssertNothingRecorded(prefs, log, rec);

        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrames(2);
        Assert.Equal(SceneName._BeatList, h.Runtime.Scenes.Current?.Name); // back to the song list
    }

    [Fact]
    public void A_second_load_that_throws_fails_the_same_way()
    {
        var prefs = new Preferences();
        var loads = 0;
        // The counter is 1 on the first load, which passes, and 2 on the second, which throws.
        IEnumerator SecondLoadThrows() { if (++loads == 2) throw new InvalidOperationException("second load"); yield break; }
        using var log = new LogCapture();
        using var h = TestStage.Start(songSeconds: 0.5, preferences: prefs, loadStep: SecondLoadThrows);
        Assert.True(h.StepUntilResult(200));
        // The first play was cleared and stored; wiping that here lets the last check show that
        // the failed load wrote nothing.
        prefs.DeleteAll();
        // A retry restores the play's start; the stage loads again when asked to (a section's loop, a new song's content).
        h.Game.StartLoading();
        h.StepDisplayFrames(60);
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
        Assert.Contains("second load", h.Game._UILoading!._ErrorText, StringComparison.Ordinal);
        Assert.False(prefs.HasKey("Song_TestSong_Cleared"));
    }

    private sealed class BrokenMover : Enemy
    {
        /// <summary>
        /// Static because CreateEnemy makes the object itself; it has to be set before the mover
        /// first moves.
        /// </summary>
        public static int FailAt;
        public override void Move()
        {
            if (_broken && _Frame >= FailAt) throw new InvalidOperationException("mover broke");
        }
        public override void OnHit() { }
    }

    private static IEnumerator TimelineThrowsAt(int frame)
    {
        yield return new WaitForAbsFrames(frame);
        if (_broken) throw new InvalidOperationException("timeline broke");
    }

    /// <summary>
    /// The inner iterator is handed to the logic's coroutine manager, so the error is raised inside
    /// a started routine and not in the timeline's own code.
    /// </summary>
    private static IEnumerator RoutineThrowsAt(int frame)
    {
        IEnumerator Pattern()
        {
            yield return new WaitForAbsFrames(frame);
            if (_broken) throw new InvalidOperationException("routine broke");
        }
        var logic = GameSystem._Instance!.GetLogic<GameLogic>()!;
        yield return logic._coroutineManager.StartCoroutine(Pattern());
    }

    /// <summary>
    /// The timeline ends at once, long before the failure, so the error comes from the mover's own
    /// update. Created at the start, the mover reaches its frame 90 in the stage's frame 90.
    /// </summary>
    private static IEnumerator MoverThrowsAt(int frame)
    {
        BrokenMover.FailAt = frame;
        GameSystem._Instance!.CreateEnemy<BrokenMover>().Init(TestShapes.Dot, 0, 0.5f, 0);
        yield break;
    }

    public static TheoryData<string, string> PlayFaults => new()
    {
        { "timeline", "timeline broke" },
        { "routine", "routine broke" },
        { "mover", "mover broke" },
    };

    [Theory]
    [MemberData(nameof(PlayFaults))]
    public void An_error_in_a_frame_stops_the_stage_once_records_nothing_and_start_retries(string source, string message)
    {
        const int failFrame = 90;
        Func<GameLogic, IEnumerator> timeline = source switch
        {
            "timeline" => _ => TimelineThrowsAt(failFrame),
            "routine" => _ => RoutineThrowsAt(failFrame),
            _ => _ => MoverThrowsAt(failFrame),
        };
        var prefs = new Preferences();
        var rec = new FrameRecorder();
        using var log = new LogCapture();
        using var h = TestStage.StartPlaying(timeline, songSeconds: 3, preferences: prefs, observer: rec);
        // Gives the play points, so that an empty high score afterwards means something.
        h.Game.SetScore(120);
        h.StepDisplayFrames(400); // past the song's end
        Assert.Equal(GameSystem.StateType.Fault, h.Game._StateType);
        // The counter had already moved to 90 when the frame threw, while the last frame the
        // recorder saw finish is 89.
        Assert.Equal(failFrame, h.Game._Frame);
        Assert.Equal(failFrame - 1, rec.Frames[^1].Frame); // the failed frame did not finish, none ran after it
        Assert.Equal(1, ErrorsWith(log, message));
        Assert.True(log.Has(LogLevel.Error, "[GameSystem] Frame 90 failed; the stage is stopped: System.InvalidOperationException: " + message));
        Assert.True(log.Has(LogLevel.Error, "   at ")); // with its stack
        Assert.False(h.Song.IsPlaying);
        var window = h.Game._UIStageFault!;
        Assert.True(window.IsOpen);
        Assert.Equal("An error stopped the stage in frame 90.", window._Reason);
        Assert.Single(rec.Faults);
        AssertNothingRecorded(prefs, log, rec);

        h.Game.StartPause(); // nothing to pause
        Assert.False(h.Game._IsPaused);

        // Must come before Start: the retry runs the same timeline and would fail again at frame
        // 90.
        _broken = false;
        h.Input.SetButton("Start", true);
        h.StepDisplayFrame();
        h.Input.SetButton("Start", false);
        Assert.False(window.IsOpen);
        Assert.True(h.StepUntilPlaying());
        Assert.Null(h.Game._PlayFault);
        Assert.True(h.StepUntilResult(400));
        // The recorder has watched both plays, so a single true means the failed one reported no
        // result.
        Assert.Equal(new[] { true }, rec.Results);
        Assert.Equal(1, prefs.GetInt("Song_TestSong_Cleared"));
    }

    [Fact]
    public void Escape_leaves_a_stopped_stage()
    {
        using var log = new LogCapture();
        using var h = TestStage.StartPlaying(_ => TimelineThrowsAt(10), songSeconds: 3);
        h.StepDisplayFrames(20);
        Assert.Equal(GameSystem.StateType.Fault, h.Game._StateType);
        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrames(2);
        Assert.Equal(SceneName._BeatList, h.Runtime.Scenes.Current?.Name); // back to the song list
    }

    [Fact]
    public void Music_that_stops_short_of_its_end_is_a_fault_not_a_clear()
    {
        var prefs = new Preferences();
        var rec = new FrameRecorder();
        using var log = new LogCapture();
        using var h = TestStage.StartPlaying(songSeconds: 3, preferences: prefs, observer: rec);
        h.StepDisplayFrames(60);
        // The frame is read here and not assumed to be 60, because the check below needs the exact
        // frame reached when the music stops.
        var frame = h.Game._Frame;
        h.Song.StopWithFault("the stream ended 20 s before its length");
        // Leaves the stage time to run on; the frame must still be the one noted before the stop.
        h.StepDisplayFrames(30);
        Assert.Equal(GameSystem.StateType.Fault, h.Game._StateType);
        Assert.Equal(frame, h.Game._Frame); // no frame past the music heard
        Assert.Equal(1, ErrorsWith(log, "[GameSystem] The song stopped early at frame " + frame + ": the stream ended 20 s before its length"));
        Assert.Equal("The music stopped before the end of the song.", h.Game._UIStageFault!._Reason);
        AssertNothingRecorded(prefs, log, rec);
    }
}
