namespace Zorvane.Game.Tests.Hosting;

/// <summary>The runner's kill loop in small: the full run is `Zorvane.Sim prefs-kill --kills 300`.</summary>
[Collection(nameof(PrefsKillTests))] // its own processes
public sealed class PrefsKillTests
{
    [Fact]
    public async Task Writers_killed_at_random_moments_lose_no_completed_write_and_leave_no_temporary_file()
    {
        var (code, output, errors) = await SimProcess.Run("prefs-kill", "--kills", "8", "--seed", "7");
        Assert.True(code == 0, output + errors);
        Assert.Contains("kills 8,", output, StringComparison.Ordinal);
        Assert.Contains("left after the next start-up 0, files set aside 0, failures 0", output, StringComparison.Ordinal);
    }
}
