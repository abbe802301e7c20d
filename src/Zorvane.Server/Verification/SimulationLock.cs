namespace Zorvane.Server.Verification;

/// <summary>
/// One verification at a time in a process: part of the engine's state is still process-wide, so two headless stages
/// side by side would disturb each other. More verifiers means more processes until that changes; the worker takes
/// this lock in one line, which is all there is to remove then.
/// </summary>
public static class SimulationLock
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    public static Releaser Enter()
    {
        Gate.Wait();
        return default;
    }

    public readonly struct Releaser : IDisposable
    {
        public void Dispose() => Gate.Release();
    }
}
