/*
 * Tests the input statistics from two sides. Made-up totals go straight into InputStats to pin
 * down which flags they raise, while whole recorded plays are verified with an InputStatistics
 * observer attached, whose totals must then raise none.
 */
namespace Zorvane.Server.Tests.Verification;

public sealed class InputStatisticsTests
{
    /// <summary>
    /// Flags are joined in the order Flags() gives them, so the fifth case also fixes frame_perfect
    /// before quick_turns. 25 quick turns in 30 onsets count against a chance of 0.2, but not
    /// against 0.9.
    /// </summary>
    [Theory]
    // frames, turns, passes, frame-perfect, onsets, quick, chance: flags
    [InlineData(9000, 1500, 400, 20, 30, 10, 0.3, "")]
    [InlineData(9000, 1500, 400, 201, 30, 10, 0.3, "frame_perfect")]
    [InlineData(9000, 1500, 39, 39, 30, 10, 0.3, "")] // too few passes to judge
    [InlineData(9000, 300, 400, 20, 30, 25, 0.2, "quick_turns")]
    [InlineData(9000, 300, 400, 300, 30, 25, 0.2, "frame_perfect,quick_turns")]
    [InlineData(9000, 3000, 400, 20, 30, 25, 0.9, "")] // a player who turns all the time turns soon after everything
    [InlineData(9000, 300, 400, 20, 19, 19, 0.2, "")] // too few onsets
    public void Flags_follow_the_shares_and_need_enough_samples(int frames, int turns, int passes, int perfect, int onsets, int quick, double chance, string flags) =>
        Assert.Equal(flags, string.Join(",", new InputStats(frames, turns, passes, perfect, onsets, quick, chance).Flags()));

    [Theory]
    [InlineData("Calc")]
    [InlineData("RainbowSocialism")]
    public void The_dodging_bots_whole_plays_measure_their_passes_and_are_not_flagged(string song)
    {
        var replay = Plays.Golden(song);
        var stats = new InputStatistics();
        Assert.Equal(VerifyOutcome.Verified, ReplayVerifier.Verify(replay, new StageHarnessOptions { Observers = [stats] }).Outcome);
        var s = stats.Result();
        Assert.InRange(s.Frames, replay.Input.FrameCount - 120, replay.Input.FrameCount);
        // Too small a sample raises no flag whatever its shares, so the empty list below means
        // something only with enough passes.
        Assert.True(s.Passes >= InputStats.MinPasses && s.Turns > 100, s.ToString());
        Assert.Empty(s.Flags());
    }
}
