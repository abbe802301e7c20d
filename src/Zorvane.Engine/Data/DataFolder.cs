namespace Zorvane.Engine.Data;

public enum DataFolderStatus
{
    /// <summary>The folder exists and this process holds its lock (or the folder cannot be written at all).</summary>
    Ready,
    /// <summary>Another running copy holds the lock: this one must not start on the folder.</summary>
    InUse,
    /// <summary>There is no folder to use (the path is a file, or it cannot be made): run on in-memory defaults.</summary>
    Unusable,
}

/// <summary>
/// The data folder of one running copy of the game. It is made if missing and locked with an OS file lock for the
/// life of the process, so two copies cannot overwrite each other's preferences; the system drops the lock when the
/// process ends, however it ends, so a crashed copy never leaves it stuck. Keep the object alive while the game runs.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "zorvane.lock";
    private FileStream? _lock;

    private DataFolder(string directory, DataFolderStatus status, string? message, FileStream? lockStream)
    {
        Directory = directory;
        Status = status;
        Message = message;
        _lock = lockStream;
    }

    public string Directory { get; }
    public DataFolderStatus Status { get; }
    public bool IsLocked => _lock != null;

    /// <summary>
    /// The folder is there but this copy could not lock it: another copy may be writing it, so this one reads what
    /// is there and writes nothing (its preferences stay in memory, its games database is opened read-only).
    /// </summary>
    public bool IsReadOnly => Status == DataFolderStatus.Ready && _lock == null;

    /// <summary>What the player should be told (null when all is well): why the folder is in use, unusable or unlocked.</summary>
    public string? Message { get; }

    public static DataFolder Open(string directory)
    {
        var dir = Path.GetFullPath(directory);
        if (File.Exists(dir))
            return new DataFolder(dir, DataFolderStatus.Unusable, "The data folder " + dir + " is a file, not a folder: running on default settings, and nothing will be saved", null);
        try
        {
            System.IO.Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolder(dir, DataFolderStatus.Unusable, "The data folder " + dir + " cannot be made (" + e.Message + "): running on default settings, and nothing will be saved", null);
        }
        try
        {
            var stream = new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(dir, DataFolderStatus.Ready, null, stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolder(dir, DataFolderStatus.InUse, "Another copy of Zorvane is running on the data folder " + dir +
                                  ": close it first, or give this one a folder of its own with --data-dir", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock file is a folder or an immutable file, or the folder is read-only: nothing tells this copy
            // whether another one runs on the folder, so it writes nothing there (see IsReadOnly).
            return new DataFolder(dir, DataFolderStatus.Ready, "The data folder " + dir + " cannot be locked (" + e.Message +
                                  "): another copy may be running on it, so this copy runs read-only and saves nothing (settings, scores, achievements)", null);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and the BSDs (35); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public string PreferencesPath => Path.Combine(Directory, Preferences.DefaultFileName);

    /// <summary>
    /// The folder's preferences, after removing the temporary files that killed writes left behind (only while this
    /// process holds the lock: then no other writer can be half-way). In memory when the folder is unusable; read
    /// from the file but never written when the folder could not be locked.
    /// </summary>
    public Preferences OpenPreferences()
    {
        if (Status == DataFolderStatus.Unusable) return new Preferences();
        if (IsLocked)
        {
            var removed = AtomicFile.RemoveLeftovers(PreferencesPath);
            if (removed > 0) Log.Info("[Preferences] Removed " + removed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " temporary files left by an interrupted write");
        }
        return IsReadOnly ? Preferences.ReadOnly(PreferencesPath) : new Preferences(PreferencesPath);
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
