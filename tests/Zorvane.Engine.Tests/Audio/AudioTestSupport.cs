using System.Buffers.Binary;

namespace Zorvane.Engine.Tests.Audio;

internal static class AudioTestSupport
{
    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string RepoContent
    {
        get
        {
            // A folder counts only if the march score lies inside it, so an unrelated "content"
            // folder on the way up is passed over. Moving or renaming that score breaks the
            // search.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "Sounds", "TurkishMarch.score"))) return candidate;
            }
            throw new InvalidOperationException("content/Sounds/TurkishMarch.score not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Reads a whole stream in blocks of <paramref name="blockFrames"/> (as the host does).</summary>
    public static float[] ReadAll(IPcmStream stream, long frames, int blockFrames = 960)
    {
        // Two floats per frame, as the streams are stereo. If the stream ends early the rest of
        // the array stays zero and the length is unchanged.
        var all = new float[frames * 2];
        var block = new float[blockFrames * 2];
        long at = 0;
        while (at < frames)
        {
            var n = stream.Read(block);
            if (n == 0) break;
            // The last block may reach past the request: with 1000 frames and blocks of 960, the
            // second pass keeps 40 frames, or 80 floats.
            var take = (int)Math.Min(n, (frames - at) * 2);
            Array.Copy(block, 0, all, at * 2, take);
            at += take / 2;
        }
        return all;
    }

    /// <summary>A WAV file's bytes written by hand: 16-bit PCM or 32-bit float, interleaved samples in [-1, 1].</summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, bool asFloat, bool extensible = false)
    {
        var bytesPer = asFloat ? 4 : 2;
        var fmtSize = extensible ? 40 : 16;
        var dataSize = interleaved.Length * bytesPer;
        // RIFF header 12, two chunk headers of 8, the format body and the data. Two mono 16-bit
        // samples give 44 + 4 = 48 bytes, with the data header at 36 and the samples at 44.
        var b = new byte[12 + 8 + fmtSize + 8 + dataSize];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        var f = s[20..];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(extensible ? 0xFFFE : asFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(f[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(f[8..], rate * channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(f[12..], (ushort)(channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(f[14..], (ushort)(bytesPer * 8));
        if (extensible)
        {
            // The extension holds 22 more bytes, which with its own 2-byte length brings the
            // format body from 16 to 40. Bytes not written here stay zero.
            BinaryPrimitives.WriteUInt16LittleEndian(f[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f[18..], (ushort)(bytesPer * 8));
            BinaryPrimitives.WriteUInt16LittleEndian(f[24..], (ushort)(asFloat ? 3 : 1)); // sub-format GUID, first two bytes
        }
        var d = s[(20 + fmtSize)..];
        "data"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d[4..], dataSize);
        for (var i = 0; i < interleaved.Length; i++)
        {
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(d[(8 + i * 4)..], interleaved[i]);
            else BinaryPrimitives.WriteInt16LittleEndian(d[(8 + i * 2)..], (short)Math.Round(interleaved[i] * 32767));
        }
        return b;
    }

    /// <summary>
    /// A WAV file that declares <paramref name="seconds"/> of 16-bit PCM and is that long on disk, written sparse (its
    /// header only): gigabytes cost nothing, and a reader that reads it all gets zeros.
    /// </summary>
    public static void SparseWav(string path, double seconds, int channels = 2, int rate = 48000)
    {
        var header = Wav([], channels, rate, asFloat: false);
        var dataBytes = (long)(seconds * rate) * channels * 2;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)Math.Min(uint.MaxValue, header.Length - 8 + dataBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(header.Length - 4), (uint)Math.Min(uint.MaxValue, dataBytes));
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.Write(header);
        f.SetLength(header.Length + dataBytes);
    }

    /// <summary>A named pipe: opening it to read waits for a writer that never comes.</summary>
    public static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("mkfifo " + path + " failed");
    }

    /// <summary>Runs <paramref name="action"/> on a worker and fails the test if it has not returned within 10 s (a hang).</summary>
    public static T Within<T>(Func<T> action, string what)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), what + " hung");
        return task.Result;
    }

    /// <summary>A sine of a given length as interleaved samples.</summary>
    public static float[] Sine(double seconds, int rate, int channels, double hz = 440, float amplitude = 0.5f)
    {
        var frames = (int)Math.Round(seconds * rate);
        var x = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                x[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return x;
    }
}

/// <summary>Captures log lines for the life of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    /// <summary>
    /// Registers with the process-wide log, so Dispose must run or the sink stays attached after
    /// the test.
    /// </summary>
    public LogCapture() => Log.AddSink(Sink);
    public void Dispose() => Log.RemoveSink(Sink);
    public bool Has(LogLevel level, string fragment) => Sink.Contains(level, fragment);
}

/// <summary>The tests that point DataPaths at a temporary folder take turns (DataPaths is process-wide).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataPathsCollection
{
    public const string Name = "DataPaths";
}
