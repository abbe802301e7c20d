namespace Zorvane.Engine.Tests.Audio;

/// <summary>The built-in scores of the stages: clean, and longer than their boss by a few seconds.</summary>
public sealed class SongScoreTests
{
    [Theory]
    [InlineData("RainbowSocialism", 6410)]
    [InlineData("Calc", 9490)]
    [InlineData("IevanPolkka", 8700)]
    [InlineData("TurkishMarch", 8870)]
    public void The_score_reads_without_warnings_and_outlasts_its_boss_by_a_few_seconds(string song, int crashFrame)
    {
        var clip = ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", song + ".score"), song);
        Assert.NotNull(clip);
        Assert.Empty(clip.Score.Warnings);
        Assert.InRange(clip.LengthSeconds - crashFrame / 60.0, 3.0, 10.0);
        var end = clip.Score.FindMarker("BossEnd");
        Assert.NotNull(end);
        Assert.InRange(end.Value.Frame, crashFrame - 1.0, crashFrame + 1.0);
    }

    [Fact]
    public void Accents_and_beats_come_from_the_score()
    {
        var clip = ScoreClip.FromText("tempo 120\ntail 0\nvoice v lead\nvoice d drums\nv: c5/4 d5! e5 f5/8! g5\nd: r/4 h k s", "accents")!;
        // Beats every half second; accents at the two marked notes and at the kick and snare.
        Assert.Equal(new[] { 0.0, 0.5, 1.0, 1.5, 2.0 }, clip.Score.BeatSeconds);
        Assert.Equal(new[] { 0.5, 1.0, 1.5 }, clip.Score.AccentSeconds());
    }
}
