using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>One-shots without a device: nothing to play.</summary>
internal sealed class SilentEffectSource : IEffectSource
{
    public void PlayOneShot(IAudioClip clip) { }
    public void Pause() { }
    public void UnPause() { }
    public void Stop() { }
    public void Dispose() { }
}
