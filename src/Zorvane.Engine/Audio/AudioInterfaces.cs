namespace Zorvane.Engine.Audio;

/// <summary>Interleaved 32-bit float PCM, produced on demand (a decoder or our synthesizer).</summary>
public interface IPcmStream : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Fills <paramref name="buffer"/> with whole sample frames; returns the floats written (0 at the end).</summary>
    int Read(Span<float> buffer);
    /// <summary>Moves to a sample frame (counted per channel group).</summary>
    void Seek(long sampleFrame);
}

/// <summary>A piece of audio by resource path: its length is known without playing it.</summary>
public interface IAudioClip
{
    string Name { get; }
    int SampleRate { get; }
    int Channels { get; }
    long LengthSamples { get; }
    double LengthSeconds => (double)LengthSamples / SampleRate;
    IPcmStream OpenStream();
}

/// <summary>The song player of a stage. Its position is what the frame clock follows. Disposing it gives back its
/// voice and stream; whoever created it disposes it.</summary>
public interface ISongSource : IDisposable
{
    IAudioClip? Clip { get; set; }
    void Play();
    void Pause();
    void UnPause();
    void Stop();
    bool Mute { get; set; }
    /// <summary>The source's own level, 0 to 1, under the player's music volume: what a menu fades its music with.</summary>
    float Volume { get; set; }
    /// <summary>True from Play until the clip ends or Stop; still true while paused.</summary>
    bool IsPlaying { get; }
    /// <summary>Play position in seconds of the clip (what has actually been heard). Settable to seek.</summary>
    double Time { get; set; }
    /// <summary>
    /// Why the song stopped before the end of its clip (its stream ran dry early, its device failed for good), or
    /// null. A song that stops with a fault has not been played to its end: the stage must not count it as cleared.
    /// </summary>
    string? Fault => null;
    /// <summary>Where the song stops when it plays to its end, in seconds of play position.</summary>
    double EndSeconds => Clip?.LengthSeconds ?? 0;
}

/// <summary>One-shot sounds that may overlap. Disposing it stops and gives back every sound it plays.</summary>
public interface IEffectSource : IDisposable
{
    void PlayOneShot(IAudioClip clip);
    void Pause();
    void UnPause();
    void Stop();
}

/// <summary>What happened to the audio output: the platform reports it, or a test or tool injects it.</summary>
public enum AudioDeviceEvent
{
    /// <summary>The output device is gone: songs go on in silence on the system clock from where they were.</summary>
    Lost,
    /// <summary>A device is there (another one, or the same one back): songs move to it at their current position.</summary>
    Changed,
}

/// <summary>The audio output of the process; the host disposes it at exit, after the scenes are gone.</summary>
public interface IAudioSystem : IDisposable
{
    ISongSource CreateSongSource();
    IEffectSource CreateEffectSource();
    /// <summary>Per display frame, on the main thread.</summary>
    void Update(double unscaledSeconds);
    /// <summary>Tells the system its device was lost or changed (main thread). A song's position goes on without a
    /// jump either way, and a lost device never ends a song.</summary>
    void OnDeviceEvent(AudioDeviceEvent deviceEvent) { }
}

/// <summary>A clip of silence of a given length (tests and songs whose music is not there yet).</summary>
public sealed class SilentClip : IAudioClip
{
    public SilentClip(string name, double seconds, int sampleRate = 48000)
    {
        Name = name;
        SampleRate = sampleRate;
        LengthSamples = (long)Math.Round(seconds * sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels => 2;
    public long LengthSamples { get; }
    public IPcmStream OpenStream() => new SilentStream(this);

    private sealed class SilentStream(SilentClip clip) : IPcmStream
    {
        private long _pos;
        public int SampleRate => clip.SampleRate;
        public int Channels => 2;
        public int Read(Span<float> buffer)
        {
            var frames = (int)Math.Min(buffer.Length / 2, clip.LengthSamples - _pos);
            if (frames <= 0) return 0;
            buffer[..(frames * 2)].Clear();
            _pos += frames;
            return frames * 2;
        }
        public void Seek(long sampleFrame) => _pos = Math.Clamp(sampleFrame, 0, clip.LengthSamples);
        public void Dispose() { }
    }
}
