using Microsoft.Xna.Framework.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>Entry point of the desktop sound output.</summary>
public static class DesktopAudio
{
    public const string NoDeviceWarning = "[Audio] No audio device: playing in silence on the system clock";

    /// <summary>
    /// The real audio system, or, when no audio device can be opened, a silent one whose song position runs on
    /// the system clock (one warning line).
    /// </summary>
    public static IAudioSystem Create(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string? reason = Probe();
        if (reason != null)
        {
            Log.Warning(NoDeviceWarning + " (" + reason + ")");
            return new SilentAudioSystem(prefs);
        }
        // First version: the device path is being built; until then the silent clock serves both cases.
        return new SilentAudioSystem(prefs);
    }

    /// <summary>Null when a streaming voice can be created, otherwise why not.</summary>
    internal static string? Probe()
    {
        try
        {
            using var probe = new DynamicSoundEffectInstance(48000, AudioChannels.Stereo);
            return null;
        }
        catch (NoAudioHardwareException e) { return e.Message; }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException
                                   or EntryPointNotFoundException)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }
}
