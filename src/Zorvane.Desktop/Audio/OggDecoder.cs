using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using NVorbis;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// The player's own Ogg Vorbis songs, decoded in full at load. The decoder can spin for ever on a damaged page, and
/// a thread spinning inside it cannot be stopped, so the decode runs in a child process (this program with the
/// hidden verb <c>--decode-audio IN OUT</c>) that is killed at <see cref="TimeLimit"/>. The child writes what really
/// decodes as a WAV file; its length, not the one the file declares, is the song's length. A file whose pages are
/// damaged or missing (<see cref="OggPages"/>) is refused rather than played shifted. The WAV goes to the data
/// folder's temporary area, where a copy killed half-way leaves it for the next start to remove.
/// </summary>
public static class OggDecoder
{
    public const string Verb = "--decode-audio";
    /// <summary>Longer music than this is refused, as for a WAV file: it is all kept in memory.</summary>
    public const double MaxSeconds = WavReader.MaxSeconds;
    private const long MaxSamples = WavReader.MaxSamples;
    private const string TemporaryPrefix = "zorvane-decode-";
    private const int ExitTooLong = 3;
    private const int ExitOverdue = 4;

    /// <summary>How long a decode may take (a few minutes of music decode in a second or two).</summary>
    public static TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The clip of the .ogg file, or null with an error line when it cannot be decoded in time. The child's WAV goes
    /// to a temporary file in <paramref name="workDirectory"/> (default: <see cref="DataPaths.TemporaryDirectory"/>,
    /// or the system's temporary folder when that cannot be made), removed after.
    /// </summary>
    public static IAudioClip? Decode(string path, string? workDirectory = null)
    {
        if (RegularFile.WhyNot(path) is { } kind)
        {
            Log.Error("[OggDecoder] Could not decode " + path + ": it is " + kind + ", not a regular file");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        var output = Path.Combine(workDirectory ?? WorkDirectory(), TemporaryPrefix + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var (exitCode, error) = RunChild(path, output);
            if (exitCode == null)
            {
                Log.Error("[OggDecoder] " + path + " did not decode within " + Seconds(TimeLimit.TotalSeconds) + " s (a damaged file?); ignoring it");
                return null;
            }
            if (exitCode != 0)
            {
                Log.Error("[OggDecoder] Could not decode " + path + ": " + (error.Length > 0 ? error : "exit code " + exitCode.Value.ToString(CultureInfo.InvariantCulture)));
                return null;
            }
            return WavReader.Load(output, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("[OggDecoder] Could not decode " + path + ": " + e.Message);
            return null;
        }
        finally
        {
            try { File.Delete(output); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string WorkDirectory()
    {
        try
        {
            return Directory.CreateDirectory(DataPaths.TemporaryDirectory).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Path.GetTempPath(); // a data folder that cannot be written
        }
    }

    /// <summary>
    /// Removes the WAV files that decodes killed half-way (the game killed, the machine off) left in the data
    /// folder's temporary area. Only while this copy holds the data folder's lock: no other copy decodes there then.
    /// </summary>
    public static int RemoveLeftovers()
    {
        var removed = 0;
        try
        {
            var folder = DataPaths.TemporaryDirectory;
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder, TemporaryPrefix + "*.wav"))
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException) { }
        if (removed > 0) Log.Info("[OggDecoder] Removed " + removed.ToString(CultureInfo.InvariantCulture) + " temporary files left by an interrupted decode");
        return removed;
    }

    /// <summary>Runs the child; its exit code and first error line, or a null code when it was killed at the limit.</summary>
    private static (int? ExitCode, string Error) RunChild(string input, string output)
    {
        var psi = ChildStartInfo();
        psi.ArgumentList.Add(Verb);
        psi.ArgumentList.Add(input);
        psi.ArgumentList.Add(output);
        psi.ArgumentList.Add(TimeLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardInput = true;
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the decoder process did not start");
        child.StandardInput.Close();
        var error = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(TimeLimit))
        {
            try { child.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // it ended meanwhile
            child.WaitForExit();
            return (null, "");
        }
        child.WaitForExit();
        stdout.Wait(TimeSpan.FromSeconds(1));
        var text = error.Wait(TimeSpan.FromSeconds(1)) ? error.Result.Trim() : "";
        var firstLine = text.Split('\n', 2)[0].Trim();
        return (child.ExitCode, firstLine);
    }

    /// <summary>This program again: its own executable, or the host running its assembly (as under "dotnet Zorvane.dll" or a test host).</summary>
    private static ProcessStartInfo ChildStartInfo()
    {
        var assembly = typeof(OggDecoder).Assembly.Location;
        var self = Environment.ProcessPath;
        var apphost = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (self != null && string.Equals(Path.GetFullPath(self), Path.GetFullPath(apphost), StringComparison.Ordinal)) return new ProcessStartInfo(self);
        var psi = new ProcessStartInfo(self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        psi.ArgumentList.Add(assembly);
        return psi;
    }

    /// <summary>The child's side: decodes <paramref name="args"/>[1] to a 16-bit WAV file at [2]; exit code 0 when done.
    /// [3], if given, is the parent's limit in seconds: a child that outlives it by far ends itself (its parent is gone).</summary>
    public static int RunVerb(IReadOnlyList<string> args)
    {
        if (args.Count < 3)
        {
            Console.Error.WriteLine("usage: " + Verb + " IN.ogg OUT.wav [SECONDS]");
            return 2;
        }
        var limit = args.Count > 3 && double.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(limit * 2 + 5));
            Environment.Exit(ExitOverdue);
        }) { IsBackground = true };
        watchdog.Start();
        try
        {
            DecodeToWav(args[1], args[2]);
            return 0;
        }
        catch (TooLongException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitTooLong;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Reads the stream to its real end (never asking the decoder for the length it declares).</summary>
    internal static void DecodeToWav(string input, string output)
    {
        using (var pages = new FileStream(input, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16)) OggPages.Verify(pages);
        using var reader = new VorbisReader(input);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels is < 1 or > 8 || rate is < 8000 or > 384000)
            throw new InvalidDataException("unsupported stream: " + channels.ToString(CultureInfo.InvariantCulture) + " channels at " + rate.ToString(CultureInfo.InvariantCulture) + " Hz");
        using var file = new FileStream(output, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        var header = new byte[44];
        file.Write(header);
        var floats = new float[4096 * channels];
        var bytes = new byte[floats.Length * 2];
        long frames = 0;
        int got;
        while ((got = reader.ReadSamples(floats, 0, floats.Length)) > 0)
        {
            got -= got % channels;
            frames += got / channels;
            if (frames * channels > MaxSamples) throw new TooLongException("the music is longer than " + (MaxSeconds / 60).ToString(CultureInfo.InvariantCulture) + " minutes");
            for (var i = 0; i < got; i++)
            {
                var v = floats[i];
                var x = v >= 1f ? short.MaxValue : v <= -1f ? (short)-short.MaxValue : (short)(v * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), x);
            }
            file.Write(bytes, 0, got * 2);
        }
        if (frames == 0) throw new InvalidDataException("no audio decodes from it");
        var dataBytes = frames * channels * 2;
        WriteHeader(header, channels, rate, dataBytes);
        file.Position = 0;
        file.Write(header);
    }

    private static void WriteHeader(Span<byte> h, int channels, int rate, long dataBytes)
    {
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
    }

    private static string Seconds(double s) => s.ToString("0.#", CultureInfo.InvariantCulture);

    private sealed class TooLongException(string message) : Exception(message);
}
