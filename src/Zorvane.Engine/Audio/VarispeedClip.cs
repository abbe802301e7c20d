namespace Zorvane.Engine.Audio;

/// <summary>
/// Another clip played at another speed, as a tape runs slower or faster: every sound lasts longer and sounds lower
/// by the same factor (or shorter and higher). The speed is a whole percentage (1 to 400), so output frame n maps to
/// source position n × percent / 100 exactly in integers and a seek is free; the samples between are taken with
/// 4-point Hermite interpolation.
/// </summary>
public sealed class VarispeedClip : IAudioClip
{
    public VarispeedClip(IAudioClip inner, int percent)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfLessThan(percent, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, MaxPercent);
        Inner = inner;
        Percent = percent;
        LengthSamples = inner.LengthSamples * 100 / percent;
    }

    public const int MaxPercent = 400;

    public IAudioClip Inner { get; }
    public int Percent { get; }
    public string Name => Inner.Name;
    public int SampleRate => Inner.SampleRate;
    public int Channels => Inner.Channels;
    public long LengthSamples { get; }

    public IPcmStream OpenStream() => new Stream(this, Inner.OpenStream());

    private sealed class Stream(VarispeedClip clip, IPcmStream inner) : IPcmStream
    {
        private long _position;
        private float[] _source = [];

        public int SampleRate => clip.SampleRate;
        public int Channels => clip.Channels;

        public int Read(Span<float> buffer)
        {
            var ch = clip.Channels;
            var frames = (int)Math.Min(buffer.Length / ch, clip.LengthSamples - _position);
            if (frames <= 0) return 0;
            var p = clip.Percent;
            // The source frames this block reads: one before the first position to two after the last.
            var first = _position * p / 100 - 1;
            var last = (_position + frames - 1) * p / 100 + 2;
            var count = (int)(last - first + 1);
            if (_source.Length < count * ch) _source = new float[count * ch];
            var from = Math.Max(0, first);
            inner.Seek(from);
            var got = 0;
            var want = (int)(last - from + 1) * ch;
            var offset = (int)(from - first) * ch;
            while (got < want)
            {
                var n = inner.Read(_source.AsSpan(offset + got, want - got));
                if (n == 0) break;
                got += n;
            }
            // Before the start and past the end the edge frame stands in.
            var valid = (offset + got) / ch;
            for (var f = 0; f < offset / ch; f++) CopyFrame(offset / ch, f, ch);
            if (valid == 0) _source.AsSpan(0, count * ch).Clear();
            else for (var f = valid; f < count; f++) CopyFrame(valid - 1, f, ch);
            for (var i = 0; i < frames; i++)
            {
                var num = (_position + i) * p;
                var at = (int)(num / 100 - first);
                var t = (num % 100) / 100f;
                for (var c = 0; c < ch; c++)
                {
                    var y0 = _source[(at - 1) * ch + c];
                    var y1 = _source[at * ch + c];
                    var y2 = _source[(at + 1) * ch + c];
                    var y3 = _source[(at + 2) * ch + c];
                    var c1 = 0.5f * (y2 - y0);
                    var c2 = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
                    var c3 = 0.5f * (y3 - y0) + 1.5f * (y1 - y2);
                    buffer[i * ch + c] = Math.Clamp(((c3 * t + c2) * t + c1) * t + y1, -1f, 1f);
                }
            }
            _position += frames;
            return frames * ch;
        }

        private void CopyFrame(int fromFrame, int toFrame, int ch) =>
            Array.Copy(_source, fromFrame * ch, _source, toFrame * ch, ch);

        public void Seek(long sampleFrame) => _position = Math.Clamp(sampleFrame, 0, clip.LengthSamples);

        public void Dispose() => inner.Dispose();
    }
}
