using System.Diagnostics;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>
/// A private Xvfb display, one for each window test class (its class fixture): the classes run side by side, each
/// with its own screen, pointer and keyboard focus. In CI (CI=true) a missing Xvfb is a failure, not a skip: the
/// window must be tested there.
/// </summary>
public sealed class XServer : IDisposable
{
    public const string ScreenSpec = "1200x2000x24";
    private static readonly Lazy<string?> XvfbPath = new(() => FindOnPath("Xvfb"));
    private readonly Process? _process;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
                               || Environment.GetEnvironmentVariable("CI") == "1";

    /// <summary>Why window tests are skipped here, or null when they run (Xvfb exists, or CI demands them).</summary>
    public static string? SkipReason =>
        XvfbPath.Value != null || InCi ? null : "No Xvfb on this machine (apt-get install xvfb); window tests skipped. In CI (CI=true) they fail instead.";

    public string Display { get; }

    public XServer()
    {
        var xvfb = XvfbPath.Value ?? throw new InvalidOperationException("Xvfb is not installed, but CI=true needs the window tests: add xvfb to tools/ci/packages.txt.");
        // The server picks a free display itself and writes its number once it accepts connections. Choosing the
        // number here raced with other test runs on the machine (two runs checked the same free number, both
        // started a server, and the second took the first's socket for its own: two games on one display, each
        // run's keys reaching the other's window) and stopped at stale lock files of killed servers.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", ScreenSpec, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Could not start Xvfb: it reported no display");
        }
        _ = p.StandardOutput.ReadToEndAsync(); // whatever else it says must not fill the pipe
        _process = p;
        Display = ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process?.Dispose();
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs an X display; skipped with a reason only outside CI when Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// The tests that use this process's own state (the current runtime and the boot's statics, the log's sinks, the
/// audio device): one at a time, after the window test classes, so nothing else runs beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollection
{
    public const string Name = "Process";

    /// <summary>Held by a window test that lays out the game's scenes in this process while other classes run.</summary>
    public static readonly Lock Gate = new();
}
