/*
 * Checks the setting objects that Preferences.Settings hands out for a key and a default. Setting
 * and preference are two views of one value, so a change made through either must reach the other
 * and raise an event. Saving is left to the preferences, which the runtime flushes at the end of a
 * tick.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Data;

/// <summary>Settings are observable values tied to their preference keys, written with the next frame's batch.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_subscriber_sees_the_value_at_once_and_then_every_change_with_old_and_new()
    {
        var setting = new Preferences().Settings.Int("Config_MoveSensitivity", 120);
        var seen = new List<SettingChange<int>>();
        // Disposing the subscription at the end of this block ends the events, so the later 80 is
        // not recorded.
        using (setting.Subscribe(seen.Add))
        {
            setting.Value = 150;
            setting.Value = 150; // no change, no event
            setting.ResetToDefault();
        }
        setting.Value = 80; // after the subscription ended
        // The first entry is the call made on subscribing, with old and new both 120. The flag is
        // true only for the change made by the reset.
        Assert.Equal(new[] { new SettingChange<int>(120, 120, false), new SettingChange<int>(120, 150, false), new SettingChange<int>(150, 120, true) }, seen);
    }

    [Fact]
    public void Changes_reach_the_preferences_and_direct_preference_writes_reach_the_setting()
    {
        var prefs = new Preferences();
        prefs.SetInt("Config_AudioOffsetMs", 40);
        var store = prefs.Settings;
        var offset = store.Int("Config_AudioOffsetMs", 0);
        // Asking for the same key again returns the same object, so all holders share its
        // subscribers.
        Assert.Same(offset, store.Int("Config_AudioOffsetMs", 0));
        Assert.Equal(40, offset.Value);

        var changes = new List<int>();
        // Unlike Subscribe, adding a handler here does not report the current value, so the stored
        // 40 is missing from the list below.
        offset.Changed += c => changes.Add(c.New);
        offset.Value = -20;
        Assert.Equal(-20, prefs.GetInt("Config_AudioOffsetMs"));
        prefs.SetInt("Config_AudioOffsetMs", 75); // a hand edit through the preferences themselves
        Assert.Equal(75, offset.Value);
        offset.ResetToDefault();
        Assert.False(prefs.HasKey("Config_AudioOffsetMs"));
        offset.Value = 5;
        prefs.DeleteKey("Config_AudioOffsetMs");
        // With the key deleted, the setting falls back to its default of 0.
        Assert.Equal(0, offset.Value);
        offset.Value = 9;
        prefs.DeleteAll();
        Assert.Equal(0, offset.Value);
        // One event per change, whichever side made it: set -20, direct write 75, reset 0, set 5,
        // delete 0, set 9, delete all 0.
        Assert.Equal(new[] { -20, 75, 0, 5, 0, 9, 0 }, changes);
    }

    [Fact]
    public void A_reset_of_a_stored_default_still_deletes_the_key()
    {
        var prefs = new Preferences();
        // The stored value equals the default, so the reset changes no value; an early exit for
        // equal values would leave the key behind.
        prefs.SetInt("Config_MoveSensitivity", 120);
        prefs.Settings.Int("Config_MoveSensitivity", 120).ResetToDefault();
        Assert.False(prefs.HasKey("Config_MoveSensitivity"));
    }

    [Fact]
    public void Many_changes_in_one_display_frame_are_one_write_at_its_end()
    {
        var path = Path.Combine(_dir, "preferences.txt");
        var prefs = new Preferences(path);
        var runtime = new Runtime(new RuntimeOptions { Preferences = prefs });
        var setting = runtime.Settings.Int("Config_MoveSensitivity", 120);
        // 151 changes, all held in memory until the tick.
        for (var v = 50; v <= 200; v++) setting.Value = v; // a slider dragged across its range
        Assert.False(File.Exists(path));
        runtime.Tick(1 / 60.0);
        Assert.Equal(200, new Preferences(path).GetInt("Config_MoveSensitivity"));
        Assert.False(prefs.IsDirty);
    }
}
