using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

internal sealed class FakeClock : IMonotonicClock
{
    public double Now { get; set; } = 100;
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>A device that uses up queued buffers at the real rate of the fake clock; what it played is exact.</summary>
internal sealed class FakeVoice(FakeClock clock, int rate) : IPcmVoice
{
    private readonly Queue<int> _queue = new();
    private double _progress;   // frames played of the head buffer
    private double _last;
    private bool _playing;
    public long PlayedFrames { get; private set; }
    public long SubmittedFrames { get; private set; }
    public int Channels { get; init; } = 2;
    public float LastVolume { get; private set; } = 1;
    public Func<bool>? FailSubmit { get; set; }
    /// <summary>The device hangs: nothing more is used up.</summary>
    public bool Frozen { get; set; }

    public int PendingBufferCount { get { Sync(); return _queue.Count; } }

    public void Submit(byte[] buffer, int count)
    {
        Sync();
        if (FailSubmit?.Invoke() == true) throw new InvalidOperationException("device lost");
        var frames = count / (2 * Channels);
        _queue.Enqueue(frames);
        SubmittedFrames += frames;
    }

    public void Play() { Sync(); _playing = true; }
    public void Pause() { Sync(); _playing = false; }
    public void Resume() { Sync(); _playing = true; }
    public void Stop() { Sync(); _playing = false; _queue.Clear(); _progress = 0; }
    public float Volume { set => LastVolume = value; }
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;

    private void Sync()
    {
        var now = clock.Now;
        if (_playing && !Frozen)
        {
            var budget = (now - _last) * rate;
            while (budget > 0 && _queue.Count > 0)
            {
                var left = _queue.Peek() - _progress;
                var step = Math.Min(left, budget);
                _progress += step;
                budget -= step;
                PlayedFrames += (long)Math.Round(step);
                if (_progress >= _queue.Peek() - 1e-9) { _queue.Dequeue(); _progress = 0; }
            }
        }
        _last = now;
    }

    /// <summary>Exact played position in frames, including the part of the head buffer.</summary>
    public double PlayedExact { get { Sync(); return PlayedFrames; } }
}

/// <summary>An output device of fake voices that counts what is open; it can be away (opening a voice throws).</summary>
internal sealed class FakeDevice(FakeClock clock)
{
    public List<FakeVoice> Voices { get; } = new();
    public bool Absent { get; set; }
    public int Open => Voices.Count(v => !v.Disposed);
    public FakeVoice Last => Voices[^1];

    public IPcmVoice Create(int rate, int channels)
    {
        if (Absent) throw new InvalidOperationException("no audio device");
        var v = new FakeVoice(clock, rate) { Channels = channels };
        Voices.Add(v);
        return v;
    }
}

/// <summary>A stereo clip whose sample at each frame is given by a function; its streams report their seeks.</summary>
internal abstract class GeneratedClip(string name, double seconds, int rate) : IAudioClip
{
    public string Name => name;
    public int SampleRate => rate;
    public int Channels => 2;
    public long LengthSamples => (long)Math.Round(seconds * rate);
    public IPcmStream OpenStream() => new Stream(this);

    protected abstract float Sample(long frame);
    protected virtual void OnSeek(long frame) { }
    /// <summary>Where the streams run dry (the length, unless a clip lies).</summary>
    protected virtual long StreamEnd => LengthSamples;

    private sealed class Stream(GeneratedClip clip) : IPcmStream
    {
        private long _pos;
        public int SampleRate => clip.SampleRate;
        public int Channels => 2;
        public int Read(Span<float> buffer)
        {
            var frames = (int)Math.Min(buffer.Length / 2, clip.StreamEnd - _pos);
            if (frames <= 0) return 0;
            for (var i = 0; i < frames; i++) buffer[2 * i] = buffer[2 * i + 1] = clip.Sample(_pos + i);
            _pos += frames;
            return frames * 2;
        }
        public void Seek(long sampleFrame)
        {
            clip.OnSeek(sampleFrame);
            _pos = Math.Clamp(sampleFrame, 0, clip.LengthSamples);
        }
        public void Dispose() { }
    }
}

/// <summary>A constant-level clip that records where its streams were seeked to.</summary>
internal sealed class CountingClip(double seconds, int rate = 48000) : GeneratedClip("counting", seconds, rate)
{
    public List<long> Seeks { get; } = new();
    protected override float Sample(long frame) => 0.25f;
    protected override void OnSeek(long frame) => Seeks.Add(frame);
}

/// <summary>A sine tone, so the real device gets something other than zeros.</summary>
internal sealed class ToneClip(double seconds, double hz = 440, int rate = 48000) : GeneratedClip("tone", seconds, rate)
{
    public double Hz => hz;
    protected override float Sample(long frame) => (float)(0.2 * Math.Sin(2 * Math.PI * hz * frame / SampleRate));
}

/// <summary>A clip whose stream runs dry before the length it declares (a file that lies about its length).</summary>
internal sealed class ShortStreamClip(double seconds, double streamSeconds) : GeneratedClip("short", seconds, 48000)
{
    public long StreamFrames => (long)Math.Round(streamSeconds * 48000);
    protected override float Sample(long frame) => 0.1f;
    protected override long StreamEnd => StreamFrames;
}

/// <summary>Captures warnings (and, apart, every line) while it lives.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<string> _lines = new();
    private readonly List<(LogLevel, string)> _all = new();
    public LogCapture() => Log.AddSink(this);
    public IReadOnlyList<string> Warnings { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string> Lines(LogLevel level) { lock (_lines) return _all.Where(l => l.Item1 == level).Select(l => l.Item2).ToArray(); }
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            if (level == LogLevel.Warning) _lines.Add(message);
            _all.Add((level, message));
        }
    }
    public void Dispose() => Log.RemoveSink(this);
}
