using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>The player's music and effect volumes: percent preferences (100 while absent) that the audio follows at once.</summary>
public static class AudioVolumes
{
    // The keys the game's options page writes.
    public const string MusicKey = "Config_MusicVolume";
    public const string EffectsKey = "Config_EffectVolume";

    public static Setting<int> Music(Preferences prefs) => prefs.Settings.Int(MusicKey, 100);
    public static Setting<int> Effects(Preferences prefs) => prefs.Settings.Int(EffectsKey, 100);

    /// <summary>A stored percent as a gain: a hand-edited value outside 0 to 100 is clamped, never trusted.</summary>
    public static float Gain(int percent) => Math.Clamp(percent, 0, 100) / 100f;
}
