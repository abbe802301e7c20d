/*
 * Pins down on which frame, and in which order, CoroutineManager resumes its routines. The
 * scheduler reads its time from the _frame field, which the tests set directly or advance through
 * RunFrames. Routines write their name, often with the frame, to _log, and the tests compare that
 * list with the expected order. StartCoroutine runs a routine to its first yield at once, while
 * RegisterCoroutine leaves the first step to the next pass.
 */
using System.Collections;
using Zorvane;

namespace Zorvane.Game.Tests.Routines;

[Collection(nameof(CoroutineManagerTests))] // a scheduler on its own clock
public class CoroutineManagerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock starts at 0 with an empty log
    /// and a new scheduler.
    /// </summary>
    private int _frame;
    private readonly List<string> _log = new();
    private readonly CoroutineManager _cm;

    public CoroutineManagerTests() { _cm = new CoroutineManager(() => _frame); }

    /// <summary>
    /// The clock moves before the pass, so from frame 7 the first pass runs as frame 8. Nothing
    /// happens if the target is already reached.
    /// </summary>
    private void RunFrames(int to)
    {
        while (_frame < to)
        {
            _frame++;
            _cm.UpdateAllCoroutines();
        }
    }

    private IEnumerator Mark(string name, object? wait)
    {
        _log.Add(name + "@" + _frame);
        yield return wait;
        _log.Add(name + "@" + _frame);
    }

    [Theory]
    [InlineData(10, 90, 90)] // an absolute wait in the future resumes there
    [InlineData(95, 90, 96)] // one already reached resumes in the next pass
    public void Absolute_waits(int startFrame, int absFrame, int resumeFrame)
    {
        // With start 95 and target 90 the routine still yields once, and the first pass after it
        // is frame 96.
        _frame = startFrame;
        _cm.StartCoroutine(Mark("a", new WaitForAbsFrames(absFrame)));
        RunFrames(200);
        Assert.Equal(new[] { "a@" + startFrame, "a@" + resumeFrame }, _log);
    }

    [Theory]
    [InlineData(30, 130)]
    [InlineData(1, 101)]
    [InlineData(0, 101)]  // zero waits one pass
    [InlineData(-5, 101)] // so does a negative count
    public void Relative_waits(int frames, int resumeFrame)
    {
        // 30 frames from 100 resume at 130. For 0 and -5 the earliest chance is the next pass,
        // 101.
        _frame = 100;
        _cm.StartCoroutine(Mark("a", WaitForFrames.Get(frames)));
        RunFrames(300);
        Assert.Equal(new[] { "a@100", "a@" + resumeFrame }, _log);
    }

    [Fact]
    public void Null_equals_one_frame_and_register_waits_for_the_next_pass()
    {
        _frame = 7;
        _cm.StartCoroutine(Mark("started", null));
        _cm.RegisterCoroutine(Mark("registered", null));
        Assert.Equal(new[] { "started@7" }, _log);
        RunFrames(9);
        // In frame 8 the registered routine comes first because it was added last. That is its
        // first step, so its one-frame wait ends at 9, while the started one is done at 8.
        Assert.Equal(new[] { "started@7", "registered@8", "started@8", "registered@9" }, _log);
    }

    [Fact]
    public void A_parent_waiting_for_its_child_resumes_in_the_same_pass_the_child_ends()
    {
        _frame = 100;
        IEnumerator Child()
        {
            yield return WaitForFrames.Get(30);
            _log.Add("child end@" + _frame);
        }
        IEnumerator Parent()
        {
            yield return _cm.StartCoroutine(Child());
            _log.Add("parent@" + _frame);
        }
        _cm.StartCoroutine(Parent());
        RunFrames(200);
        Assert.Equal(new[] { "child end@130", "parent@130" }, _log);
    }

    [Fact]
    public void A_child_that_never_yields_lets_its_parent_resume_in_the_next_pass()
    {
        _frame = 5;
        IEnumerator Child() { _log.Add("child@" + _frame); yield break; }
        IEnumerator Parent()
        {
            var node = _cm.StartCoroutine(Child());
            // The child ended inside StartCoroutine, so the parent yields a node that is already
            // finished and nothing is left to wake it in frame 5.
            Assert.True(node!.finished);
            yield return node;
            _log.Add("parent@" + _frame);
        }
        _cm.StartCoroutine(Parent());
        RunFrames(10);
        Assert.Equal(new[] { "child@5", "parent@6" }, _log);
    }

    [Fact]
    public void Routines_are_stepped_newest_first_and_a_finished_one_is_unlinked()
    {
        IEnumerator Loop(string name) { while (true) { _log.Add(name); yield return null; } }
        _cm.StartCoroutine(Loop("A"));
        _cm.StartCoroutine(Loop("B"));
        _cm.StartCoroutine(Loop("C"));
        // Starting the loops already logged A, B and C once; clearing leaves only what the passes
        // add.
        _log.Clear();
        RunFrames(2);
        Assert.Equal(new[] { "C", "B", "A", "C", "B", "A" }, _log);

        IEnumerator Done() { yield break; }
        // This routine ends during its first step, yet the caller still gets a node to inspect,
        // with both list links null.
        var node = _cm.StartCoroutine(Done())!;
        Assert.True(node.finished);
        Assert.Null(node._listNext);
        Assert.Null(node._listPrev);
        Assert.Null(_cm.StartCoroutine(null));
        Assert.Null(_cm.RegisterCoroutine(null));
    }

    [Fact]
    public void An_unexpected_yield_fails_the_pass_and_is_stepped_past_next_time()
    {
        IEnumerator Bad()
        {
            yield return 42;
            _log.Add("after@" + _frame);
        }
        IEnumerator Older() { while (true) { _log.Add("older@" + _frame); yield return null; } }
        // Both are registered, not started, so their first steps fall inside the pass. Bad is
        // added last and therefore stepped first.
        _cm.RegisterCoroutine(Older());
        _cm.RegisterCoroutine(Bad());
        _frame = 1;
        var e = Assert.Throws<ArgumentException>(() => _cm.UpdateAllCoroutines());
        Assert.Equal("[CoroutineManager] Unexpected coroutine yield type: System.Int32", e.Message);
        Assert.Empty(_log); // the pass ended at the bad node: the older routine was not stepped
        // The failed step had already moved Bad onto its yield, so the next pass continues behind
        // it and logs after@2.
        _frame = 2;
        _cm.UpdateAllCoroutines();
        Assert.Equal(new[] { "after@2", "older@2" }, _log);
    }

    [Fact]
    public void Stop_all_during_a_pass_still_steps_what_the_walk_read_ahead()
    {
        IEnumerator Loop(string name) { while (true) { _log.Add(name); yield return null; } }
        IEnumerator Stopper() { while (true) { _log.Add("S"); _cm.StopAllCoroutines(); yield return null; } }
        _cm.StartCoroutine(Loop("A"));
        // Added after A, so it is stepped first and stops everything while A is still ahead in the
        // walk. A then gets one last step.
        _cm.RegisterCoroutine(Stopper());
        _log.Clear();
        RunFrames(1);
        Assert.Equal(new[] { "S", "A" }, _log);
        Assert.False(_cm.HasCoroutines());
        // Two more passes leave the log unchanged: Stopper is not resumed either, although it
        // yielded after the stop.
        RunFrames(2);
        Assert.Equal(new[] { "S", "A" }, _log);
    }
}
