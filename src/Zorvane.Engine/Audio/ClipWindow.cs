/*
 * Plays part of another clip without holding audio of its own: the constructor turns seconds into
 * frame counts that fit the inner clip, and OpenStream wraps one of that clip's streams. Reads are
 * capped at the window's end and scaled in place by GainAt. Callers count frames from the window's
 * start, so the wrapper keeps the inner stream at StartSamples plus its own position.
 */
namespace Zorvane.Engine.Audio;

/// <summary>
/// A stretch of another clip (a song's preview): from <see cref="StartSamples"/> for <see cref="LengthSamples"/>,
/// rising from silence over its first edge and falling back to silence over its last, so it starts and ends
/// without a click wherever it was cut.
/// </summary>
public sealed class ClipWindow : IAudioClip
{
    private readonly IAudioClip _inner;

    public ClipWindow(IAudioClip inner, double startSeconds, double lengthSeconds, double fadeInSeconds, double fadeOutSeconds)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
        var rate = inner.SampleRate;
        // The order matters, as each clamp uses the values before it. From a 10 s clip at 48000
        // Hz, start 8 and length 5 give 384000 and 96000 frames; fades of 1.5 s (72000) are then
        // cut to 48000 each, so the edges never overlap.
        StartSamples = Math.Clamp((long)Math.Round(startSeconds * rate), 0, inner.LengthSamples);
        LengthSamples = Math.Clamp((long)Math.Round(lengthSeconds * rate), 0, inner.LengthSamples - StartSamples);
        FadeInSamples = Math.Clamp((long)Math.Round(fadeInSeconds * rate), 0, LengthSamples / 2);
        FadeOutSamples = Math.Clamp((long)Math.Round(fadeOutSeconds * rate), 0, LengthSamples - FadeInSamples);
    }

    public string Name => _inner.Name;
    public int SampleRate => _inner.SampleRate;
    public int Channels => _inner.Channels;
    public long StartSamples { get; }
    public long LengthSamples { get; }
    public long FadeInSamples { get; }
    public long FadeOutSamples { get; }

    public IPcmStream OpenStream() => new Stream(this, _inner.OpenStream());

    /// <summary>The window's gain at a sample frame: raised-cosine edges, 1 between them.</summary>
    public float GainAt(long frame)
    {
        // Half-frame offsets mirror the two edges: with 4-frame fades, the first and last frames
        // both get Edge(0.125), about 0.04. A zero-length fade skips its division for frames
        // inside the window.
        if (frame < FadeInSamples) return Edge((frame + 0.5) / FadeInSamples);
        var left = LengthSamples - frame;
        if (left <= FadeOutSamples) return Edge((left - 0.5) / FadeOutSamples);
        return 1f;
    }

    private static float Edge(double x) => (float)(0.5 - 0.5 * Math.Cos(Math.PI * Math.Clamp(x, 0, 1)));

    private sealed class Stream : IPcmStream
    {
        private readonly ClipWindow _clip;
        private readonly IPcmStream _inner;
        private long _position;

        public Stream(ClipWindow clip, IPcmStream inner)
        {
            _clip = clip;
            _inner = inner;
            _inner.Seek(clip.StartSamples);
        }

        public int SampleRate => _clip.SampleRate;
        public int Channels => _clip.Channels;

        public int Read(Span<float> buffer)
        {
            var channels = _clip.Channels;
            var frames = (int)Math.Min(buffer.Length / channels, _clip.LengthSamples - _position);
            if (frames <= 0) return 0;
            var got = _inner.Read(buffer[..(frames * channels)]);
            // Integer division gives all channels of a frame the same gain.
            for (var i = 0; i < got; i++) buffer[i] *= _clip.GainAt(_position + i / channels);
            // Advances by what was delivered, so a short read keeps the fades aligned.
            _position += got / channels;
            return got;
        }

        public void Seek(long sampleFrame)
        {
            _position = Math.Clamp(sampleFrame, 0, _clip.LengthSamples);
            _inner.Seek(_clip.StartSamples + _position);
        }

        public void Dispose() => _inner.Dispose();
    }
}
