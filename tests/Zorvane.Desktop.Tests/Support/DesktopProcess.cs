using System.Diagnostics;
using System.Text;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>Runs the built desktop program (Zorvane.dll beside the tests) as a child process.</summary>
public sealed class DesktopProcess : IDisposable
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Zorvane.dll");

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public string DataDir { get; }

    private DesktopProcess(Process p, string dataDir)
    {
        _process = p;
        DataDir = dataDir;
    }

    public string Output { get { lock (_output) return _output.ToString(); } }
    public int Id => _process.Id;

    public static DesktopProcess Start(string? display, params string[] args) => Launch(display, "dotnet", [ProgramPath, .. args]);

    /// <summary>
    /// Runs <paramref name="script"/> with /bin/sh, the program's path as $0: for a command line that only a shell
    /// can give, such as bytes that are not UTF-8.
    /// </summary>
    public static DesktopProcess StartThroughShell(string? display, string script) => Launch(display, "/bin/sh", ["-c", script, ProgramPath]);

    private static DesktopProcess Launch(string? display, string executable, IEnumerable<string> args)
    {
        var dataDir = Directory.CreateTempSubdirectory("zorvane-desktop-test-").FullName;
        var psi = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ZORVANE_DATA_DIR"] = dataDir;
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment["XDG_RUNTIME_DIR"] = dataDir;
        return Launch(psi, dataDir);
    }

    /// <summary>
    /// Starts a program as a player's desktop would (an unpacked release, or Wine running one): with only the
    /// variables given, none of this test run's; <paramref name="fileName"/> is found on the given PATH.
    /// </summary>
    public static DesktopProcess StartWith(string fileName, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var dataDir = Directory.CreateTempSubdirectory("zorvane-desktop-test-").FullName;
        var psi = new ProcessStartInfo(fileName) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Launch(psi, dataDir);
    }

    private static DesktopProcess Launch(ProcessStartInfo psi, string dataDir)
    {
        var p = new Process { StartInfo = psi };
        var run = new DesktopProcess(p, dataDir);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run._output) run._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._output) run._output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>How many times the program has written <paramref name="text"/> so far.</summary>
    public int Occurrences(string text)
    {
        var s = Output;
        var n = 0;
        // Steps over the whole match, so matches don't overlap: "aa" is found twice in "aaaa". The
        // text must not be empty, or the search would stay in place.
        for (var i = s.IndexOf(text, StringComparison.Ordinal); i >= 0; i = s.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the program has written <paramref name="text"/> <paramref name="count"/> times; fails after the timeout.</summary>
    public void WaitForOutput(string text, int count = 1, int seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (Occurrences(text) < count)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(seconds), "no '" + text + "' (" + count + ") in:\n" + Output);
            Thread.Sleep(30);
        }
    }

    /// <summary>Waits for the program to end; kills it and fails after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("The desktop program did not exit within " + timeout.TotalSeconds + " s. Output:\n" + Output);
        }
        // The wait with a timeout can return before the last lines are delivered; this one also
        // waits for both streams to end, so Output is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only sends the signal: wait until the process is gone, so what it held (the data folder's lock, the
            // window) is free for whatever the test starts next.
            _process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        _process.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
