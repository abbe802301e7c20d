using System.Diagnostics;

namespace Zorvane.Sim;

/// <summary>
/// A copy of this program running one of its own commands, for the kill loops: its output lines go to a handler,
/// its error output is kept, and it can be killed (SIGKILL) at any moment.
/// </summary>
internal sealed class SimChild : IDisposable
{
    private readonly Process _process;
    private readonly ManualResetEventSlim _ready = new();
    private readonly System.Text.StringBuilder _errors = new();
    private readonly Func<string, bool> _onLine;

    private SimChild(Process p, Func<string, bool> onLine)
    {
        _process = p;
        _onLine = onLine;
    }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Starts the copy; <paramref name="onLine"/> sees every output line and returns true for the one that says it is ready.</summary>
    public static SimChild Start(Func<string, bool> onLine, params string[] args)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(SimChild).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var child = new SimChild(new Process { StartInfo = psi }, onLine);
        child._process.OutputDataReceived += (_, e) => { if (e.Data != null && child._onLine(e.Data)) child._ready.Set(); };
        child._process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child._errors) child._errors.AppendLine(e.Data); };
        child._process.Start();
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    public bool WaitReady(TimeSpan timeout) => _ready.Wait(timeout);

    /// <summary>SIGKILL, then waits until the process and its output are gone.</summary>
    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _ready.Dispose();
    }

    /// <summary>Runs a kill loop in the folder given, or in a temporary one that is removed afterwards.</summary>
    public static int InFolder(string? given, string tempPrefix, Func<string, int> loop)
    {
        var dir = given != null ? Path.GetFullPath(given) : Directory.CreateTempSubdirectory(tempPrefix).FullName;
        try
        {
            return loop(dir);
        }
        finally
        {
            if (given == null) Directory.Delete(dir, recursive: true);
        }
    }
}
