using System.Diagnostics;

namespace Zorvane.Game.Tests.Hosting;

/// <summary>The runner's kill loop in small: the full run is `Zorvane.Sim prefs-kill --kills 300`.</summary>
public sealed class PrefsKillTests
{
    [Fact]
    public async Task Writers_killed_at_random_moments_lose_no_completed_write_and_leave_no_temporary_file()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvane.Sim.dll"));
        foreach (var a in new[] { "prefs-kill", "--kills", "8", "--seed", "7" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the kill loop did not end");
        Assert.True(p.ExitCode == 0, output + await errors);
        Assert.Contains("kills 8,", output, StringComparison.Ordinal);
        Assert.Contains("left after the next start-up 0, files set aside 0, failures 0", output, StringComparison.Ordinal);
    }
}
