using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.GamesService;

/// <summary>
/// The player's account on the online boards, kept in the data folder: the server's address, the name, the key,
/// whether online boards are on, and whether the server last answered that it does not know the key (then nothing
/// goes under it until the player signs in or registers again). The file holds a secret, so it is made readable by the user only (0600 on
/// Linux and macOS) and written atomically; the key is never logged or shown.
/// </summary>
internal sealed record OnlineAccount(string? Server, string? Name, string? Key, bool Enabled, bool KeyRefused = false)
{
    public const string FileName = "online.json";
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public static OnlineAccount None => new(null, null, null, false);

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Reads the file; none yet gives <see cref="None"/>, an unreadable one is set aside with a warning.</summary>
    public static OnlineAccount Load(string path)
    {
        if (!File.Exists(path)) return None;
        try
        {
            Tighten(path);
            var account = JsonSerializer.Deserialize<OnlineAccount>(File.ReadAllBytes(path), Json);
            if (account != null && (account.Key == null || IsKey(account.Key))) return account;
            throw new JsonException("no account in it");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(path);
            Log.Warning("[OnlineGamesService] The online account file " + path + " could not be read (" + (e is JsonException ? "it is damaged" : e.Message) + ")"
                        + (aside != null ? "; kept as " + aside : "") + ": online boards are off until you register or sign in again");
            return None;
        }
    }

    public void Save(string path) => AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, Json), Mode);

    /// <summary>A key as the server makes them: 32 bytes in base64url without padding.</summary>
    public static bool IsKey(string key) => key.Length == 43 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A file another user can read (copied in, or made by an older copy) is closed to them first.</summary>
    private static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~Mode) == 0) return;
        File.SetUnixFileMode(path, Mode);
        Log.Warning("[OnlineGamesService] The online account file " + path + " could be read by other users; it is now readable by you only");
    }

    // The key stays out of every printed form of the record (a log line, a debugger's view).
    public override string ToString() => "OnlineAccount { Server = " + Server + ", Name = " + Name + ", Enabled = " + Enabled + ", KeyRefused = " + KeyRefused + " }";
}
