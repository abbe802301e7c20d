using Zorvane.Engine;
using Zorvane.App;

namespace Zorvane.Desktop.Audio;

/// <summary>The player's music and effect volumes: percent preferences (100 while absent) that the audio follows at once.</summary>
public static class AudioVolumes
{
    // The keys the game's options page writes.
    public const string MusicKey = Config._musicVolumeKey;
    public const string EffectsKey = Config._effectVolumeKey;

    public static Setting<int> Music(Preferences prefs) => prefs.Settings.Int(MusicKey, Config._volumeMax);
    public static Setting<int> Effects(Preferences prefs) => prefs.Settings.Int(EffectsKey, Config._volumeMax);

    /// <summary>A stored percent as a gain: a hand-edited value outside 0 to 100 is clamped, never trusted.</summary>
    public static float Gain(int percent) => Config.VolumeGain(percent);
}
