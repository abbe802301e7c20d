using System.Diagnostics;

namespace Zorvane.Game.Tests.Hosting;

/// <summary>The runner's kill loop of the local games service in small: the full run is `Zorvane.Sim games-kill --kills 100`.</summary>
public sealed class GamesKillTests
{
    [Fact]
    public async Task Reporters_killed_right_after_a_confirmed_report_lose_no_score_and_damage_no_database()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvane.Sim.dll"));
        foreach (var a in new[] { "games-kill", "--kills", "8", "--seed", "7" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the kill loop did not end");
        Assert.True(p.ExitCode == 0, output + await errors);
        Assert.Contains("kills 8,", output, StringComparison.Ordinal);
        Assert.Contains("databases set aside 0, failures 0", output, StringComparison.Ordinal);
    }
}
