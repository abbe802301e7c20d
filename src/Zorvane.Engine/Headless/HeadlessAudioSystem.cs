namespace Zorvane.Engine.Headless;

/// <summary>Audio for headless runs and tests: virtual song clocks and an effect source that only counts.</summary>
public sealed class HeadlessAudioSystem : IAudioSystem
{
    private readonly List<VirtualSongSource> _songs = new();
    private int _openEffects;

    /// <summary>The song sources created and not yet disposed.</summary>
    public IReadOnlyList<VirtualSongSource> Songs => _songs;
    /// <summary>Effect sources created and not yet disposed.</summary>
    public int OpenEffectSources => _openEffects;
    /// <summary>Every effect played, by name. Room for a few plays' shot ticks, so a stage's frames allocate nothing for them.</summary>
    public List<string> PlayedEffects { get; } = new(8192);

    public ISongSource CreateSongSource()
    {
        var s = new VirtualSongSource(_songs.Remove);
        _songs.Add(s);
        return s;
    }

    public IEffectSource CreateEffectSource()
    {
        _openEffects++;
        return new CountingEffectSource(this);
    }

    /// <summary>The virtual clock is advanced by its owner, never by wall time.</summary>
    public void Update(double unscaledSeconds) { }

    public void AdvanceAll(long samples)
    {
        foreach (var s in _songs) s.Advance(samples);
    }

    public void Dispose()
    {
        foreach (var s in _songs.ToArray()) s.Dispose();
    }

    private sealed class CountingEffectSource(HeadlessAudioSystem owner) : IEffectSource
    {
        private bool _disposed;
        public void PlayOneShot(IAudioClip clip) { if (!_disposed) owner.PlayedEffects.Add(clip.Name); }
        public void Pause() { }
        public void UnPause() { }
        public void Stop() { }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner._openEffects--;
        }
    }
}
