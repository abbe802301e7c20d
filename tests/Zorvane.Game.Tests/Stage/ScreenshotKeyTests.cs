/*
 * Presses the Screenshot button in various stage states and counts the captures that reach a fake
 * service. The fake replaces the runtime's service after the stage has started and holds every
 * completion callback until the test answers it. That lets the second test finish captures as
 * written or failed and check that the pending names return to their earlier count.
 */
using System.Collections;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>"Screenshot" works whichever stage window has the keys, and a finished capture gives its name back.</summary>
[Collection(ProcessStateCollection.Name)] // counts the process's pending screenshot names
public class ScreenshotKeyTests
{
    private sealed class FakeScreenshots : IScreenshotService
    {
        public List<(string Path, Action<string?> Completed)> Pending { get; } = new();
        public int Captures;
        public void Capture(string fullPath, Action<string?> completed)
        {
            Captures++;
            Pending.Add((fullPath, completed));
        }
        public void CompleteAll(bool written)
        {
            // A null path reports a failed capture. The list is cleared afterwards so that a later
            // call does not answer the same capture twice.
            foreach (var (path, done) in Pending) done(written ? path : null);
            Pending.Clear();
        }
    }

    /// <summary>
    /// The release gets a display frame of its own, so that the next call counts as a new press and
    /// not as a button still held.
    /// </summary>
    private static void PressScreenshot(StageHarness h)
    {
        h.Input.SetButton("Screenshot", true);
        h.StepDisplayFrame();
        h.Input.SetButton("Screenshot", false);
        h.StepDisplayFrame();
    }

    private static IEnumerator Throws() { yield return new WaitForAbsFrames(5); throw new InvalidOperationException("broke"); }

    [Theory]
    [InlineData("play")]
    [InlineData("pause")]
    [InlineData("result")]
    [InlineData("fault")]
    [InlineData("load error")]
    public void Screenshot_is_taken_with_any_stage_window_open(string when)
    {
        using var log = new LogCapture();
        // A 1 s song has 60 frames, so a start at 500 is refused and the loading window stays open
        // with its error.
        using var h = when == "load error"
            ? TestStage.Start(songSeconds: 1, startFrame: 500)
            : TestStage.StartPlaying(when == "fault" ? _ => Throws() : null, songSeconds: 1);
        var shots = new FakeScreenshots();
        h.Runtime.Screenshots = shots;
        if (when == "pause") h.Game.StartPause();
        if (when == "result") Assert.True(h.StepUntilResult(200));
        if (when == "fault") Assert.True(h.StepUntil(() => h.Game._StateType == GameSystem.StateType.Fault, 60));
        if (when == "load error") Assert.True(h.StepUntil(() => h.Game._LoadError != null, 10));
        PressScreenshot(h);
        Assert.Equal(1, shots.Captures);
        Assert.Equal(when == "pause", h.Game._IsPaused); // the key did nothing else
    }

    [Fact]
    public void Names_of_finished_captures_are_released()
    {
        using var h = TestStage.StartPlaying(songSeconds: 10);
        var shots = new FakeScreenshots();
        h.Runtime.Screenshots = shots;
        // The count belongs to the whole process, so the test compares it with its earlier value
        // instead of zero.
        var before = Define.PendingScreenshotCount;
        for (var i = 0; i < 5; i++)
        {
            PressScreenshot(h);
            // Captures 0, 2 and 4 succeed while 1 and 3 fail, so a name must be released either
            // way.
            shots.CompleteAll(written: i % 2 == 0);
        }
        Assert.Equal(5, shots.Captures);
        Assert.Equal(before, Define.PendingScreenshotCount);
    }
}
