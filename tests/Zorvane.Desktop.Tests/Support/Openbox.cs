using System.Diagnostics;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>A small real window manager on a test display, killed when disposed.</summary>
public sealed class Openbox : IDisposable
{
    private readonly Process _process;
    private Openbox(Process p) => _process = p;

    /// <summary>Starts openbox and returns once it manages the display (its check window is on the root).</summary>
    public static Openbox Start(string display)
    {
        var psi = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (!XTools.Run(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited, "openbox did not start");
            Thread.Sleep(100);
        }
        return new Openbox(p);
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
        _process.Dispose();
    }
}
