/*
 * Exercises the main-thread queue through Runtime.Tick, which runs posted actions, and directly
 * through RunPending after four concurrent posters. Both tests let the actions append to a list
 * and then check its order.
 */
using Zorvane.Engine.Tests.Audio;

namespace Zorvane.Engine.Tests.Core;

/// <summary>Work posted to the main thread runs in the next display frame, never inside the frame that posts it.</summary>
public sealed class MainThreadQueueTests
{
    [Fact]
    public void What_a_posted_action_posts_waits_for_the_next_frame_and_a_throwing_one_stops_nothing()
    {
        var runtime = new Runtime();
        var ran = new List<string>();
        runtime.MainThread.Post(() =>
        {
            ran.Add("first");
            // Posted while the first tick is running the queue, so it must be missing after that
            // tick and last after the second.
            runtime.MainThread.Post(() => ran.Add("posted by first"));
        });
        runtime.MainThread.Post(() => throw new InvalidOperationException("broken callback"));
        runtime.MainThread.Post(() => ran.Add("after the broken one"));
        using var log = new LogCapture();

        runtime.Tick(1 / 60.0);
        Assert.Equal(new[] { "first", "after the broken one" }, ran);
        Assert.True(log.Has(LogLevel.Error, "broken callback"));
        runtime.Tick(1 / 60.0);
        Assert.Equal("posted by first", ran[^1]);
    }

    [Fact]
    public void Actions_posted_from_other_threads_all_run_once_in_order_per_thread()
    {
        var queue = new MainThreadQueue();
        var seen = new List<(int Thread, int N)>();
        // The copies matter: a closure over n itself would read 1000 once the loop had ended.
        Parallel.For(0, 4, t => { for (var n = 0; n < 1000; n++) { var (tt, nn) = (t, n); queue.Post(() => seen.Add((tt, nn))); } });
        queue.RunPending();
        Assert.Equal(4000, seen.Count);
        // Order is checked per poster only, since the interleaving between posters is not fixed.
        for (var t = 0; t < 4; t++) Assert.Equal(Enumerable.Range(0, 1000), seen.Where(s => s.Thread == t).Select(s => s.N));
    }
}
