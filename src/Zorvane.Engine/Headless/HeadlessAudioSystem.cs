namespace Zorvane.Engine;

/// <summary>Audio for headless runs and tests: virtual song clocks and an effect source that only counts.</summary>
public sealed class HeadlessAudioSystem : IAudioSystem
{
    private readonly List<VirtualSongSource> _songs = new();

    public IReadOnlyList<VirtualSongSource> Songs => _songs;
    public List<string> PlayedEffects { get; } = new();

    public ISongSource CreateSongSource()
    {
        var s = new VirtualSongSource();
        _songs.Add(s);
        return s;
    }

    public IEffectSource CreateEffectSource() => new CountingEffectSource(this);

    /// <summary>The virtual clock is advanced by its owner, never by wall time.</summary>
    public void Update(double unscaledSeconds) { }

    public void AdvanceAll(long samples)
    {
        foreach (var s in _songs) s.Advance(samples);
    }

    private sealed class CountingEffectSource(HeadlessAudioSystem owner) : IEffectSource
    {
        public void PlayOneShot(IAudioClip clip) => owner.PlayedEffects.Add(clip.Name);
        public void Pause() { }
        public void UnPause() { }
        public void Stop() { }
    }
}
