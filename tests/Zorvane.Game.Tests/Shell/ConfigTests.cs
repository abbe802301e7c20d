/*
 * Checks that Config reads and writes the sensitivity through the current runtime's preferences,
 * and that GlobalSystem refuses a second instance. UsePreferences must run before a Config is
 * created, because Config is handed no store of its own.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

public class ConfigTests
{
    private static Preferences UsePreferences(int? storedSensitivity)
    {
        var prefs = new Preferences();
        // With null the key stays unset, which is the first-run case.
        if (storedSensitivity is { } v) prefs.SetInt("Config_MoveSensitivity", v);
        new Runtime(new RuntimeOptions { Preferences = prefs }).MakeCurrent();
        return prefs;
    }

    [Theory]
    [InlineData(null, 120)] // first run
    [InlineData(300, 300)]  // out of the offered range, yet used as stored
    [InlineData(50, 50)]
    public void The_sensitivity_is_read_as_stored(int? stored, int expected)
    {
        UsePreferences(stored);
        Assert.Equal(expected, new Config()._MoveSensitivity);
    }

    [Fact]
    public void Writes_store_at_once_and_a_reset_deletes_the_key()
    {
        var prefs = UsePreferences(null);
        var config = new Config { _MoveSensitivity = 250 };
        Assert.Equal(250, prefs.GetInt("Config_MoveSensitivity"));
        config.ResetToDefault();
        Assert.Equal(120, config._MoveSensitivity);
        Assert.False(prefs.HasKey("Config_MoveSensitivity"));
        // A new Config also gives 120, so the default follows from the missing key and not from a
        // value kept in the old object.
        Assert.Equal(120, new Config()._MoveSensitivity);
    }

    [Fact]
    public void A_second_global_system_is_refused()
    {
        UsePreferences(null);
        // The instance is static, so one left by an earlier test would make the first creation
        // fail.
        GlobalSystem.ResetInstance();
        using var log = new LogCapture();
        var first = GlobalSystem.CreateInstance();
        Assert.NotNull(first);
        Assert.Null(GlobalSystem.CreateInstance());
        Assert.Same(first, GlobalSystem._Instance);
        Assert.True(log.Has(LogLevel.Error, "[GlobalSystem] Instance was already created"));
        GlobalSystem.ResetInstance();
    }
}
