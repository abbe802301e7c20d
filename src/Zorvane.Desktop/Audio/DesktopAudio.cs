using Microsoft.Xna.Framework.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>Entry point of the desktop sound output.</summary>
public static class DesktopAudio
{
    public const string NoDeviceWarning = "[Audio] No audio device: playing in silence on the system clock";

    /// <summary>
    /// The real audio system, or, when no audio device can be opened, a silent one whose song position runs on
    /// the system clock (one warning line). Needs no window: MonoGame's audio opens its device on first use.
    /// </summary>
    public static IAudioSystem Create(Preferences prefs) =>
        Create(prefs, (rate, channels) => new MonoGameVoice(rate, channels));

    internal static IAudioSystem Create(Preferences prefs, PcmVoiceFactory voices)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        // The player's own .ogg songs; their length matters even in silence, so registered either way.
        AudioClipLoader.RegisterDecoder(".ogg", path => OggDecoder.Decode(path));
        AlsaQuiet.Apply();
        var warmUp = OpenWarmUp(voices, out var reason);
        if (warmUp == null)
        {
            Log.Warning(NoDeviceWarning + " (" + reason + ")");
            return new SilentAudioSystem(prefs);
        }
        return new DesktopAudioSystem(prefs, voices, StopwatchClock.Instance, warmUp, dispatch: true);
    }

    /// <summary>Opens the device with a voice that plays 60 ms of silence, or null and why not.</summary>
    private static IPcmVoice? OpenWarmUp(PcmVoiceFactory voices, out string reason)
    {
        reason = "";
        IPcmVoice? voice = null;
        try
        {
            voice = voices(48000, 2);
            var silence = new byte[48000 / StreamingSongSource.BuffersPerSecond * 4];
            for (var i = 0; i < StreamingSongSource.PendingTarget; i++) voice.Submit(silence, silence.Length);
            voice.Play();
            return voice;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            reason = e.GetType().Name + ": " + e.Message;
            try { voice?.Dispose(); }
            catch (Exception inner) when (IsDeviceFailure(inner)) { }
            return null;
        }
    }

    internal static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or DllNotFoundException
            or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException
            or ArgumentException;
}
