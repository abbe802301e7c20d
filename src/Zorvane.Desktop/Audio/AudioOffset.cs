using System.Globalization;
using Zorvane.Engine;
using Zorvane.App;

namespace Zorvane.Desktop.Audio;

/// <summary>The player's audio offset preference: how far the game clock lags the samples handed to the device.</summary>
public static class AudioOffset
{
    public const string PrefKey = Config._audioOffsetKey;
    public const int MinMs = Config._audioOffsetMin;
    public const int MaxMs = Config._audioOffsetMax;

    // The offset is read at every play; a stored value out of range is reported once, not at every retry.
    private static int? _reportedValue;

    /// <summary>The offset as stored, an observable setting (0 while absent).</summary>
    public static Setting<int> Setting(Preferences prefs) => prefs.Settings.Int(PrefKey, 0);

    /// <summary>
    /// The offset in milliseconds to use for a stored value: clamped to the allowed range (hand-edited files may
    /// hold anything) with a warning. The stored value is left as it is: the player's file is not rewritten
    /// behind their back.
    /// </summary>
    public static int ReadMs(int stored)
    {
        var ms = Math.Clamp(stored, MinMs, MaxMs);
        if (ms != stored && _reportedValue != stored)
        {
            _reportedValue = stored;
            Log.Warning("[AudioOffset] " + PrefKey + "=" + stored.ToString(CultureInfo.InvariantCulture) + " is outside " +
                        MinMs.ToString(CultureInfo.InvariantCulture) + " to " + MaxMs.ToString(CultureInfo.InvariantCulture) +
                        " ms; using " + ms.ToString(CultureInfo.InvariantCulture));
        }
        return ms;
    }
}
