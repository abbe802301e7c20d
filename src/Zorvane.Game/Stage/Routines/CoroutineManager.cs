/*
 * Runs iterators as frame routines held in a doubly linked list. UpdateAllCoroutines walks the
 * list and decides which nodes are due; UpdateCoroutine then advances a due node by one MoveNext
 * and turns the yielded value into its next wait. A node waits on a frame number or on another
 * node, and a negative waitForFrame means no frame wait. A routine that ends is marked finished,
 * which releases its waiters, and is unlinked.
 */
using System.Collections;

namespace Zorvane.Stage.Routines;

/// <summary>
/// The frame routine scheduler. Stepped once per simulated frame; every wait is measured on the stage
/// driver's frame clock, so timings hold on catch-up frames too. Newest routines are stepped first.
/// </summary>
public sealed class CoroutineManager
{
    private CoroutineNode? _listFirst;
    private readonly Func<int> _frameSource;

    /// <param name="frameSource">The frame clock the waits are measured on: its stage's (<c>() =&gt; _Stage._Frame</c>), or a test's own.</param>
    public CoroutineManager(Func<int> frameSource) { _frameSource = frameSource; }

    public int _currentFrame => _frameSource();

    public bool HasCoroutines() => _listFirst != null;

    /// <summary>The newest routine (the others follow by <see cref="CoroutineNode._listNext"/>), for the replays' state hash.</summary>
    internal CoroutineNode? _FirstRoutine => _listFirst;

    /// <summary>
    /// Runs the routine up to its first yield before returning, so the node handed back may already
    /// be finished.
    /// </summary>
    public CoroutineNode? StartCoroutine(IEnumerator? fiber)
    {
        if (fiber == null) return null;
        var node = new CoroutineNode(fiber);
        AddCoroutine(node);
        UpdateCoroutine(node);
        return node;
    }

    /// <summary>
    /// Leaves the first step to UpdateAllCoroutines; a routine registered during a pass goes in at
    /// the head, behind the walk, and starts in the next pass.
    /// </summary>
    public CoroutineNode? RegisterCoroutine(IEnumerator? fiber)
    {
        if (fiber == null) return null;
        var node = new CoroutineNode(fiber);
        AddCoroutine(node);
        return node;
    }

    public void AddCoroutine(CoroutineNode node)
    {
        node._listPrev = null;
        node._listNext = _listFirst;
        if (_listFirst != null) _listFirst._listPrev = node;
        _listFirst = node;
    }

    public void RemoveCoroutine(CoroutineNode node)
    {
        if (_listFirst == node) _listFirst = node._listNext;
        else if (node._listPrev != null) node._listPrev._listNext = node._listNext;
        if (node._listNext != null) node._listNext._listPrev = node._listPrev;
        node._listPrev = null;
        node._listNext = null;
    }

    public void StopAllCoroutines() => _listFirst = null;

    public void UpdateAllCoroutines()
    {
        var node = _listFirst;
        var frame = _currentFrame;
        while (node != null)
        {
            // Read before the step, because a routine that ends is unlinked and its _listNext
            // cleared, which would cut the walk short.
            var next = node._listNext;
            if (node.waitForFrame >= 0)
            {
                if (frame >= node.waitForFrame)
                {
                    // Cleared before the step because the frame wait is tested first: if 10 were
                    // left here and the routine then yielded a node, frame 11 would resume it
                    // without waiting for that node.
                    node.waitForFrame = -1;
                    UpdateCoroutine(node);
                }
            }
            else if (node.waitForCoroutine != null)
            {
                // A child started by its waiter is newer and stepped earlier, so if it ends in
                // frame 20 the waiter resumes in that same pass; a waiter newer than the routine
                // it awaits resumes one pass later.
                if (node.waitForCoroutine.finished)
                {
                    node.waitForCoroutine = null;
                    UpdateCoroutine(node);
                }
            }
            else
            {
                UpdateCoroutine(node);
            }
            node = next;
        }
    }

    public void UpdateCoroutine(CoroutineNode node)
    {
        var fiber = node._fiber;
        if (!fiber.MoveNext())
        {
            node.finished = true;
            RemoveCoroutine(node);
            return;
        }
        switch (fiber.Current)
        {
            case null:
                node.waitForFrame = _currentFrame + 1;
                break;
            case WaitForFrames w:
                // Yielding 3 frames at frame 10 makes the routine due at 13; yielding 0 makes it
                // due at the next pass that reaches it.
                node.waitForFrame = _currentFrame + w._frames;
                break;
            case WaitForAbsFrames a:
                node.waitForFrame = a._frames;
                break;
            case CoroutineNode other:
                node.waitForCoroutine = other;
                break;
            default:
                throw new ArgumentException("[CoroutineManager] Unexpected coroutine yield type: " + fiber.Current.GetType().FullName);
        }
    }
}
