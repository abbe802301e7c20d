namespace Zorvane.Engine.Audio;

/// <summary>
/// A song or sound effect rendered live by our synthesizer from a score file (docs/MUSIC.md): 48000 Hz
/// interleaved stereo float. Its length is known from the parsed score, without rendering. The clip is immutable
/// and may be shared; each <see cref="OpenStream"/> gives an independent stream (one consumer each).
/// </summary>
public sealed class ScoreClip : IAudioClip
{
    private readonly SynthSong _song;

    private ScoreClip(string name, Score score, int percent = 100)
    {
        Name = name;
        Score = score;
        Percent = percent;
        _song = new SynthSong(score, percent / 100.0);
    }

    /// <summary>The speed the score is rendered at, in percent of its tempo.</summary>
    public int Percent { get; }

    /// <summary>The same score rendered slower at the same pitch: the notes start later and are held longer (1 to 100 percent).</summary>
    public ScoreClip AtSpeed(int percent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(percent, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 100);
        return percent == Percent ? this : new ScoreClip(Name, Score, percent);
    }

    public string Name { get; }
    public int SampleRate => SynthSong.SampleRate;
    public int Channels => 2;
    public long LengthSamples => _song.Length;
    public double LengthSeconds => (double)LengthSamples / SampleRate;

    /// <summary>The parsed score: title, markers and their times.</summary>
    public Score Score { get; }

    public IPcmStream OpenStream() => new Stream(_song);

    /// <summary>Reads and parses a score file; logs an error with the file and line and returns null when it is bad.</summary>
    public static ScoreClip? FromFile(string file, string name)
    {
        string text;
        try
        {
            // A score is a few kilobytes: refuse a huge file before reading it whole.
            if (new FileInfo(file).Length > ScoreParser.MaxTextLength)
                throw new IOException("the file is larger than " + (ScoreParser.MaxTextLength >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MiB");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ScoreClip] Could not read " + file + ": " + e.Message);
            return null;
        }
        return FromText(text, name, file);
    }

    /// <summary>Parses score text; <paramref name="source"/> names it in log lines. Null (with an error line) when it is bad.</summary>
    public static ScoreClip? FromText(string text, string name, string? source = null)
    {
        var score = ScoreParser.TryParse(text, source ?? name);
        return score == null ? null : new ScoreClip(name, score);
    }

    private sealed class Stream(SynthSong song) : IPcmStream
    {
        private long _position;
        private bool _disposed;

        public int SampleRate => SynthSong.SampleRate;
        public int Channels => 2;

        public int Read(Span<float> buffer)
        {
            if (_disposed) return 0;
            var frames = (int)Math.Min(buffer.Length / 2, song.Length - _position);
            if (frames <= 0) return 0;
            song.Render(_position, buffer[..(frames * 2)]);
            _position += frames;
            return frames * 2;
        }

        public void Seek(long sampleFrame) => _position = Math.Clamp(sampleFrame, 0, song.Length);

        public void Dispose() => _disposed = true;
    }
}
