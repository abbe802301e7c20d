/*
 * Serves one array of interleaved samples to any number of independent readers. The clip's fields
 * are set once in the constructor, and each stream from OpenStream holds just its own position and
 * disposed flag. Read turns output frame numbers into source positions and fetches samples through
 * At, whose clamping lets the interpolation reach past either end.
 */
namespace Zorvane.Engine.Audio.Wav;

/// <summary>
/// Decoded samples in memory (from a WAV file), played as 48000 Hz stereo whatever the file had: mono is doubled,
/// more than two channels keep the first two, and another sample rate is resampled on the fly with 4-point
/// Hermite interpolation. The output position maps to the source position exactly in integers, so a seek is free.
/// </summary>
public sealed class PcmClip : IAudioClip
{
    public const int OutputRate = 48000;
    private readonly float[] _samples;

    public PcmClip(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        // The array is kept, not copied, so a later change to it by the caller would be heard.
        _samples = interleaved;
        SourceChannels = channels;
        SourceSampleRate = sampleRate;
        SourceFrames = interleaved.Length / channels;
        // Rounding down keeps the last output frame's source position below SourceFrames.
        LengthSamples = SourceFrames * (long)OutputRate / sampleRate;
    }

    public string Name { get; }
    public int SampleRate => OutputRate;
    public int Channels => 2;
    public long LengthSamples { get; }
    public double LengthSeconds => (double)LengthSamples / OutputRate;

    public int SourceSampleRate { get; }
    public int SourceChannels { get; }
    public long SourceFrames { get; }

    public IPcmStream OpenStream() => new Stream(this);

    /// <summary>
    /// Repeats the edge frame outside the clip; the channel is not checked and must be below
    /// SourceChannels.
    /// </summary>
    private float At(long frame, int channel)
    {
        if (frame < 0) frame = 0;
        else if (frame >= SourceFrames) frame = SourceFrames - 1;
        return _samples[frame * SourceChannels + channel];
    }

    private sealed class Stream(PcmClip clip) : IPcmStream
    {
        private long _position;
        private bool _disposed;

        public int SampleRate => OutputRate;
        public int Channels => 2;

        public int Read(Span<float> buffer)
        {
            if (_disposed) return 0;
            // Whole stereo frames only: a buffer of 5 floats gets at most 2 frames.
            var frames = (int)Math.Min(buffer.Length / 2, clip.LengthSamples - _position);
            if (frames <= 0) return 0;
            var right = clip.SourceChannels > 1 ? 1 : 0;
            var rate = clip.SourceSampleRate;
            for (var i = 0; i < frames; i++)
            {
                var outFrame = _position + i;
                if (rate == OutputRate)
                {
                    buffer[2 * i] = clip.At(outFrame, 0);
                    buffer[2 * i + 1] = clip.At(outFrame, right);
                    continue;
                }
                // Computed afresh from the frame number, so no rounding error builds up: at 44100
                // Hz, output frame 100 gives 4410000, so source frame 91 and t = 0.875.
                var num = outFrame * rate;
                var src = num / OutputRate;
                var t = (float)(num % OutputRate) / OutputRate;
                // The cubic can overshoot the samples it runs between, hence the clamp.
                buffer[2 * i] = Math.Clamp(Hermite(clip, src, 0, t), -1f, 1f);
                buffer[2 * i + 1] = Math.Clamp(Hermite(clip, src, right, t), -1f, 1f);
            }
            _position += frames;
            return frames * 2;
        }

        /// <summary>
        /// The curve gives y1 at t = 0 and y2 at t = 1, so neighbouring segments join without a
        /// jump.
        /// </summary>
        private static float Hermite(PcmClip c, long i, int ch, float t)
        {
            var y0 = c.At(i - 1, ch);
            var y1 = c.At(i, ch);
            var y2 = c.At(i + 1, ch);
            var y3 = c.At(i + 2, ch);
            var c1 = 0.5f * (y2 - y0);
            var c2 = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
            var c3 = 0.5f * (y3 - y0) + 1.5f * (y1 - y2);
            return ((c3 * t + c2) * t + c1) * t + y1;
        }

        /// <summary>
        /// Counts output frames, not source frames; at LengthSamples the next Read returns 0.
        /// </summary>
        public void Seek(long sampleFrame) => _position = Math.Clamp(sampleFrame, 0, clip.LengthSamples);

        public void Dispose() => _disposed = true;
    }
}
