/*
 * Writes a song as a WAV file in one streaming pass, measuring the peak and the full-scale samples
 * on the way. Execute writes the header first, from the length the clip announces, then converts
 * float blocks to 16-bit samples in a ".part" file. Only when the number of frames matches that
 * header is the file flushed and moved over the target. After an I/O or access error the partial
 * file is deleted where possible and the existing target is not replaced.
 */
using System.Buffers.Binary;
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

/// <summary>Renders a song's score to a 16-bit stereo WAV file, to listen to and to measure.</summary>
internal static class RenderCommand
{
    public static readonly SimCommand Command = new("render", """
          render --song <namespace> --out FILE.wav [--score FILE]
              Renders the song's score (content/Sounds/<namespace>.score, or --score FILE) whole, with its tail, to a
              16-bit stereo WAV at the synthesizer's rate, and prints its length, peak level and the samples at full
              scale. The file is written beside its target first and moved into place once complete.
        """, [], ["song", "out", "score"], Execute);

    private const int BlockFrames = 4096;

    /// <summary>
    /// Returns 1 if the score does not load or the file cannot be written. A missing option throws
    /// instead, and Program.Main answers that with the usage text and 2.
    /// </summary>
    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("render needs --song <namespace>");
        var output = o.Get("out") ?? throw new OptionException("render needs --out FILE.wav");
        var clip = ScoreOption.Load(o, song);
        if (clip == null) return 1;

        var full = Path.GetFullPath(output);
        // In the target's own folder, so the final move is a rename and not a copy between
        // volumes.
        var temp = full + ".part";
        float peak = 0;
        long fullScale = 0;
        try
        {
            // This block ends before the move so that the file is closed by then; Windows refuses
            // to rename a file that is held open without sharing.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var frames = clip.LengthSamples;
                WriteHeader(file, clip.SampleRate, frames);
                var buffer = new float[BlockFrames * 2];
                var bytes = new byte[BlockFrames * 4];
                using var stream = clip.OpenStream();
                long written = 0;
                int n;
                // n counts single samples, not frames: a full buffer of 8192 samples makes 16384
                // bytes and 4096 frames.
                while ((n = stream.Read(buffer)) > 0)
                {
                    for (var i = 0; i < n; i++)
                    {
                        var x = buffer[i];
                        var a = Math.Abs(x);
                        if (a > peak) peak = a;
                        // Clamping first keeps loud samples from wrapping round in the cast to
                        // short. Scaling by 32767 is symmetric, so -1 becomes -32767 and -32768
                        // does not occur.
                        var v = (int)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f);
                        if (v is >= 32767 or <= -32767) fullScale++;
                        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)v);
                    }
                    file.Write(bytes, 0, n * 2);
                    written += n / 2;
                }
                // The header already states the length, so a stream that ends early or runs on
                // would leave a file that contradicts it.
                if (written != frames) throw new IOException("the synthesizer gave " + written + " frames, not " + frames);
                // Forces the data to disk before the move, so the target name does not come to
                // point at unwritten data.
                file.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed clean-up is ignored so that the error reported is the one that stopped the
            // render.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Console.Error.WriteLine("zorvane-sim: cannot write " + output + ": " + e.Message);
            return 1;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "rendered        {0}: {1:0.000} s, {2} Hz, 16-bit stereo", full, clip.LengthSeconds, clip.SampleRate));
        // The floor of 1e-9 makes a silent song read as -180 dBFS instead of minus infinity.
        Console.WriteLine(string.Format(inv, "peak            {0:0.0000} ({1:0.00} dBFS), samples at full scale {2}", peak, 20 * Math.Log10(Math.Max(peak, 1e-9f)), fullScale));
        return 0;
    }

    /// <summary>A canonical 44-byte PCM header for 16-bit stereo.</summary>
    private static void WriteHeader(Stream s, int rate, long frames)
    {
        const int channels = 2, bits = 16;
        // Four bytes a frame: 1000 frames take 4000 bytes. The sum is made in long, so the limit
        // below is checked before any cast to uint.
        var dataBytes = frames * channels * (bits / 8);
        if (dataBytes > uint.MaxValue - 36) throw new IOException("the song is too long for a WAV file");
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        // The length of the format block that follows, then format 1, which is uncompressed PCM.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)rate);
        // Bytes per second, then bytes per frame. Players use both to seek, so they must agree
        // with the rate, channels and bits.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)dataBytes);
        s.Write(h);
    }
}
