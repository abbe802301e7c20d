namespace Zorvane.Engine.Tests.Audio;

/// <summary>
/// The built-in scores of the stages: clean, longer than their boss by a few seconds, and exactly as long in samples
/// as the stage expects (its last frame comes from the length, so a rewritten score must keep it).
/// </summary>
public sealed class SongScoreTests
{
    [Theory]
    [InlineData("RainbowSocialism", 6410, 5388000)]
    [InlineData("Calc", 9490, 7947765)]
    [InlineData("IevanPolkka", 8700, 7200000)]
    [InlineData("TurkishMarch", 8870, 7349963)]
    public void The_score_reads_without_warnings_and_outlasts_its_boss_by_a_few_seconds(string song, int crashFrame, long lengthSamples)
    {
        var clip = ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", song + ".score"), song);
        Assert.NotNull(clip);
        Assert.Empty(clip.Score.Warnings);
        Assert.Equal(lengthSamples, clip.LengthSamples);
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

        // A grid statement after a beat and an eighth counts the beats afresh from its point.
        var pickup = ScoreClip.FromText("tempo 120\ntail 0\nvoice v lead\nv: c5/4 d5/8\n\ngrid 16\nv: e5/4 f5/4", "pickup")!;
        Assert.Equal(new[] { 0.0, 0.5, 0.75, 1.25, 1.75 }, pickup.Score.BeatSeconds);
    }
    [Fact]
    public void Ievan_Polkka_plays_the_tune_as_transcribed_in_the_docs()
    {
        // The transcription: one line per part in docs/MUSIC.md's tune block, every note an eighth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "MUSIC.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = File.ReadAllLines(Path.Combine(dir.FullName, "docs", "MUSIC.md"));
        var parts = doc.SkipWhile(l => l != "```tune").Skip(1).TakeWhile(l => l != "```")
            .ToDictionary(l => l.Split(' ')[0], l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Where(t => t != "|").Select(Key).ToArray());
        var tune = parts["verse"].Concat(parts["chorus"]).Concat(parts["verse"]).Concat(parts["chorus"]).ToArray();
        Assert.Equal(128, tune.Length);

        var score = ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", "IevanPolkka.score"), "IevanPolkka")!.Score;
        var lead = score.Voices.ToList().FindIndex(v => v.Name == "lead");
        var start = (long)Math.Round(score.FindMarker("Tutorial")!.Value.Beat * 960);
        var notes = score.Notes.Where(n => n.Voice == lead).ToArray();
        var agree = 0;
        for (var i = 0; i < tune.Length; i++)
        {
            var tick = start + i * 480L;
            // The note sounding at this eighth: the last one written at or before it.
            var sounding = notes.LastOrDefault(n => n.Tick <= tick);
            if (sounding.Key == tune[i]) agree++;
        }
        Assert.True(agree >= 0.95 * tune.Length, agree + " of " + tune.Length + " eighths agree");
    }

    private static int Key(string name)
    {
        var semitone = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]), StringComparison.Ordinal);
        var i = 1;
        for (; name[i] is '#' or 'b'; i++) semitone += name[i] == '#' ? 1 : -1;
        return 12 * (int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture) + 1) + semitone;
    }
}
