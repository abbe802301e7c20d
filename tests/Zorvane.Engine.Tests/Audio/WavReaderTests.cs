/*
 * Writes small WAV images to a temporary folder, loads them and compares the clip with the samples
 * that went in. Valid images come from AudioTestSupport.Wav, and damaged ones are made by patching
 * or cutting a valid one at known byte offsets. Load takes a path and answers a bad file with null
 * and a logged error, whereas Decode is given the bytes directly. Clips come out as 48 kHz stereo,
 * so expected lengths and indices are in that form whatever the source was.
 */
namespace Zorvane.Engine.Tests.Audio;

public sealed class WavReaderTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance per test case, so each case gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-wav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_16_bit_stereo_file_at_48_kHz_plays_its_own_samples()
    {
        var samples = new float[] { 0, 0.5f, -0.5f, 0.25f, 1f, -1f, 0.1f, -0.1f };
        var clip = WavReader.Load(Write("a.wav", AudioTestSupport.Wav(samples, 2, 48000, asFloat: false)), "A")!;
        Assert.Equal(4, clip.LengthSamples);
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        var read = AudioTestSupport.ReadAll(clip.OpenStream(), 4);
        // The margin of 1/16000 is about two 16-bit steps, room for the rounding done when the
        // samples were written as integers.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], read[i], 1.0 / 16000);
    }

    [Fact]
    public void A_float_mono_file_at_44_1_kHz_is_doubled_and_resampled()
    {
        var sine = AudioTestSupport.Sine(0.5, 44100, 1, hz: 440);
        var clip = WavReader.Load(Write("b.wav", AudioTestSupport.Wav(sine, 1, 44100, asFloat: true)), "B")!;
        Assert.Equal(44100, clip.SourceSampleRate);
        Assert.Equal(1, clip.SourceChannels);
        Assert.Equal(24000, clip.LengthSamples); // 0.5 s at 48 kHz
        var read = AudioTestSupport.ReadAll(clip.OpenStream(), clip.LengthSamples);
        // Leaves out 100 frames at either end and holds the rest to the same sine computed
        // directly at 48 kHz. Left and right must match exactly, as both come from the one source
        // channel.
        for (var i = 100; i < 23900; i++)
        {
            var expected = 0.5 * Math.Sin(2 * Math.PI * 440 * i / 48000.0);
            Assert.Equal(expected, read[2 * i], 2e-3);
            Assert.Equal(read[2 * i], read[2 * i + 1]);
        }
    }

    [Fact]
    public void The_extensible_format_and_a_seek_are_read()
    {
        var sine = AudioTestSupport.Sine(0.2, 22050, 2, hz: 300);
        var clip = WavReader.Load(Write("c.wav", AudioTestSupport.Wav(sine, 2, 22050, asFloat: false, extensible: true)), "C")!;
        Assert.Equal(9600, clip.LengthSamples);
        var full = AudioTestSupport.ReadAll(clip.OpenStream(), clip.LengthSamples);
        using var s = clip.OpenStream();
        s.Seek(5000);
        var part = AudioTestSupport.ReadAll(s, 100, blockFrames: 33);
        // Frame 5000 starts at float 10000. Equality is exact here, even with blocks of 33 frames
        // that do not divide the 100 requested.
        for (var i = 0; i < part.Length; i++) Assert.Equal(full[10000 + i], part[i]);
    }

    [Fact]
    public void A_data_chunk_cut_short_keeps_the_whole_frames_that_are_there()
    {
        var bytes = AudioTestSupport.Wav(new float[] { 0.5f, 0.5f, 0.25f, 0.25f, 0.125f, 0.125f }, 2, 48000, asFloat: false);
        // Three stereo frames take 12 bytes. Cutting 3 leaves 9, which is two whole frames of 4
        // and a stray byte, while the chunk header still announces 12.
        var clip = WavReader.Decode(bytes.AsSpan(0, bytes.Length - 3), "Cut");
        Assert.Equal(2, clip.LengthSamples);
    }

    public static TheoryData<string, byte[]> Corrupt()
    {
        // A 48-byte mono file. The patches work on clones so that they do not mix. Byte 20 starts
        // the format code, 24 to 27 hold the rate, and 32 holds the block size, which would be 2
        // here.
        var good = AudioTestSupport.Wav(new float[] { 0.1f, 0.2f }, 1, 48000, asFloat: false);
        var adpcm = (byte[])good.Clone();
        adpcm[20] = 2; // format code 2: ADPCM
        var badAlign = (byte[])good.Clone();
        badAlign[32] = 7;
        // The data header starts at byte 36, so this cut ends right after the format chunk.
        var noData = good[..36];
        var headerOnly = good[..10];
        // A bare RIFF header has neither chunk, and the format chunk is the one expected to be
        // reported.
        var noFormat = new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' };
        var zeroRate = (byte[])good.Clone();
        zeroRate[24] = zeroRate[25] = zeroRate[26] = zeroRate[27] = 0;
        return new TheoryData<string, byte[]>
        {
            { "not a RIFF/WAVE file", "hello, this is not a sound"u8.ToArray() },
            { "not a RIFF/WAVE file", headerOnly },
            { "unsupported sample format 2", adpcm },
            { "the block size does not match", badAlign },
            { "there is no data chunk", noData },
            { "there is no format chunk", noFormat },
            { "unsupported sample rate 0", zeroRate },
        };
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void A_corrupt_file_gives_an_error_line_with_the_file_and_no_clip(string reason, byte[] bytes)
    {
        using var log = new LogCapture();
        var path = Write("bad.wav", bytes);
        Assert.Null(WavReader.Load(path, "Bad"));
        // The message must carry the full path as well as the reason; on failure the captured
        // lines are printed.
        Assert.True(log.Has(LogLevel.Error, "[WavReader] Could not read " + path + ": " + reason),
            string.Join(" | ", log.Sink.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void A_missing_file_gives_an_error_line()
    {
        using var log = new LogCapture();
        Assert.Null(WavReader.Load(Path.Combine(_dir, "none.wav"), "None"));
        Assert.True(log.Has(LogLevel.Error, "[WavReader] Could not read"));
    }
}
