/*
 * Renders scores to samples and checks the sound, the length and the behaviour of the streams. The
 * text goes through ScoreClip.FromText or FromFile, OpenStream gives a reader with its own
 * position, and ReadAll collects its output. Positions and lengths are in frames at 48 kHz, while
 * Read returns a count of floats, two per frame. The seek tests use a render from the start as
 * their reference, so they rely on renders being repeatable.
 */
namespace Zorvane.Engine.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Each voice line fills exactly four beats, so the voices stay level across the four plays. A
    /// bar lasts 4 * 0.4 = 1.6 s. The boom sits on the last eighth, 0.2 s before the bar ends,
    /// which the length test counts on.
    /// </summary>
    private const string Band = """
        tempo 150
        time 4/4
        tail 0.5
        voice lead lead volume=0.6
        voice pad soft volume=0.4 roll=0.01
        voice bass bass volume=0.7
        voice pl pluck volume=0.4 pan=-0.5
        voice dr drums volume=0.6
        pattern Bar
        lead: c5/8 e5 g5 c6 b5/4. r/8 |
        pad:  [c4 e4 g4]/2 [b3 d4 g4]/2 |
        bass: c2/4 g2 c2 g2 |
        pl:   e4/16*16 |
        dr:   [k x]/8 h [s h] h [k h] h [s o] boom |
        end
        play Bar 4
        """;

    private static ScoreClip Clip(string text = Band) => ScoreClip.FromText(text, "Band")!;

    [Fact]
    public void Two_renders_are_identical()
    {
        var a = AudioTestSupport.ReadAll(Clip().OpenStream(), Clip().LengthSamples);
        var b = AudioTestSupport.ReadAll(Clip().OpenStream(), Clip().LengthSamples);
        Assert.Equal(a, b);
        // Two silent renders would also be equal, so some sample has to be audible.
        Assert.Contains(a, x => Math.Abs(x) > 0.05f);
    }

    [Fact]
    public void A_seek_gives_the_samples_of_a_render_from_the_start()
    {
        var clip = Clip();
        var full = AudioTestSupport.ReadAll(clip.OpenStream(), clip.LengthSamples);
        // Covers both ends, the frame just before one second and places inside held notes. The
        // last start leaves only 1000 frames, hence the Math.Min below.
        foreach (var at in new long[] { 0, 1, 47_999, 70_123, 151_000, clip.LengthSamples - 1000 })
        {
            using var s = clip.OpenStream();
            s.Seek(at);
            // Blocks of 777 frames fall on other boundaries than the 960 of the full render, so a
            // result that depends on block size would show up too.
            var part = AudioTestSupport.ReadAll(s, Math.Min(5000, clip.LengthSamples - at), blockFrames: 777);
            for (var i = 0; i < part.Length; i++)
                Assert.True(Math.Abs(part[i] - full[at * 2 + i]) < 1e-4f, "sample " + (at * 2 + i) + " after a seek to " + at);
        }
    }

    [Fact]
    public void Seeking_into_the_Turkish_March_matches_playing_it_from_the_start()
    {
        var clip = ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", "TurkishMarch.score"), "TurkishMarch")!;
        var at = 12 * 48000L + 4321; // inside notes of every voice
        // Renders everything before the seek point as well, because that history is what the seek
        // has to reproduce for the next 9600 frames, 0.2 s.
        var full = AudioTestSupport.ReadAll(clip.OpenStream(), at + 9600);
        using var s = clip.OpenStream();
        s.Seek(at);
        var part = AudioTestSupport.ReadAll(s, 9600, blockFrames: 480);
        var max = 0f;
        for (var i = 0; i < part.Length; i++) max = Math.Max(max, Math.Abs(part[i] - full[at * 2 + i]));
        Assert.True(max < 1e-4f, "largest difference " + max);
    }

    [Fact]
    public void The_length_comes_from_the_score_and_the_stream_ends_there()
    {
        var clip = Clip();
        // 4 bars of 4/4 at 150 BPM = 6.4 s, plus the 0.5 s tail; the boom of the last beat rings past the tail.
        var lastBoom = (6.4 - 0.2) + 1.15;
        // The boom ends at 6.2 + 1.15 = 7.35 s, later than 6.9, so about 352,800 frames are
        // expected, give or take one for rounding.
        Assert.Equal(Math.Max(6.9, lastBoom) * 48000, clip.LengthSamples, 1.0);
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        using var s = clip.OpenStream();
        long frames = 0;
        var buf = new float[1001]; // an odd length: whole frames only
        int n;
        while ((n = s.Read(buf)) > 0)
        {
            Assert.Equal(0, n % 2);
            frames += n / 2;
        }
        Assert.Equal(clip.LengthSamples, frames);
        // A seek past the end is accepted and leaves nothing to read.
        s.Seek(clip.LengthSamples + 100);
        Assert.Equal(0, s.Read(buf));
    }

    [Fact]
    public void The_mix_never_clips()
    {
        // Twelve voices of full chords at full velocity would sum far past full scale without the limiter.
        var text = "tempo 120\ntail 0\n" + string.Concat(Enumerable.Range(0, 12).Select(i => "voice v" + i + " lead volume=2\n")) +
                   string.Concat(Enumerable.Range(0, 12).Select(i => "v" + i + ": ff [c3 e3 g3 c4 e4 g4]/2 [a2 c3 e3 a3]/2\n")) + "master 4";
        var clip = ScoreClip.FromText(text, "Loud")!;
        var all = AudioTestSupport.ReadAll(clip.OpenStream(), clip.LengthSamples);
        Assert.All(all, x => Assert.True(Math.Abs(x) < 1f && float.IsFinite(x)));
        // The peak must also come near full scale, otherwise a mix that is merely turned far down
        // would pass.
        Assert.Contains(all, x => Math.Abs(x) > 0.9f);
    }

    [Theory]
    [InlineData("lead")]
    [InlineData("soft")]
    [InlineData("bass")]
    [InlineData("pluck")]
    public void An_A4_sounds_at_440_Hz(string instrument)
    {
        // A whole note at 60 BPM lasts 4 s, so with full gate and sustain the tone is still held
        // throughout the one second read.
        var clip = ScoreClip.FromText("tempo 60\ntail 0\nvoice v " + instrument + " gate=1 sustain=1\nv: A4/1", "A4")!;
        var x = AudioTestSupport.ReadAll(clip.OpenStream(), 48000);
        // Strength of one frequency in the left channel: the samples are correlated with a cosine
        // and a sine, and the squares are added so that the phase does not matter. The first and
        // last 0.1 s are left out; the 0.8 s between holds 352 whole cycles of 440 Hz.
        double Power(double hz)
        {
            double re = 0, im = 0;
            for (var i = 4800; i < 43200; i++)
            {
                re += x[2 * i] * Math.Cos(2 * Math.PI * hz * i / 48000);
                im += x[2 * i] * Math.Sin(2 * Math.PI * hz * i / 48000);
            }
            return re * re + im * im;
        }
        var at440 = Power(440);
        // The rivals are the semitones on either side and the octave below, which catches a
        // detuned voice as well as one playing in the wrong octave.
        Assert.True(at440 > 20 * Power(415.3) && at440 > 20 * Power(466.2) && at440 > 20 * Power(220), instrument);
    }

    [Fact]
    public void Reading_allocates_nothing_after_warm_up()
    {
        var clip = ScoreClip.FromFile(Path.Combine(AudioTestSupport.RepoContent, "Sounds", "TurkishMarch.score"), "TurkishMarch")!;
        using var s = clip.OpenStream();
        var buf = new float[960 * 2];
        // Fifty blocks of 20 ms play the first second, and a seek is made too, so one-time
        // allocations happen before the count is taken. The measured stretch contains a seek of
        // its own, which must not allocate either.
        for (var i = 0; i < 50; i++) s.Read(buf);
        s.Seek(48000 * 60);
        s.Read(buf);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) s.Read(buf);
        s.Seek(48000 * 100);
        for (var i = 0; i < 100; i++) s.Read(buf);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_disposed_stream_reads_nothing_and_streams_are_independent()
    {
        var clip = Clip();
        var a = clip.OpenStream();
        var b = clip.OpenStream();
        var buf = new float[200];
        a.Seek(48000);
        a.Dispose();
        Assert.Equal(0, a.Read(buf));
        // The second stream still delivers its full 200 floats after the first was moved and
        // disposed.
        Assert.Equal(200, b.Read(buf));
        b.Dispose();
    }
}
