namespace Zorvane.Engine.Data;

/// <summary>
/// Where the game keeps what it writes: preferences, games-service data, logs and screenshots.
/// XDG base directories on Linux, ~/Library/Application Support on macOS, %LOCALAPPDATA% on Windows; ZORVANE_DATA_DIR (or the desktop program's
/// --data-dir) puts everything under one folder instead.
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "ZORVANE_DATA_DIR";
    private const string AppFolder = "Zorvane";
    private static string? _override;

    /// <summary>Puts every folder under <paramref name="root"/>; null goes back to the environment and platform defaults.</summary>
    public static void SetOverride(string? root) => _override = string.IsNullOrWhiteSpace(root) ? null : Path.GetFullPath(root);

    private static string? Root
    {
        get
        {
            if (_override != null) return _override;
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            return string.IsNullOrWhiteSpace(env) ? null : Path.GetFullPath(env);
        }
    }

    /// <summary>Preferences and local games-service data.</summary>
    public static string DataDirectory => Root ?? Path.Combine(XdgOr("XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/share"), AppFolder);

    public static string LogDirectory => Root is { } r ? Path.Combine(r, "logs") : Path.Combine(XdgOr("XDG_STATE_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/state"), AppFolder, "logs");

    public static string PicturesDirectory
    {
        get
        {
            if (Root is { } r) return Path.Combine(r, "screenshots");
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(pictures))
                pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            return Path.Combine(pictures, AppFolder);
        }
    }

    /// <summary>The game's own temporary files (a player's song being decoded); what a killed copy left is removed at the next start.</summary>
    public static string TemporaryDirectory => Path.Combine(DataDirectory, "tmp");

    /// <summary>Audio files of the player's own that replace built-in music.</summary>
    public static string MusicDirectory => Path.Combine(DataDirectory, "Sounds");

    private static string XdgOr(string variable, Environment.SpecialFolder fallback, string homeRelative)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
        }
        // Where a Mac keeps an application's own files (what the runtime answers for the folder has changed between versions).
        if (OperatingSystem.IsMacOS()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        return Environment.GetFolderPath(fallback, Environment.SpecialFolderOption.Create);
    }
}
