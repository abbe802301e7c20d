using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>The audio system of a machine without an audio device.</summary>
internal sealed class SilentAudioSystem(Preferences prefs) : IAudioSystem
{
    public ISongSource CreateSongSource() => new OffsetSongSource(new SilentSongSource(), prefs);
    public IEffectSource CreateEffectSource() => new SilentEffectSource();
    public void Update(double unscaledSeconds) { }
    public void Dispose() { }
}
