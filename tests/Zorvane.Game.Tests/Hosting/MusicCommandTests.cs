using System.Text.RegularExpressions;

namespace Zorvane.Game.Tests.Hosting;

/// <summary>The runner's music commands on small cases: `sync` over a fixture trace and `render` to a WAV file.</summary>
[Collection(nameof(MusicCommandTests))] // its own processes
public sealed partial class MusicCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-music-").FullName;

    // Two bars of 2/4 at 120 (30 frames a beat) on a grid of quarters, an accent written on the eighth after the
    // third beat (frame 75), off that grid.
    private const string Score = "tempo 120\ntime 2/4\ngrid 4\ntail 0.25\nvoice v lead\nvoice d drums\n" +
                                 "v: c5/4 d5 e5/8 f5! g5/4 |\nd: k/4 h s h\n";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Sync_counts_volley_groups_on_beats_and_accents_and_prints_the_chance_level()
    {
        File.WriteAllText(Path.Combine(_dir, "fixture.score"), Score);
        // Groups at 0, 30 (31 joins it), 47 (off), 75 (the accent), 88 (on the fourth beat, within 2); shots never count.
        File.WriteAllText(Path.Combine(_dir, "fixture.trace"), string.Join("\n",
            "# zorvane trace v1 song=Fixture",
            "S,0,Bullet,Common/Bullet_Red,0,0,0,0.01",
            "S,15,Shot,Common/Shot_Black,0,0,0,0.05",
            "S,30,PlacedBullet,Common/Bullet_Red,0,0,0,0.01",
            "S,31,Bullet,Common/Bullet_Red,0,0,0,0.01",
            "S,47,Bullet,Common/Bullet_Red,0,0,0,0.01",
            "S,75,AwayBullet,Common/Bullet_Red,0,0,0,0.01",
            "S,88,Bullet,Common/Bullet_Red,0,0,0,0.01",
            "# retry",
            "S,50,Bullet,Common/Bullet_Red,0,0,0,0.01") + "\n");
        var (code, output) = await Sim("sync", "--song", "Fixture", "--score", Path.Combine(_dir, "fixture.score"), "--trace", Path.Combine(_dir, "fixture.trace"));
        Assert.True(code == 0, output);
        Assert.Contains("volley groups   5", output, StringComparison.Ordinal);
        var lines = output.Split('\n').Select(l => l.TrimEnd()).ToArray();
        var m = lines.Select(l => SyncLine().Match(l)).FirstOrDefault(x => x.Success);
        Assert.True(m != null, output);
        Assert.Equal("80.0", m.Groups[1].Value);
        Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 80);
        // On the quarter grid: 0, 30 and 88 (within 2 of 90); 47 and 75 are not. Of the lead's five notes, the
        // accented eighth is off the grid; the drums are on it.
        Assert.Contains("sync Fixture on the grid 60.0%", lines);
        Assert.Contains(lines, l => l.StartsWith("  voice v ", StringComparison.Ordinal) && l.EndsWith("off the grid  20.0%", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  voice d ", StringComparison.Ordinal) && l.EndsWith("off the grid   0.0%", StringComparison.Ordinal));
        // Both voices accent; muting either leaves the other's onsets, each with its own z score.
        Assert.Contains(lines, l => l.StartsWith("  v        muted: onsets", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("sync Fixture worst muted z ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Sync_counts_the_bars_that_repeat_a_two_bar_groove_and_the_snares_per_bar()
    {
        // Four bars of 2/4: a two-bar groove, then its second bar replaced by a fill. The bass's pitches change
        // with the chords but its rhythm repeats; a crash counts as the hat it replaces.
        File.WriteAllText(Path.Combine(_dir, "groove.score"), "tempo 120\ntime 2/4\nvoice b bass\nvoice d drums\n" +
            "b: a2/8! a3 a2 a3 | e2/8! e3 e2 e3 | a2/8! a3 a2 a3 | e2/8! e3 e2 e3 |\n" +
            "d: [k x]/8 h s h | k/8 h s s | [k h]/8 h s h | s/16 s s s s s s s |\n");
        File.WriteAllText(Path.Combine(_dir, "groove.trace"), "# zorvane trace v1 song=Fixture\nS,0,Bullet,Common/Bullet_Red,0,0,0,0.01\n");
        var (code, output) = await Sim("sync", "--song", "Fixture", "--score", Path.Combine(_dir, "groove.score"), "--trace", Path.Combine(_dir, "groove.trace"));
        Assert.True(code == 0, output);
        var lines = output.Split('\n').Select(l => l.TrimEnd()).ToArray();
        Assert.Contains("  voice b        bars repeating the section's groove 100.0% ((start) 4/4)", lines);
        Assert.Contains("  voice d        bars repeating the section's groove  75.0% ((start) 3/4)", lines);
        Assert.Contains("  voice d        snares per bar ((start) 3.0)", lines);
        Assert.Contains("sync Fixture groove of the drums, worst voice 75.0%", lines);
    }

    [Fact]
    public async Task Groove_fit_names_the_library_groove_whose_strokes_meet_the_volleys_and_keeps_to_the_kicks_asked()
    {
        // Two bars of 4/4 at 120 (a bar is 120 frames) whose volleys fall on a shuffle with a kick on the last
        // triplet of beat 2: 0, 30, 50, 60 and 90 frames into each bar. The drums as written play on the beats.
        File.WriteAllText(Path.Combine(_dir, "fit.score"), "tempo 120\ntime 4/4\nvoice d drums\nmarker A\ngrid 16 24\n" +
            "d: k/4 s k s | k/4 s k s |\n");
        File.WriteAllText(Path.Combine(_dir, "fit.trace"), "# zorvane trace v1 song=Fixture\n" + string.Concat(
            new[] { 0, 30, 50, 60, 90 }.SelectMany(f => new[] { f, f + 120 }).Order().Select(f => "S," + f + ",Bullet,Common/Bullet_Red,0,0,0,0.01\n")));
        string[] Fit(string output) => output.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToArray();

        var (code, output) = await Sim("groove-fit", "--song", "Fixture", "--score", Path.Combine(_dir, "fit.score"), "--trace", Path.Combine(_dir, "fit.trace"), "--top", "1");
        Assert.True(code == 0, output);
        var lines = Fit(output);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("A              10 volleys in 2 bars; the score's drums meet 8 (chance", lines[0]);
        Assert.Matches(@"^ +10 met \(chance +[0-9.]+\), 1\.00 kicks off the beat a bar: shuffle, let of 2  \[K\.\.S\.KK\.\.S\.\.\]$", lines[1]);

        // No kick off the beat: a snare takes the push's place, on the last triplet of every beat.
        (code, output) = await Sim("groove-fit", "--song", "Fixture", "--score", Path.Combine(_dir, "fit.score"), "--trace", Path.Combine(_dir, "fit.trace"), "--top", "3", "--max-off-beat", "0");
        Assert.True(code == 0, output);
        lines = Fit(output);
        Assert.Equal(4, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Contains("0.00 kicks off the beat", l));
        Assert.Matches(@"^ +10 met .*: triplet gallop  \[K\.SK\.SK\.SK\.S\]$", lines[1]);

        // Straight grooves only: the shuffle and the gallop are left out, every stroke left lies on a sixteenth.
        (code, output) = await Sim("groove-fit", "--song", "Fixture", "--score", Path.Combine(_dir, "fit.score"), "--trace", Path.Combine(_dir, "fit.trace"), "--top", "3", "--straight");
        Assert.True(code == 0, output);
        lines = Fit(output);
        Assert.Equal(4, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains("shuffle, let of 2", StringComparison.Ordinal) || l.Contains("gallop", StringComparison.Ordinal));
        foreach (var bar in lines.Skip(1).SelectMany(l => l[(l.LastIndexOf('[') + 1)..^1].Split(' ')))
            Assert.All(Enumerable.Range(0, bar.Length).Where(i => bar[i] != '.'), i => Assert.Equal(0, i * 16 % bar.Length));

        (code, output) = await Sim("groove-fit", "--song", "Fixture", "--score", Path.Combine(_dir, "fit.score"), "--by", "loudest");
        Assert.Equal(2, code);
        Assert.Contains("--by takes excess or met", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Render_writes_a_16_bit_stereo_wav_of_the_whole_song_with_its_tail()
    {
        File.WriteAllText(Path.Combine(_dir, "fixture.score"), Score);
        var wav = Path.Combine(_dir, "out.wav");
        var (code, output) = await Sim("render", "--song", "Fixture", "--score", Path.Combine(_dir, "fixture.score"), "--out", wav);
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));      // stereo
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        var data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        // 2 s of music and 0.25 s of tail (or the last sound's end, if later).
        Assert.InRange(data / 4 / 48000.0, 2.25, 2.5);
        // Sound in the first beat (the kick and the note), not silence.
        var loudest = 0;
        for (var i = 44; i < 44 + 4 * 24000; i += 2) loudest = Math.Max(loudest, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        Assert.InRange(loudest, 3000, 32767);
        Assert.False(File.Exists(wav + ".part"));

        // A score that does not parse writes nothing and fails.
        File.WriteAllText(Path.Combine(_dir, "bad.score"), "voice v lead\nv: q9\n");
        var bad = Path.Combine(_dir, "bad.wav");
        var (badCode, badOutput) = await Sim("render", "--song", "Fixture", "--score", Path.Combine(_dir, "bad.score"), "--out", bad);
        Assert.Equal(1, badCode);
        Assert.Contains("bad.score:2:", badOutput, StringComparison.Ordinal);
        Assert.False(File.Exists(bad));
    }

    [Theory]
    // Panned voices with an echo, kicks on the beats: wide, and the kick marks the beat.
    [InlineData("voice v lead pan=0.6 echo=0.4 delay=0.25\nvoice c soft pan=-0.6\nvoice d drums pan=0.3\n", "k/4 h k h", "ok   kick", "ok   width")]
    // Everything in the middle, kicks between the beats: narrow, and the kick misses the beat.
    [InlineData("voice v lead\nvoice c soft\nvoice d drums\n", "h/8 k h k h k h k", "FAIL kick", "FAIL width")]
    public async Task Mix_measures_the_kick_on_the_beat_and_the_width_and_names_what_fails(string voices, string drums, string kick, string width)
    {
        File.WriteAllText(Path.Combine(_dir, "mix.score"), "tempo 120\ntime 2/4\ntail 0.25\n" + voices +
            "v: c5/4 d5! e5 f5 |\nc: [c4 e4 g4]/2 [c4 e4 g4] |\nd: " + drums + " |\n");
        var (code, output) = await Sim("mix", "--song", "Fixture", "--score", Path.Combine(_dir, "mix.score"));
        Assert.True(code == 0, output);
        var lines = output.Split('\n');
        Assert.Contains(lines, l => l.StartsWith(kick, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(width, StringComparison.Ordinal));
        // Drums struck alone start from silence, and a quiet fixture never reaches full scale.
        Assert.Contains(lines, l => l.StartsWith("ok   clicks", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ok   clipping", StringComparison.Ordinal));
        Assert.Matches(@"^mix Fixture (pass|fail [a-z,]+)$", output.TrimEnd().Split('\n')[^1]);
    }

    [Theory]
    // A shuffle and a swung bass (the offbeat on the last triplet) under straight eighths: two feels at once.
    [InlineData("c5/8 d5 e5 f5 g5 f5 e5 d5", "k/6 h/12 s/6 h/12 k/6 h/12 s/6 h/12", "c2/6! c3/12 c2/6! c3/12 c2/6! c3/12 c2/6! c3/12", false)]
    // The same lead over a straight beat and bass, and a swung lead over the shuffle: one feel each.
    [InlineData("c5/8 d5 e5 f5 g5 f5 e5 d5", "k/8 h s h k h s h", "c2/8! c3 c2 c3 c2 c3 c2 c3", true)]
    [InlineData("c5/6 d5/12 e5/6 f5/12 g5/6 f5/12 e5/6 d5/12", "k/6 h/12 s/6 h/12 k/6 h/12 s/6 h/12", "c2/6! c3/12 c2/6! c3/12 c2/6! c3/12 c2/6! c3/12", true)]
    // Even triplets and a roll strike the middle of the beat too: no swing, whatever the lead plays.
    [InlineData("c5/8 d5 e5 f5 g5 f5 e5 d5", "k/12 h h s h h k h h s/24 s s s s s", "c2/4! c3 c2 c3", true)]
    public async Task Sync_and_mix_fail_a_section_whose_drums_or_bass_swing_under_a_straight_lead(string lead, string drums, string bass, bool oneFeel)
    {
        File.WriteAllText(Path.Combine(_dir, "feel.score"), "tempo 120\ntime 4/4\ntail 0.25\nvoice v lead\nvoice b bass\nvoice d drums\nmarker A\ngrid 16 24\n" +
            "v: " + lead + " |\nb: " + bass + " |\nd: " + drums + " |\n");
        File.WriteAllText(Path.Combine(_dir, "feel.trace"), "# zorvane trace v1 song=Fixture\nS,0,Bullet,Common/Bullet_Red,0,0,0,0.01\n");
        var (code, output) = await Sim("sync", "--song", "Fixture", "--score", Path.Combine(_dir, "feel.score"), "--trace", Path.Combine(_dir, "feel.trace"));
        Assert.True(code == 0, output);
        var lines = output.Split('\n').Select(l => l.TrimEnd()).ToArray();
        Assert.Contains(oneFeel ? "sync Fixture feel one per section" : "sync Fixture feel FAIL: swung rhythm under a straight lead in A", lines);
        if (!oneFeel) Assert.Contains(lines, l => l.StartsWith("  feel A ", StringComparison.Ordinal) && l.EndsWith("CLASH: b and d swing under a straight v", StringComparison.Ordinal));

        (code, output) = await Sim("mix", "--song", "Fixture", "--score", Path.Combine(_dir, "feel.score"));
        Assert.True(code == 0, output);
        lines = output.Split('\n').Select(l => l.TrimEnd()).ToArray();
        var goal = lines.Single(l => l.Length > 5 && l[5..].StartsWith("feel ", StringComparison.Ordinal));
        if (oneFeel) Assert.StartsWith("ok   feel", goal, StringComparison.Ordinal);
        else Assert.Matches(@"^FAIL feel +swung rhythm under a straight lead in A \(b and d\)$", goal);
        Assert.Contains(lines, l => l.StartsWith("mix Fixture ", StringComparison.Ordinal) && l.Contains("feel", StringComparison.Ordinal) != oneFeel);
    }

    [GeneratedRegex(@"^sync Fixture on-beat (\d+\.\d)% chance (\d+\.\d)%$")]
    private static partial Regex SyncLine();

    internal static async Task<(int Code, string Output)> Sim(params string[] args)
    {
        var (code, output, errors) = await SimProcess.Run(args);
        return (code, output + errors);
    }
}

/// <summary>
/// Every shipped song meets the sound goals; a class per song, each in a collection of its own, so the four long
/// mixes (each its own process) run side by side.
/// </summary>
public abstract class SongSoundGoalTests(string song)
{
    [Fact]
    public async Task The_shipped_song_meets_the_sound_goals()
    {
        var (code, output) = await MusicCommandTests.Sim("mix", "--song", song);
        Assert.True(code == 0, output);
        Assert.True(output.TrimEnd().EndsWith("mix " + song + " pass", StringComparison.Ordinal), output);
    }
}

[Collection(nameof(IevanPolkkaSoundGoalTests))]
public sealed class IevanPolkkaSoundGoalTests() : SongSoundGoalTests("IevanPolkka");

[Collection(nameof(TurkishMarchSoundGoalTests))]
public sealed class TurkishMarchSoundGoalTests() : SongSoundGoalTests("TurkishMarch");

[Collection(nameof(RainbowSocialismSoundGoalTests))]
public sealed class RainbowSocialismSoundGoalTests() : SongSoundGoalTests("RainbowSocialism");

[Collection(nameof(CalcSoundGoalTests))]
public sealed class CalcSoundGoalTests() : SongSoundGoalTests("Calc");
