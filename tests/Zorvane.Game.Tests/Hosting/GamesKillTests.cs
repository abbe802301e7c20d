namespace Zorvane.Game.Tests.Hosting;

/// <summary>The runner's kill loop of the local games service in small: the full run is `Zorvane.Sim games-kill --kills 100`.</summary>
[Collection(nameof(GamesKillTests))] // its own processes
public sealed class GamesKillTests
{
    [Fact]
    public async Task Reporters_killed_right_after_a_confirmed_report_lose_no_score_and_damage_no_database()
    {
        var (code, output, errors) = await SimProcess.Run("games-kill", "--kills", "8", "--seed", "7");
        Assert.True(code == 0, output + errors);
        Assert.Contains("kills 8,", output, StringComparison.Ordinal);
        Assert.Contains("databases set aside 0, failures 0", output, StringComparison.Ordinal);
    }
}
