/*
 * Checks the march score against the boss timeline it accompanies, and one sound effect for its
 * loudness over time. The march is parsed once, on first use, and shared by the tests through
 * Clip. Timeline positions are frames at 60 per second, not audio frames at 48 kHz, so 8870 means
 * about 147.8 s.
 */
namespace Zorvane.Engine.Tests.Audio;

public sealed class TurkishMarchScoreTests
{
    /// <summary>The section starts of the stage's boss timeline, 60 frames per second of song time.</summary>
    public static TheoryData<int> SectionStarts => new() { 90, 511, 935, 1370, 1800, 2235, 2670, 3590, 5270, 6170, 7100, 7880, 8250, 8870 };

    /// <summary>
    /// Static because the test framework makes a new instance of the class per test. If the parse
    /// fails, the exception is kept and rethrown on later use.
    /// </summary>
    private static readonly Lazy<ScoreClip> Clip = new(() =>
        ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", "TurkishMarch.score"), "TurkishMarch")
        ?? throw new InvalidOperationException("the Turkish March score does not parse"));

    [Theory]
    [MemberData(nameof(SectionStarts))]
    public void Each_section_start_falls_on_a_marked_phrase_boundary(int frame)
    {
        // Takes the closest marker in either direction; it may be off by one frame, 1/60 s.
        var nearest = Clip.Value.Score.Markers.MinBy(m => Math.Abs(m.Frame - frame));
        Assert.True(Math.Abs(nearest.Frame - frame) <= 1.0, "frame " + frame + ": nearest marker " + nearest.Label + " at " + nearest.Frame);
    }

    [Fact]
    public void The_song_lasts_a_few_seconds_past_the_boss()
    {
        var seconds = Clip.Value.LengthSeconds;
        Assert.InRange(seconds, 150.0, 158.0);
        Assert.True(seconds * 60 > 8870 + 120, "the song must outlast the boss's end");
    }

    [Fact]
    public void The_score_reads_without_warnings_and_has_every_kind_of_voice()
    {
        var score = Clip.Value.Score;
        Assert.Empty(score.Warnings);
        Assert.Equal("Turkish March", score.Title);
        // A declared voice is not enough: at least one note has to point to it through its voice
        // index.
        foreach (var kind in new[] { ScoreInstrument.Lead, ScoreInstrument.Soft, ScoreInstrument.Bass, ScoreInstrument.Drums })
            Assert.Contains(score.Voices, v => v.Instrument == kind && score.Notes.Any(n => score.Voices[n.Voice] == v));
    }

    [Fact]
    public void The_player_explosion_is_a_short_loud_noise_burst()
    {
        var clip = ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", "Effects", "PlayerExplosion.score"), "PlayerExplosion")!;
        Assert.InRange(clip.LengthSeconds, 0.8, 1.5);
        var all = AudioTestSupport.ReadAll(clip.OpenStream(), clip.LengthSamples);
        var peak = all.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 0.999f);
        // Loud at first, fading to silence at the end.
        var early = all.Take(9600).Average(Math.Abs);
        // Compares averages, not peaks: the first 9600 floats are 0.1 s of stereo, the last 4800
        // are 0.05 s.
        var late = all.Skip(all.Length - 4800).Average(Math.Abs);
        Assert.True(early > 20 * late, "early " + early + ", late " + late);
    }
}
