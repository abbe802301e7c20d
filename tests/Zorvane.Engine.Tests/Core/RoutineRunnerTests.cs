/*
 * Drives RoutineRunner by hand with small local iterators and checks when each step runs. Start
 * runs a routine up to its first yield, and each Tick stands for one display frame. A routine may
 * yield null, another iterator, a task or a handle, and it resumes once that is finished. The
 * remaining tests follow an exception from the routine that threw it to the handle, the onFailed
 * callback and the log.
 */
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
        // Captured by the iterators, so each log entry carries the loop's value at the moment its
        // step runs; 0 means inside Start.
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
        // Inner ends in tick 1, but Outer resumes only in tick 2 and, after its own yield, ends in
        // tick 3. Tick 4 adds nothing, which shows that a finished routine is not stepped again.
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
        // Attached in time because Start only brings Throws to its first yield; the exception
        // comes in the first Tick.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            runner.Tick();
            runner.Tick();
            Assert.False(resumed);
            // Completing the task does not resume the routine by itself; the next Tick notices it.
            tcs.SetResult();
            runner.Tick();
            Assert.True(resumed);
            Assert.True(bad.Failed);
            Assert.True(sink.Contains(LogLevel.Error, "boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData(false)] // the innermost routine throws at its first step, inside the parent's step
    [InlineData(true)]  // it throws a display frame later
    public void A_failed_routine_fails_every_routine_waiting_for_it_logged_once(bool later)
    {
        var runner = new RoutineRunner();
        var resumed = new List<string>();
        var failures = new List<Exception>();
        IEnumerator Inner()
        {
            if (later) yield return null;
            throw new InvalidOperationException("inner broke");
        }
        IEnumerator Middle()
        {
            yield return Inner();
            resumed.Add("middle");
        }
        IEnumerator Outer()
        {
            yield return Middle();
            resumed.Add("outer");
        }
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // With later false, this call alone goes down through Middle to Inner and meets the
            // exception, so the callback must be in place before the first step.
            var outer = runner.Start(Outer(), onFailed: failures.Add);
            // Five ticks leave room for the failure to climb from Inner through Middle to Outer,
            // even if each level took a frame.
            for (var i = 0; i < 5; i++) runner.Tick();
            Assert.Empty(resumed);
            Assert.True(outer.IsDone);
            Assert.True(outer.Failed);
            Assert.Equal("inner broke", Assert.Single(failures).Message);
            Assert.Same(failures[0], outer.Error);
            // Three routines fail from one exception, but it may be logged only once.
            Assert.Equal(1, sink.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("inner broke", StringComparison.Ordinal)));
            Assert.Contains(sink.Lines, l => l.Message.Contains("g__Inner", StringComparison.Ordinal)); // the stack where it was thrown
            Assert.Equal(0, runner.Count);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_routine_that_throws_at_once_reports_its_failure_to_its_starter()
    {
        var runner = new RoutineRunner();
        Exception? failure = null;
        // The yield break makes this an iterator, so the exception is thrown at the first step
        // inside Start and not when Throws() is called.
        IEnumerator Throws() { if (failure == null) throw new FormatException("at once"); yield break; }
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var h = runner.Start(Throws(), onFailed: e => failure = e);
            Assert.True(h.Failed);
            Assert.IsType<FormatException>(failure);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_stopped_routine_is_not_a_failure_and_its_waiter_resumes()
    {
        var runner = new RoutineRunner();
        var resumed = false;
        IEnumerator Forever() { while (true) yield return null; }
        var child = runner.Start(Forever());
        // Yields the handle of a routine that was started separately, so Parent waits for a child
        // it does not own.
        IEnumerator Parent() { yield return child; resumed = true; }
        var parent = runner.Start(Parent());
        runner.Tick();
        // Stopping counts as finished for the waiter: without it, Forever would keep Parent
        // waiting without end.
        runner.Stop(child);
        runner.Tick();
        Assert.True(resumed);
        Assert.False(parent.Failed);
    }
}
