using System.Globalization;

namespace Zorvane.Engine.Data;

/// <summary>
/// Ties each setting to its preference key. A setting's change is written to the preferences (which save at most
/// once per display frame); a reset deletes the key; and a preference set or deleted directly moves its setting,
/// so both always agree. One store per <see cref="Preferences"/>: the same key gives the same setting.
/// </summary>
public sealed class SettingsStore
{
    private readonly Preferences _prefs;
    private readonly Dictionary<string, Setting<int>> _ints = new(StringComparer.Ordinal);

    internal SettingsStore(Preferences prefs)
    {
        _prefs = prefs;
        prefs.KeyChanged += OnPreferenceChanged;
    }

    /// <summary>The setting stored under <paramref name="key"/>; <paramref name="defaultValue"/> while the key is absent.</summary>
    public Setting<int> Int(string key, int defaultValue)
    {
        if (_ints.TryGetValue(key, out var existing))
        {
            if (existing.Default != defaultValue)
                Log.Warning("[Settings] " + key + " is asked for with the default " + defaultValue.ToString(CultureInfo.InvariantCulture) +
                            " but has " + existing.Default.ToString(CultureInfo.InvariantCulture));
            return existing;
        }
        var setting = new Setting<int>(defaultValue, _prefs.GetInt(key, defaultValue));
        setting.Changed += change =>
        {
            if (change.IsReset) _prefs.DeleteKey(key);
            else _prefs.SetInt(key, change.New);
        };
        _ints.Add(key, setting);
        return setting;
    }

    private void OnPreferenceChanged(string? key)
    {
        if (key == null)
        {
            // Everything was deleted.
            foreach (var s in _ints.Values) Forget(s);
            return;
        }
        if (!_ints.TryGetValue(key, out var setting)) return;
        if (_prefs.HasKey(key)) setting.Value = _prefs.GetInt(key, setting.Default);
        else Forget(setting);
    }

    /// <summary>The key is gone: the setting goes back to its default (a reset, so nothing writes the key again).</summary>
    private static void Forget(Setting<int> setting)
    {
        if (setting.Value != setting.Default) setting.ResetToDefault();
    }
}
