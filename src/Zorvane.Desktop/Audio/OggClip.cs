/*
 * Checks an Ogg Vorbis file once, keeping its path and format, and decodes it on demand. TryOpen
 * closes its reader before returning; each OpenStream call opens the file again with its own
 * position, so the file must still be readable then.
 */
using NVorbis;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>An Ogg Vorbis file of the player's own, decoded while it streams.</summary>
public sealed class OggClip : IAudioClip
{
    private readonly string _path;

    private OggClip(string path, string name, int sampleRate, int channels, long lengthSamples)
    {
        _path = path;
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        LengthSamples = lengthSamples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Frames, not floats, as the file declares them: 48000 at 48 kHz stereo is one second, or
    /// 96000 floats.
    /// </summary>
    public long LengthSamples { get; }

    /// <summary>The clip of an .ogg file, or null (with a warning) when it is not one we can play.</summary>
    public static OggClip? TryOpen(string path)
    {
        try
        {
            using var reader = new VorbisReader(path);
            if (reader.TotalSamples <= 0 || reader.Channels <= 0)
            {
                Log.Warning("[OggClip] No audio in " + path);
                return null;
            }
            return new OggClip(path, Path.GetFileNameWithoutExtension(path), reader.SampleRate, reader.Channels, reader.TotalSamples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("[OggClip] Cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Unlike in TryOpen, a failure to open reaches the caller, who must dispose the stream to
    /// close its reader.
    /// </summary>
    public IPcmStream OpenStream() => new Stream(new VorbisReader(_path), Channels);

    private sealed class Stream(VorbisReader reader, int channels) : IPcmStream
    {
        public int SampleRate => reader.SampleRate;
        public int Channels => channels;

        public int Read(Span<float> buffer)
        {
            // Whole frames only, to keep channels aligned: 7 floats of stereo become 6, and 1
            // becomes 0, which also reads as the end.
            var whole = buffer.Length - buffer.Length % channels;
            return whole == 0 ? 0 : reader.ReadSamples(buffer[..whole]);
        }

        public void Seek(long sampleFrame) => reader.SeekTo(Math.Clamp(sampleFrame, 0, reader.TotalSamples));

        public void Dispose() => reader.Dispose();
    }
}
