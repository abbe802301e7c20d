/*
 * Checks that Runtime.Current follows nested Enter scopes, then falls back to the runtime that
 * MakeCurrent set for the async flow. State set on one runtime must not show up on another, and
 * Shutdown must clear the flow's current runtime.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Core;

/// <summary>Which runtime is current: a thread's scopes first, then the caller's flow; never another thread's.</summary>
public sealed class RuntimeCurrentTests
{
    private sealed class Marker { }

    [Fact]
    public async Task Scopes_nest_over_the_flows_runtime_and_each_runtime_keeps_its_own_state()
    {
        var flow = new Runtime();
        var a = new Runtime();
        var b = new Runtime();
        flow.MakeCurrent();
        a.SetState(new Marker());
        using (a.Enter())
        {
            Assert.Same(a, Runtime.Current);
            using (b.Enter()) Assert.Same(b, Runtime.Current);
            Assert.Same(a, Runtime.Current);
            Assert.NotNull(Runtime.Current.GetState<Marker>());
        }
        Assert.Same(flow, Runtime.Current);
        Assert.Null(b.GetState<Marker>());

        Runtime? seen = null;
        var other = new Thread(() => seen = Runtime.CurrentOrNull);
        // A new thread normally inherits the caller's execution context and would see "flow";
        // suppressing that gives it none. Task.Run below does carry the context over.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();
        Assert.Null(seen);
        Runtime? inTask = null;
        await Task.Run(() => inTask = Runtime.CurrentOrNull);
        Assert.Same(flow, inTask);

        flow.Shutdown();
        Assert.False(Runtime.HasCurrent);
    }
}
