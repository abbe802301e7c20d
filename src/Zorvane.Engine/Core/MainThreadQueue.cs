using System.Collections.Concurrent;

namespace Zorvane.Engine.Core;

/// <summary>
/// Work handed to the main thread from anywhere (a service's worker, a finished load). The runtime runs it at the
/// start of the next display frame; what is posted while the queue runs waits for the frame after, so a callback
/// never runs inside the call that asked for it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public int Count => _pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call. A throwing action is logged; the rest still run.</summary>
    public void RunPending()
    {
        for (var n = _pending.Count; n > 0 && _pending.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("[MainThreadQueue] A posted action failed: " + e);
            }
        }
    }
}
