/*
 * Checks the key=integer text file behind Preferences: tolerant reading, writing put off until
 * Flush, and recovery from damaged files and failed writes. Values set are visible at once in
 * memory, while the file changes at Flush, which the runtime calls through Tick and Shutdown. Most
 * tests write a file, open Preferences on it, then look at the values, the log lines and any
 * set-aside copy. Reopening the same path stands for a restart. The constructor adds a log sink to
 * the whole process, and Dispose removes it before deleting the test's folder.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Data;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-prefs-").FullName;
    private readonly MemoryLogSink _log = new();
    private string PrefsPath => Path.Combine(_dir, "preferences.txt");

    /// <summary>
    /// The test framework creates one instance per test case, so each case has its own sink and
    /// folder; the sink is added first so that warnings from opening a file are caught.
    /// </summary>
    public PreferencesTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, recursive: true);
    }

    private string[] SetAsideFiles => Directory.GetFiles(_dir, "preferences.txt.corrupt-*");

    // Other test classes log in parallel: only lines about this test's own folder count.
    private List<(LogLevel Level, string Message)> Lines => _log.Lines.Where(l => l.Message.Contains(_dir, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Values_survive_a_restart_and_deleted_keys_fall_back_to_the_default()
    {
        var p = new Preferences(PrefsPath);
        Assert.Equal(120, p.GetInt("Config_MoveSensitivity", 120));
        p.SetInt("Config_MoveSensitivity", 300);
        p.SetInt("Song_Calc_HighScore", -5);
        p.SetInt("Gone", 1);
        p.DeleteKey("Gone");
        Assert.True(p.Flush());

        var again = new Preferences(PrefsPath);
        Assert.Equal(300, again.GetInt("Config_MoveSensitivity", 120));
        Assert.Equal(-5, again.GetInt("Song_Calc_HighScore"));
        Assert.False(again.HasKey("Gone"));
        // No temporary file may remain after a successful flush.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_set_value_is_in_effect_at_once_and_written_once_at_the_flush()
    {
        var p = new Preferences(PrefsPath);
        for (var i = 0; i < 100; i++) p.SetInt("Song_Calc_HighScore", i);
        Assert.Equal(99, p.GetInt("Song_Calc_HighScore"));
        Assert.True(p.IsDirty);
        Assert.False(File.Exists(PrefsPath));

        Assert.True(p.Flush());
        Assert.False(p.IsDirty);
        Assert.Equal("Song_Calc_HighScore=99\n", File.ReadAllText(PrefsPath));
        var written = File.GetLastWriteTimeUtc(PrefsPath);
        // The timestamp is moved back an hour so that a rewrite would show even on a file system
        // with coarse times.
        File.SetLastWriteTimeUtc(PrefsPath, written.AddHours(-1));
        p.SetInt("Song_Calc_HighScore", 99); // unchanged: nothing to write
        Assert.True(p.Flush());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsPath));
    }

    /// <summary>
    /// The numbers are the expected sensitivity and the count of skipped lines; 120 means the key
    /// was not found and the default was used. In the row with 3 skips, "= 5" has no key, "1 2"
    /// holds a space and "0x10" is not decimal. 99999999999999 is skipped because it does not fit
    /// an int. One leading byte-order mark is dropped, so a second one stays in the key.
    /// </summary>
    [Theory]
    // Spaces and tabs around "=" and the value, a BOM, CRLF line ends and comments are all readable.
    [InlineData("Config_MoveSensitivity = 150\n", 150, 0)]
    [InlineData("  Config_MoveSensitivity=\t150  \r\n", 150, 0)]
    [InlineData("\uFEFFConfig_MoveSensitivity=+150\n", 150, 0)]
    [InlineData("# a note = 3\nConfig_MoveSensitivity= -7\n\n", -7, 0)]
    // A line that still cannot be read is skipped; the others are kept.
    [InlineData("Config_MoveSensitivity=150\nConfig_AudioOffsetMs=abc\n", 150, 1)]
    [InlineData("Config_MoveSensitivity=150\nno equals sign\n", 150, 1)]
    [InlineData("Config_MoveSensitivity=150\na=99999999999999\n", 150, 1)]
    [InlineData("Config_MoveSensitivity=150\n= 5\nb=1 2\nc=0x10\n", 150, 3)]
    [InlineData("Config_MoveSensitivity=150\n\uFFFE\u0001=\u00ff\n", 150, 1)]
    // A key behind a second byte-order mark or with a zero-width character looks right and matches nothing.
    [InlineData("\uFEFF\uFEFFConfig_MoveSensitivity=150\n", 120, 1)]
    [InlineData("Config_AudioOffsetMs=5\n\u200BConfig_MoveSensitivity=150\n", 120, 1)]
    [InlineData("Config_Move\u200DSensitivity=150\n\u2060Config_AudioOffsetMs=5\n", 120, 2)]
    public void Each_line_is_read_on_its_own(string contents, int sensitivity, int skipped)
    {
        // The added line comes after the faulty ones and must still be read. It also keeps the
        // file from counting as wholly unreadable, so nothing is set aside.
        File.WriteAllText(PrefsPath, contents + "Song_X_HighScore=10\n");
        var p = new Preferences(PrefsPath);
        Assert.Equal(10, p.GetInt("Song_X_HighScore"));
        Assert.Equal(sensitivity, p.GetInt("Config_MoveSensitivity", 120));
        var warnings = Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(skipped, warnings.Count);
        Assert.All(warnings, w => Assert.Matches(@"preferences\.txt line \d+ is not key=integer and was skipped", w));
        Assert.Empty(SetAsideFiles);
    }

    [Fact]
    public void A_skipped_line_is_reported_with_its_number_and_text()
    {
        File.WriteAllText(PrefsPath, "a=1\n\nConfig_AudioOffsetMs = 12O\nb=2\n");
        var p = new Preferences(PrefsPath);
        Assert.Equal((1, 2), (p.GetInt("a"), p.GetInt("b")));
        Assert.True(_log.Contains(LogLevel.Warning, "line 3 is not key=integer and was skipped: \"Config_AudioOffsetMs = 12O\""));
        // A byte-order mark is dropped at the start of the file but not here, so it stays part of
        // the key and "b" is not found. The warning names the character because printing the line
        // would not show it.
        File.WriteAllText(PrefsPath, "a=1\n\uFEFFb=2\n");
        Assert.False(new Preferences(PrefsPath).HasKey("b"));
        Assert.True(_log.Contains(LogLevel.Warning, "line 2 is not key=integer and was skipped (its key holds the invisible character U+FEFF)"));
    }

    [Fact]
    public void Many_bad_lines_are_reported_in_a_few_warnings()
    {
        File.WriteAllText(PrefsPath, "a=1\n" + string.Concat(Enumerable.Repeat("junk\n", 500)));
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("a"));
        // Ten bad lines are reported one by one and the eleventh warning sums up the remaining
        // 490, which makes the 500 written above.
        Assert.Equal(11, Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.True(_log.Contains(LogLevel.Warning, "490 more lines were skipped"));
    }

    [Theory]
    [InlineData("Config_MoveSensitivity=abc\n")]
    [InlineData("no equals sign\nneither here\n")]
    [InlineData("\u0000\u0001\u0002binary\u0000=\n")]
    public void A_file_of_which_nothing_can_be_read_is_set_aside_and_defaults_are_used(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        var p = new Preferences(PrefsPath);
        Assert.False(p.HasKey("Config_MoveSensitivity"));
        Assert.True(_log.Contains(LogLevel.Warning, "[Preferences] Could not read"));
        // With no readable line at all, the whole file is moved to one set-aside copy instead of
        // being skipped line by line.
        var aside = Assert.Single(SetAsideFiles);
        Assert.Equal(contents, File.ReadAllText(aside)); // the player's copy is kept
        // The old path is free again, so the next flush starts a new file there.
        p.SetInt("k", 1);
        p.Flush();
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n")]
    public void An_empty_file_is_not_set_aside(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        _ = new Preferences(PrefsPath);
        Assert.Empty(SetAsideFiles);
        // A file without entries is a normal state, so it may cause information lines but no
        // warning or error.
        Assert.DoesNotContain(Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void A_very_large_file_is_refused_before_it_is_read_and_kept_aside()
    {
        using (var fs = new FileStream(PrefsPath, FileMode.Create))
        {
            fs.Write("a=1\n"u8);
            fs.SetLength(300L << 20); // sparse: 300 MB on paper, nothing on disk
        }
        // Allocation is counted for this thread and must stay under 4 MB, far below the 300 MB a
        // full read would need. That shows the size is checked first.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var p = new Preferences(PrefsPath);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
        // The first line is a valid entry, yet it is not used: the size limit refuses the whole
        // file.
        Assert.False(p.HasKey("a"));
        Assert.True(_log.Contains(LogLevel.Warning, "too large to be a preferences file (314572800 bytes)"));
        Assert.Equal(300L << 20, new FileInfo(Assert.Single(SetAsideFiles)).Length);
    }

    /// <summary>
    /// None of these keys would survive a round trip: an empty key is skipped on reading, "a=b"
    /// would split at its first "=", a line break would make two lines, and leading spaces are
    /// trimmed.
    /// </summary>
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
        p.Flush();
        // A refused key must not mark the preferences as changed, so the flush creates no file.
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_failed_write_is_reported_once_kept_in_memory_and_saved_when_the_folder_comes_back()
    {
        // The folder replaced by a file: a write fails whatever the user's rights (tests may run as root).
        var folder = Path.Combine(_dir, "data");
        var path = Path.Combine(folder, "preferences.txt");
        var p = new Preferences(path);
        File.WriteAllText(folder, "");
        for (var i = 1; i <= 5; i++)
        {
            // A new value allows one more attempt, so the first flush of each round tries again
            // and fails. The error is still logged once over all five rounds.
            p.SetInt("Song_Calc_HighScore", i * 10);
            Assert.False(p.Flush());
            Assert.False(p.Flush()); // no change since the failed attempt: not tried again every frame
        }
        Assert.True(p.LastWriteFailed);
        Assert.Equal(50, p.GetInt("Song_Calc_HighScore"));
        Assert.Single(Lines, l => l.Level == LogLevel.Error && l.Message.Contains("[Preferences] Could not write", StringComparison.Ordinal));

        File.Delete(folder);
        // No value has changed since the last failure, so a plain Flush would not try again;
        // retryFailed asks for it. The folder was deleted above, so this write must also create
        // it.
        Assert.True(p.Flush(retryFailed: true));
        Assert.False(p.LastWriteFailed);
        Assert.Equal(50, new Preferences(path).GetInt("Song_Calc_HighScore"));
    }

    [Fact]
    public void In_memory_preferences_never_touch_a_file()
    {
        var p = new Preferences();
        p.SetInt("a", 1);
        // Without a path, Flush has nothing to write but still succeeds and clears the dirty
        // state.
        Assert.True(p.Flush());
        Assert.False(p.IsDirty);
        Assert.False(p.LastWriteFailed);
        Assert.Null(p.FilePath);
    }

    [Fact]
    public void The_runtime_writes_what_a_display_frame_set_at_its_end_and_at_shutdown()
    {
        var p = new Preferences(PrefsPath);
        var runtime = new Runtime(new RuntimeOptions { Preferences = p });
        p.SetInt("a", 1);
        p.SetInt("a", 2);
        // One tick is one display frame: the two values set before it lead to a file that holds
        // just the last one.
        runtime.Tick(1 / 60.0);
        Assert.Equal("a=2\n", File.ReadAllText(PrefsPath));
        p.SetInt("b", 3);
        // No tick follows the change to "b", so Shutdown has to write it or the value would be
        // lost.
        runtime.Shutdown();
        Assert.Equal(3, new Preferences(PrefsPath).GetInt("b"));
    }
}
