using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Zorvane.Engine.Audio.Wav;

/// <summary>
/// Our own reader of RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits (also in
/// the extensible format), 1 to 8 channels, 8 to 384 kHz. The samples are kept as float; the clip plays them at
/// 48000 Hz stereo (<see cref="PcmClip"/>). A file is read as a stream, bounded before its samples are read: at most
/// <see cref="MaxSeconds"/> of music and <see cref="MaxSamples"/> samples (all of it is kept in memory), only a
/// regular file, and within <see cref="TimeLimit"/>.
/// </summary>
public static class WavReader
{
    /// <summary>Longer music than this is refused: nobody's song is that long, and it is all kept in memory.</summary>
    public const double MaxSeconds = 15 * 60;
    /// <summary>The same bound in samples, whatever the rate and channels (15 minutes of 48 kHz stereo, 346 MB as float).</summary>
    public const long MaxSamples = (long)(MaxSeconds * 48000 * 2);
    /// <summary>No file that holds at most <see cref="MaxSamples"/> (of 8 bytes at most) is larger, whatever its other chunks.</summary>
    public const long MaxFileBytes = MaxSamples * 8 + (16L << 20);

    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;
    private const int MaxFormatBytes = 1 << 16;

    /// <summary>How long reading one file may take (a slow or hung disk; a file of the largest size reads in a second or two).</summary>
    public static TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Reads a WAV file; logs an error line naming the file and returns null when it cannot be read.</summary>
    public static PcmClip? Load(string file, string name)
    {
        try
        {
            if (RegularFile.WhyNot(file) is { } kind) throw new InvalidDataException("it is " + kind + ", not a regular file");
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (stream.Length > MaxFileBytes)
                throw new InvalidDataException("the file is larger than " + (MaxFileBytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB");
            return Read(stream, name, TimeLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("[WavReader] Could not read " + file + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Decodes WAV bytes; throws <see cref="InvalidDataException"/> with the reason when they are not a WAV we read.</summary>
    public static PcmClip Decode(ReadOnlySpan<byte> data, string name)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        return Read(stream, name, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Walks the chunks to the data chunk (skipping the others unread) and converts its samples block by block.</summary>
    private static PcmClip Read(Stream s, string name, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var head = new byte[12];
        if (s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < 12 || !head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        var chunk = new byte[8];
        var length = s.Length;
        while (s.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            var body = s.Position;
            if (chunk.AsSpan(0, 4).SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > length) throw new InvalidDataException("the format chunk is cut short");
                if (size > MaxFormatBytes) throw new InvalidDataException("the format chunk is too large");
                var fmt = new byte[size];
                s.ReadExactly(fmt); // its size was checked against the file's
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new InvalidDataException("the extensible format chunk is cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)); // the sub-format GUID starts with the format code
                }
                haveFormat = true;
            }
            else if (chunk.AsSpan(0, 4).SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                Validate(format, channels, rate, bits, blockAlign);
                // Some writers leave the size of a streamed data chunk unset: take what is there, in whole frames.
                var frames = Math.Min(size, length - body) / blockAlign;
                if (frames == 0) throw new InvalidDataException("there are no samples");
                var seconds = (double)frames / rate;
                if (seconds > MaxSeconds)
                    throw new InvalidDataException("the music is longer than " + Minutes(MaxSeconds) + " minutes (" + Minutes(seconds) + " minutes)");
                if (frames * channels > MaxSamples)
                    throw new InvalidDataException("the music has more samples than 15 minutes of 48 kHz stereo (" + channels.ToString(CultureInfo.InvariantCulture) +
                                                   " channels at " + rate.ToString(CultureInfo.InvariantCulture) + " Hz)");
                var samples = new float[frames * channels];
                ReadSamples(s, format, bits, blockAlign, samples, clock, limit);
                return new PcmClip(name, samples, channels, rate);
            }
            var next = body + (long)size + (size & 1);
            if (next > length) break;
            s.Position = next;
        }
        throw new InvalidDataException(haveFormat ? "there is no data chunk" : "there is no format chunk");
    }

    private static void ReadSamples(Stream s, int format, int bits, int blockAlign, float[] samples, Stopwatch clock, TimeSpan limit)
    {
        var bytesPerSample = bits / 8;
        var block = new byte[blockAlign * Math.Max(1, (1 << 16) / blockAlign)];
        var done = 0;
        while (done < samples.Length)
        {
            if (limit != Timeout.InfiniteTimeSpan && clock.Elapsed > limit) throw new InvalidDataException("it could not be read within " + limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s");
            var want = Math.Min(block.Length, (samples.Length - done) * bytesPerSample);
            var got = s.ReadAtLeast(block.AsSpan(0, want), want, throwOnEndOfStream: false);
            if (got < want) throw new InvalidDataException("the file ended while it was read");
            Convert(block.AsSpan(0, want), format, bits, samples.AsSpan(done, want / bytesPerSample));
            done += want / bytesPerSample;
        }
    }

    private static string Minutes(double seconds) => (seconds / 60).ToString("0.#", CultureInfo.InvariantCulture);

    private static void Validate(int format, int channels, int rate, int bits, int blockAlign)
    {
        var ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok)
            throw new InvalidDataException("unsupported sample format " + format.ToString(CultureInfo.InvariantCulture) + " with " +
                                           bits.ToString(CultureInfo.InvariantCulture) + " bits (PCM 8/16/24/32 or float 32/64 are read)");
        if (channels is < 1 or > 8) throw new InvalidDataException("unsupported channel count " + channels.ToString(CultureInfo.InvariantCulture));
        if (rate is < 8000 or > 384000) throw new InvalidDataException("unsupported sample rate " + rate.ToString(CultureInfo.InvariantCulture));
        // 24-bit stereo must have 6-byte frames; samples padded to wider containers are refused,
        // because Convert steps by exactly bits / 8 bytes.
        if (blockAlign != channels * bits / 8) throw new InvalidDataException("the block size does not match the channels and bits");
    }

    private static void Convert(ReadOnlySpan<byte> src, int format, int bits, Span<float> dst)
    {
        for (var i = 0; i < dst.Length; i++)
        {
            dst[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (src[i] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f,
                (FormatPcm, 24) => ((src[i * 3] | (src[i * 3 + 1] << 8) | (src[i * 3 + 2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(src[(i * 8)..]),
            };
            if (!float.IsFinite(dst[i])) dst[i] = 0;
        }
    }
}
