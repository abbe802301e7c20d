using System.Collections;

namespace Zorvane.Engine.Routines;

/// <summary>Something a display-frame routine can wait for (an asynchronous load, for example).</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}

/// <summary>A running display-frame routine; yield it from another routine to wait until it has ended.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator body, object? owner, Action<Exception>? onFailed)
    {
        Body = body;
        Owner = owner;
        OnFailed = onFailed;
    }

    internal IEnumerator Body { get; }
    internal object? Owner { get; }
    internal Action<Exception>? OnFailed { get; }
    internal object? Waiting;
    internal long LastSteppedTick = -1;
    public bool IsDone { get; internal set; }
    /// <summary>The routine threw, or a routine it waited for failed; it was ended there.</summary>
    public bool Failed { get; internal set; }
    /// <summary>What ended a failed routine: the exception where it was thrown (in this routine or in one it waited for).</summary>
    public Exception? Error { get; internal set; }
}

/// <summary>
/// Display-frame routines. A routine's first step runs at once when it is started; after that it is resumed once
/// per display frame until it ends. A step may yield null (next display frame), another routine's handle or a
/// nested enumerator (started at once, waited for), a <see cref="Task"/> or an <see cref="IAwaitableOperation"/>.
/// A routine that throws is logged as an error (once, with the stack where it was thrown) and ends as failed; a
/// routine waiting for a failed one fails too instead of resuming, and so on up the chain of waits, so a parent
/// never goes on as if the work it waited for had been done. The starter of a routine can ask to be told of its
/// failure (<c>onFailed</c>).
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<RoutineHandle> _running = new();
    private readonly List<RoutineHandle> _pass = new();
    private long _tick;

    public int Count => _running.Count;

    public RoutineHandle Start(IEnumerator body, object? owner = null, Action<Exception>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(body, owner, onFailed);
        _running.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle == null || handle.IsDone) return;
        handle.IsDone = true;
        _running.Remove(handle);
    }

    /// <summary>Stops every routine started for <paramref name="owner"/> (a scene object being destroyed).</summary>
    public void StopAll(object owner)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_running[i].Owner, owner)) continue;
            _running[i].IsDone = true;
            _running.RemoveAt(i);
        }
    }

    public void StopAll()
    {
        foreach (var r in _running) r.IsDone = true;
        _running.Clear();
    }

    /// <summary>One display frame: every routine that was running before this pass gets its chance to step once.</summary>
    public void Tick()
    {
        _tick++;
        _pass.Clear();
        _pass.AddRange(_running);
        foreach (var handle in _pass)
        {
            if (handle.IsDone || handle.LastSteppedTick == _tick) continue;
            if (handle.Waiting is RoutineHandle { Failed: true } failed)
            {
                // Already logged where it was thrown.
                Fail(handle, failed.Error!);
                continue;
            }
            if (!IsReady(handle.Waiting)) continue;
            Step(handle);
        }
        _pass.Clear();
    }

    private static bool IsReady(object? waiting) => waiting switch
    {
        null => true,
        RoutineHandle h => h.IsDone,
        Task t => t.IsCompleted,
        IAwaitableOperation op => op.IsDone,
        _ => true,
    };

    private void Step(RoutineHandle handle)
    {
        handle.LastSteppedTick = _tick;
        handle.Waiting = null;
        bool more;
        try { more = handle.Body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error("[Routine] " + e.GetType().Name + ": " + e.Message + Environment.NewLine + e.StackTrace);
            Fail(handle, e);
            return;
        }
        if (!more)
        {
            handle.IsDone = true;
            _running.Remove(handle);
            return;
        }
        var current = handle.Body.Current;
        handle.Waiting = current is IEnumerator nested ? Start(nested, handle.Owner) : current;
        if (handle.Waiting is RoutineHandle { IsDone: true }) { /* a nested routine that ended at once: resume next frame */ }
    }

    private void Fail(RoutineHandle handle, Exception error)
    {
        handle.Failed = true;
        handle.Error = error;
        handle.IsDone = true;
        handle.Waiting = null;
        _running.Remove(handle);
        if (handle.OnFailed == null) return;
        try { handle.OnFailed(error); }
        catch (Exception e) { Log.Error("[Routine] The failure handler threw: " + e); }
    }
}
