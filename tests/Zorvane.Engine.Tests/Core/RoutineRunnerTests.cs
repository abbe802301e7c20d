using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Core;

public class RoutineRunnerTests
{
    [Fact]
    public void First_step_at_once_then_once_per_display_frame_and_nested_routines_are_waited_for()
    {
        var runner = new RoutineRunner();
        var log = new List<string>();
        var tick = 0;
        IEnumerator Inner()
        {
            log.Add("inner " + tick);
            yield return null;
            log.Add("inner end " + tick);
        }
        IEnumerator Outer()
        {
            log.Add("outer " + tick);
            yield return Inner();
            log.Add("outer after " + tick);
            yield return null;
            log.Add("outer end " + tick);
        }
        var h = runner.Start(Outer());
        Assert.Equal(new[] { "outer 0", "inner 0" }, log);
        for (tick = 1; tick <= 4; tick++) runner.Tick();
        Assert.Equal(new[] { "outer 0", "inner 0", "inner end 1", "outer after 2", "outer end 3" }, log);
        Assert.True(h.IsDone);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void Tasks_are_waited_for_and_a_throwing_routine_is_logged_and_dropped()
    {
        var runner = new RoutineRunner();
        var tcs = new TaskCompletionSource();
        var resumed = false;
        IEnumerator WaitTask() { yield return tcs.Task; resumed = true; }
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
        runner.Start(WaitTask());
        var bad = runner.Start(Throws());
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            runner.Tick();
            runner.Tick();
            Assert.False(resumed);
            tcs.SetResult();
            runner.Tick();
            Assert.True(resumed);
            Assert.True(bad.Failed);
            Assert.True(sink.Contains(LogLevel.Error, "boom"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
