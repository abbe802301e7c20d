using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Data;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, "preferences.txt");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_deleted_keys_fall_back_to_the_default()
    {
        var p = new Preferences(PrefsPath);
        Assert.Equal(120, p.GetInt("Config_MoveSensitivity", 120));
        p.SetInt("Config_MoveSensitivity", 300);
        p.SetInt("Song_Calc_HighScore", -5);
        p.SetInt("Gone", 1);
        p.DeleteKey("Gone");

        var again = new Preferences(PrefsPath);
        Assert.Equal(300, again.GetInt("Config_MoveSensitivity", 120));
        Assert.Equal(-5, again.GetInt("Song_Calc_HighScore"));
        Assert.False(again.HasKey("Gone"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("Config_MoveSensitivity=abc\n")]
    [InlineData("no equals sign\n")]
    [InlineData("a=99999999999999\n")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_defaults_are_used(string contents)
    {
        File.WriteAllText(PrefsPath, "Song_X_HighScore=10\n" + contents);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var p = new Preferences(PrefsPath);
            Assert.Equal(0, p.GetInt("Song_X_HighScore"));
            Assert.True(sink.Contains(LogLevel.Warning, "[Preferences] Could not read"));
            var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.txt.corrupt-*"));
            Assert.Equal("Song_X_HighScore=10\n" + contents, File.ReadAllText(aside)); // nothing lost
            p.SetInt("k", 1);
            Assert.Equal(1, new Preferences(PrefsPath).GetInt("k"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    [InlineData(" padded")]
    public void Keys_that_cannot_be_stored_are_refused(string key)
    {
        var p = new Preferences(PrefsPath);
        p.SetInt(key, 1);
        Assert.False(p.HasKey(key));
        Assert.False(File.Exists(PrefsPath));
    }
}
