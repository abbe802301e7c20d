using System.Diagnostics;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>The headless runner as a process of its own (it boots the engine, which the test process shares with other tests).</summary>
public static class SimProcess
{
    /// <summary>Runs the runner with <paramref name="args"/>; its exit code and what it printed, standard error after standard output.</summary>
    public static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvane.Sim.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var said = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "Zorvane.Sim " + string.Join(' ', args) + " did not end");
        return (p.ExitCode, said + errors.GetAwaiter().GetResult());
    }
}
