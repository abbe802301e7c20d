using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>The player's audio offset preference: how far the game clock lags the samples handed to the device.</summary>
public static class AudioOffset
{
    public const string PrefKey = "Config_AudioOffsetMs";
    public const int MinMs = -500;
    public const int MaxMs = 500;

    /// <summary>The stored offset in milliseconds, clamped to the allowed range (hand-edited files may hold anything).</summary>
    public static int ReadMs(Preferences prefs) => Math.Clamp(prefs.GetInt(PrefKey, 0), MinMs, MaxMs);
}
