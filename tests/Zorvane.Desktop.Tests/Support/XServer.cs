using System.Diagnostics;

namespace Zorvane.Desktop.Tests;

/// <summary>
/// A private Xvfb display for the window tests, started once for the test run. In CI (CI=true) a missing Xvfb
/// is a failure, not a skip: the window must be tested there.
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
        for (var n = 90 + Environment.ProcessId % 50; ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", ScreenSpec, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _process = p;
                Display = ":" + n;
                return;
            }
            if (!p.HasExited) p.Kill();
            if (n > 400) throw new InvalidOperationException("Could not start Xvfb on any display");
        }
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

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XServer>
{
    public const string Name = "Window";
}
