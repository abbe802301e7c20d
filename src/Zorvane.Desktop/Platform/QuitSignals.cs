using System.Runtime.InteropServices;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// SIGTERM (a logout, a shutdown), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) ask the game to quit as its Quit
/// button does, so the window's place, the preferences and the games service's queue are written and the exit code
/// is 0. The runtime's own handling ended the process at once (143) and lost them. The signal arrives on another
/// thread: it is only noted here, and the game loop acts on it. A second signal while the game is quitting is left
/// to the runtime, which ends the process: a way out if quitting itself hangs.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning("[QuitSignals] " + signal + " cannot be handled here (" + e.Message + "); it ends the game without saving");
            }
        }
    }

    /// <summary>The first signal received (0: none yet).</summary>
    public PosixSignal? Received
    {
        get
        {
            var s = Volatile.Read(ref _received);
            return s == 0 ? null : (PosixSignal)s;
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first one quits through the game; a later one takes the runtime's default (the process ends).
        context.Cancel = Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
