using Microsoft.Xna.Framework.Audio;

namespace Zorvane.Desktop.Audio;

/// <summary>A streaming output voice of 16-bit PCM buffers: the seam between the song source and the device.</summary>
internal interface IPcmVoice : IDisposable
{
    /// <summary>Buffers submitted and not yet used up, as of the last device update.</summary>
    int PendingBufferCount { get; }
    void Submit(byte[] buffer, int count);
    void Play();
    void Pause();
    void Resume();
    /// <summary>Stops and drops every pending buffer.</summary>
    void Stop();
    float Volume { set; }
}

internal delegate IPcmVoice PcmVoiceFactory(int sampleRate, int channels);

/// <summary>MonoGame's streaming instance. Its queue is updated by FrameworkDispatcher.Update, on the thread that
/// calls it (the main thread), so nothing here needs a lock.</summary>
internal sealed class MonoGameVoice(int sampleRate, int channels) : IPcmVoice
{
    private readonly DynamicSoundEffectInstance _instance =
        new(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);

    public int PendingBufferCount => _instance.PendingBufferCount;
    public void Submit(byte[] buffer, int count) => _instance.SubmitBuffer(buffer, 0, count);
    public void Play() => _instance.Play();
    public void Pause() => _instance.Pause();
    public void Resume() => _instance.Resume();
    public void Stop() => _instance.Stop();
    public float Volume { set => _instance.Volume = value; }
    public void Dispose() => _instance.Dispose();
}
