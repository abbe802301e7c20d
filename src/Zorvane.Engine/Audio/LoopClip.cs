namespace Zorvane.Engine.Audio;

/// <summary>
/// A clip played over and over, one pass every <see cref="PeriodSamples"/>: each pass's ring-out (whatever the clip
/// holds past its period, such as a score's tail or its last notes' release) sounds under the start of the next,
/// so the loop has no seam and no click. It lasts a fixed number of passes; a menu that stays longer starts it again.
/// </summary>
public sealed class LoopClip : IAudioClip
{
    private readonly IAudioClip _inner;

    /// <param name="periodSamples">Samples from one pass's start to the next's (at most the clip's length).</param>
    public LoopClip(IAudioClip inner, long periodSamples, int passes)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfLessThan(periodSamples, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(periodSamples, inner.LengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(passes, 1);
        _inner = inner;
        PeriodSamples = periodSamples;
        Passes = passes;
    }

    /// <summary>A score's body, looped: its period is the end of its last block, its tail rings into the next pass.</summary>
    public static LoopClip FromScore(ScoreClip clip, int passes) =>
        new(clip, Math.Clamp((long)Math.Round(clip.Score.BodySeconds * clip.SampleRate), 1, clip.LengthSamples), passes);

    public string Name => _inner.Name;
    public int SampleRate => _inner.SampleRate;
    public int Channels => _inner.Channels;
    public long PeriodSamples { get; }
    public int Passes { get; }
    public long LengthSamples => PeriodSamples * (Passes - 1) + _inner.LengthSamples;

    public IPcmStream OpenStream() => new Stream(this, _inner.OpenStream());

    private sealed class Stream(LoopClip clip, IPcmStream inner) : IPcmStream
    {
        private long _position;
        private float[] _scratch = [];

        public int SampleRate => clip.SampleRate;
        public int Channels => clip.Channels;

        public int Read(Span<float> buffer)
        {
            var channels = clip.Channels;
            var frames = (int)Math.Min(buffer.Length / channels, clip.LengthSamples - _position);
            if (frames <= 0) return 0;
            var dst = buffer[..(frames * channels)];
            dst.Clear();
            if (_scratch.Length < dst.Length) _scratch = new float[dst.Length];
            var period = clip.PeriodSamples;
            var length = clip._inner.LengthSamples;
            var end = _position + frames;
            // The passes that sound in [position, end): the one starting here and those still ringing out.
            var first = Math.Max(0, (_position - length) / period);
            var last = Math.Min(clip.Passes - 1, (end - 1) / period);
            for (var k = first; k <= last; k++)
            {
                var passStart = k * period;
                var from = Math.Max(_position, passStart);
                var to = Math.Min(end, passStart + length);
                if (to <= from) continue;
                inner.Seek(from - passStart);
                var want = (int)(to - from) * channels;
                var got = 0;
                while (got < want)
                {
                    var n = inner.Read(_scratch.AsSpan(got, want - got));
                    if (n <= 0) break;
                    got += n;
                }
                var at = (int)(from - _position) * channels;
                for (var i = 0; i < got; i++) dst[at + i] += _scratch[i];
            }
            _position = end;
            return dst.Length;
        }

        public void Seek(long sampleFrame) => _position = Math.Clamp(sampleFrame, 0, clip.LengthSamples);

        public void Dispose() => inner.Dispose();
    }
}
