/*
 * Runs `Zorvane.Sim.dll` from the test output folder through the `dotnet` host and returns its
 * exit code with the text of both streams.
 */
using System.Diagnostics;

namespace Zorvane.Game.Tests.Support;

/// <summary>The headless runner (`Zorvane.Sim`, built beside the tests) started as its own process.</summary>
public static class SimProcess
{
    public static async Task<(int Code, string Output, string Errors)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvane.Sim.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Started before the wait for standard output, so a child that writes a lot to either pipe
        // does not block on a full one.
        var errors = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "Zorvane.Sim " + string.Join(' ', args) + " did not end");
        return (p.ExitCode, output, await errors);
    }
}
