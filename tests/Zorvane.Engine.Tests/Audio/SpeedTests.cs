using Zorvane.Engine.Audio.Wav;

namespace Zorvane.Engine.Tests.Audio;

public sealed class SpeedTests
{
    // The frequency of the strongest partial near `expected` in [from, from + length) of the left channel: a
    // Hann-windowed transform searched coarsely, then to a hundredth of a hertz.
    private static double Pitch(float[] x, long from, int length, double expected)
    {
        double Power(double hz)
        {
            double re = 0, im = 0;
            var w = 2 * Math.PI * hz / 48000;
            for (var i = 0; i < length; i++)
            {
                var s = x[2 * (from + i)] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length));
                re += s * Math.Cos(w * i);
                im += s * Math.Sin(w * i);
            }
            return re * re + im * im;
        }
        double Best(double lo, double hi, double step)
        {
            var best = lo;
            var bestPower = -1.0;
            for (var f = lo; f <= hi; f += step)
            {
                var p = Power(f);
                if (p > bestPower) (best, bestPower) = (f, p);
            }
            return best;
        }
        var coarse = Best(expected * 0.97, expected * 1.03, 0.5);
        return Best(coarse - 0.5, coarse + 0.5, 0.01);
    }

    private static double Cents(double a, double b) => 1200 * Math.Log2(a / b);

    [Theory]
    [InlineData("lead", "A4", 440.0)]
    [InlineData("soft", "C6", 1046.5)]
    [InlineData("bass", "E2", 82.41)]
    [InlineData("pluck", "G3", 196.0)]
    public void A_slower_score_holds_each_note_longer_at_its_own_pitch(string instrument, string key, double hz)
    {
        // A rest, then the note: at a lower speed it starts later and lasts longer, and sounds at the same pitch.
        var clip = ScoreClip.FromText("tempo 60\ntail 0\nvoice v " + instrument + " gate=1 sustain=1\nv: r/4 " + key + "/1", "Note")!;
        var one = AudioTestSupport.ReadAll(clip.OpenStream(), clip.LengthSamples);
        // Two seconds: eleven whole cycles of the lead's vibrato, so it weighs the same in every window.
        const int window = 96000;
        var pitch = Pitch(one, 48000 + 24000, window, hz);
        foreach (var percent in new[] { 50, 75, 95 })
        {
            var slow = clip.AtSpeed(percent);
            var k = 100.0 / percent;
            // Five beats of score stretched; the release after them keeps its length.
            Assert.Equal(clip.LengthSamples + 5 * 48000 * (k - 1), slow.LengthSamples, 48000 * 0.01);
            var x = AudioTestSupport.ReadAll(slow.OpenStream(), slow.LengthSamples);
            // Silent through the longer rest, sounding from the note's later start.
            var restEnd = (long)(48000 * k);
            Assert.All(x.AsSpan(0, (int)(restEnd - 480) * 2).ToArray(), s => Assert.Equal(0f, s));
            Assert.Contains(x.AsSpan((int)restEnd * 2, 9600).ToArray(), s => Math.Abs(s) > 0.01f);
            // The same stretch of the note's sound, early in it and near the end of its longer hold.
            foreach (var at in new[] { restEnd + 24000, restEnd + (long)(48000 * 4 * k) - window - 24000 })
            {
                var cents = Cents(Pitch(x, at, window, hz), pitch);
                Assert.True(Math.Abs(cents) < 1, instrument + " " + key + " at " + percent + " %: " + cents.ToString("0.000") + " cents at sample " + at);
            }
        }
    }

    [Fact]
    public void A_recording_is_resampled_lower_and_longer_and_seeks_to_the_same_samples()
    {
        var pcm = new float[48000 * 2 * 2];
        for (var i = 0; i < pcm.Length / 2; i++) pcm[2 * i] = pcm[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / 48000));
        var clip = new PcmClip("Own", pcm, 2, 48000);
        Assert.Same(clip, ClipSpeed.At(clip, 100));
        Assert.False(ClipSpeed.KeepsPitch(clip));
        var half = ClipSpeed.At(clip, 50);
        Assert.Equal(clip.LengthSamples * 2, half.LengthSamples);
        var x = AudioTestSupport.ReadAll(half.OpenStream(), half.LengthSamples, blockFrames: 777);
        Assert.Equal(220, Pitch(x, 48000, 24000, 220), 0.05);
        Assert.Equal(440 * 0.8, Pitch(AudioTestSupport.ReadAll(ClipSpeed.At(clip, 80).OpenStream(), 96000), 48000, 24000, 352), 0.05);
        // Faster, as a viewer's fast-forward plays it: shorter and higher by the same factor.
        var twice = new VarispeedClip(clip, 200);
        Assert.Equal(clip.LengthSamples / 2, twice.LengthSamples);
        Assert.Equal(880, Pitch(AudioTestSupport.ReadAll(twice.OpenStream(), twice.LengthSamples), 12000, 24000, 880), 0.05);

        using var s = half.OpenStream();
        s.Seek(70_001);
        var part = AudioTestSupport.ReadAll(s, 5000, blockFrames: 333);
        for (var i = 0; i < part.Length; i++) Assert.Equal(x[70_001 * 2 + i], part[i], 1e-6f);
    }

    [Fact]
    public void The_score_keeps_its_pitch_at_any_speed_and_one_hundred_percent_is_the_clip_itself()
    {
        var clip = ScoreClip.FromText("tempo 120\ntail 0\nvoice v lead\nv: c5/4", "C")!;
        Assert.Same(clip, ClipSpeed.At(clip, 100));
        Assert.True(ClipSpeed.KeepsPitch(clip));
        Assert.IsType<ScoreClip>(ClipSpeed.At(clip, 55));
        Assert.Equal(55, ((ScoreClip)ClipSpeed.At(clip, 55)).Percent);
    }
}
