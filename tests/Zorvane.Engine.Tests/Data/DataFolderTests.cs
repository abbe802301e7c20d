/*
 * Checks how DataFolder.Open reports the state of a data folder and what preferences it then hands
 * out. Opening takes a lock that lasts until the folder is disposed, so the tests control its
 * lifetime with using. A folder that cannot be used still gives in-memory preferences, and one
 * that cannot be locked gives read-only ones.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Data;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-data-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void One_holder_at_a_time_and_the_lock_is_free_again_once_the_holder_is_gone()
    {
        var dir = Path.Combine(_root, "data");
        using (var first = DataFolder.Open(dir))
        {
            Assert.Equal(DataFolderStatus.Ready, first.Status);
            Assert.True(first.IsLocked);
            Assert.Null(first.Message);
            // Opened while the first holder is alive. It is disposed before the first at the end
            // of the block, and the reopening below then finds the lock free.
            using var second = DataFolder.Open(dir);
            Assert.Equal(DataFolderStatus.InUse, second.Status);
            Assert.Contains("Another copy of Zorvane is running on the data folder " + dir, second.Message, StringComparison.Ordinal);
        }
        using var again = DataFolder.Open(dir);
        Assert.Equal(DataFolderStatus.Ready, again.Status);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_runs_on_in_memory_defaults_and_the_file_is_untouched()
    {
        var file = Path.Combine(_root, "data");
        File.WriteAllText(file, "not a folder");
        using var folder = DataFolder.Open(file);
        Assert.Equal(DataFolderStatus.Unusable, folder.Status);
        Assert.Contains("is a file, not a folder", folder.Message, StringComparison.Ordinal);
        var prefs = folder.OpenPreferences();
        prefs.SetInt("a", 1);
        // Flush succeeds although nothing reaches the disk: these preferences have no file path,
        // so nothing is left unsaved.
        Assert.True(prefs.Flush());
        Assert.Null(prefs.FilePath);
        Assert.Equal("not a folder", File.ReadAllText(file));

        // A folder cannot be created beneath a file, so this path is unusable too, although
        // nothing exists at it.
        using var below = DataFolder.Open(Path.Combine(file, "sub"));
        Assert.Equal(DataFolderStatus.Unusable, below.Status);
    }

    [Fact]
    public void Leftover_temporary_files_of_our_own_are_removed_when_the_folder_is_opened_and_nothing_else()
    {
        var dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.txt"), "a=1\n");
        // The pattern is a leading dot, the preferences file name, a run of digits and ".tmp".
        // Each name in the second list breaks one part of it: no digits, a letter among them, no
        // leading dot, another file name, or an extra ending.
        string[] ours = [".preferences.txt.123.tmp", ".preferences.txt.4567890.tmp"];
        string[] others = [".preferences.txt..tmp", ".preferences.txt.12a.tmp", "preferences.txt.1.tmp", ".other.txt.1.tmp", ".preferences.txt.1.tmp.bak", "notes.tmp"];
        foreach (var name in ours.Concat(others)) File.WriteAllText(Path.Combine(dir, name), "x");

        using var folder = DataFolder.Open(dir);
        // Opening the folder does the cleanup, and the real preferences file must come through it
        // readable.
        Assert.Equal(1, folder.OpenPreferences().GetInt("a"));
        foreach (var name in ours) Assert.False(File.Exists(Path.Combine(dir, name)), name);
        foreach (var name in others) Assert.True(File.Exists(Path.Combine(dir, name)), name);
    }

    [Fact]
    public void Without_the_lock_a_copy_reads_the_folder_and_writes_nothing_to_it()
    {
        // The lock file is a folder: no copy can take the lock, so none may write.
        var dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(dir, DataFolder.LockFileName));
        var prefsPath = Path.Combine(dir, Preferences.DefaultFileName);
        // The second text has no readable line. A copy allowed to write would set such a file
        // aside, so it shows that a read-only copy leaves even that alone.
        foreach (var contents in new[] { "Config_MoveSensitivity=150\n", "nothing here is key=integer\n" })
        {
            File.WriteAllText(prefsPath, contents);
            using var folder = DataFolder.Open(dir);
            Assert.Equal((DataFolderStatus.Ready, false, true), (folder.Status, folder.IsLocked, folder.IsReadOnly));
            Assert.Contains("cannot be locked", folder.Message, StringComparison.Ordinal);
            Assert.Contains("this copy runs read-only and saves nothing", folder.Message, StringComparison.Ordinal);
            var prefs = folder.OpenPreferences();
            Assert.True(prefs.IsReadOnly);
            // The first text supplies 150; the second supplies nothing, so the default of 120
            // passed here comes back.
            Assert.Equal(contents.StartsWith("Config", StringComparison.Ordinal) ? 150 : 120, prefs.GetInt("Config_MoveSensitivity", 120));
            prefs.SetInt("Config_MoveSensitivity", 90);
            Assert.Equal(90, prefs.GetInt("Config_MoveSensitivity")); // in effect for this run
            Assert.False(prefs.Flush(retryFailed: true)); // unsaved, as the result window says
            Assert.Equal(contents, File.ReadAllText(prefsPath)); // neither rewritten nor set aside
            // Exactly the two starting entries may remain, which rules out temporary and set-aside
            // files.
            Assert.Equal([Preferences.DefaultFileName, DataFolder.LockFileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }
}
