namespace Zorvane.Engine.Audio;

/// <summary>
/// Another clip played at a speed (0.25 is four times as long): resampled with linear interpolation at the same
/// sample rate, so its pitch follows the speed. Position p of this clip is position p × speed of the other.
/// </summary>
public sealed class RateClip : IAudioClip
{
    private readonly IAudioClip _inner;

    public RateClip(IAudioClip inner, double speed)
    {
        ArgumentNullException.ThrowIfNull(inner);
        if (!(speed > 0) || double.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "The speed must be a positive number.");
        _inner = inner;
        Speed = speed;
        LengthSamples = (long)Math.Floor(inner.LengthSamples / speed);
    }

    public IAudioClip Inner => _inner;
    public double Speed { get; }
    public string Name => _inner.Name;
    public int SampleRate => _inner.SampleRate;
    public int Channels => _inner.Channels;
    public long LengthSamples { get; }

    public IPcmStream OpenStream() => new Stream(this, _inner.OpenStream());

    private sealed class Stream(RateClip clip, IPcmStream inner) : IPcmStream
    {
        // The source's frames [_bufferStart, _bufferStart + _bufferFrames) are in _buffer.
        private float[] _buffer = [];
        private long _bufferStart;
        private int _bufferFrames;
        private long _position;

        public int SampleRate => clip.SampleRate;
        public int Channels => clip.Channels;

        public int Read(Span<float> buffer)
        {
            var channels = clip.Channels;
            var frames = (int)Math.Min(buffer.Length / channels, clip.LengthSamples - _position);
            if (frames <= 0) return 0;
            var speed = clip.Speed;
            var first = (long)Math.Floor(_position * speed);
            var last = (long)Math.Floor((_position + frames - 1) * speed) + 1;
            Fill(first, (int)(last - first + 1));
            var dst = buffer[..(frames * channels)];
            for (var i = 0; i < frames; i++)
            {
                var at = (_position + i) * speed;
                var k = (long)Math.Floor(at);
                var t = (float)(at - k);
                var a = (int)(k - _bufferStart) * channels;
                var b = Math.Min(a + channels, (_bufferFrames - 1) * channels);
                for (var c = 0; c < channels; c++)
                {
                    var x = a + c < _bufferFrames * channels ? _buffer[a + c] : 0f;
                    var y = b + c < _bufferFrames * channels ? _buffer[b + c] : x;
                    dst[i * channels + c] = x + (y - x) * t;
                }
            }
            _position += frames;
            return dst.Length;
        }

        // Reads the source's frames from `start`, `count` of them (fewer at its end), reading on where the last read stopped.
        private void Fill(long start, int count)
        {
            var channels = clip.Channels;
            if (_buffer.Length < count * channels) _buffer = new float[count * channels];
            inner.Seek(start);
            var want = count * channels;
            var got = 0;
            while (got < want)
            {
                var n = inner.Read(_buffer.AsSpan(got, want - got));
                if (n <= 0) break;
                got += n;
            }
            _bufferStart = start;
            _bufferFrames = got / channels;
        }

        public void Seek(long sampleFrame) => _position = Math.Clamp(sampleFrame, 0, clip.LengthSamples);

        public void Dispose() => inner.Dispose();
    }
}
