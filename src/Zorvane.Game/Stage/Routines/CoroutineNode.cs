using System.Collections;

namespace Zorvane.Stage.Routines;

/// <summary>One scheduled frame routine; other routines yield it to wait until it has ended.</summary>
public sealed class CoroutineNode
{
    public CoroutineNode? _listPrev;
    public CoroutineNode? _listNext;
    public readonly IEnumerator _fiber;
    public bool finished;
    public int waitForFrame = -1;
    public CoroutineNode? waitForCoroutine;

    public CoroutineNode(IEnumerator fiber) { _fiber = fiber; }
}
