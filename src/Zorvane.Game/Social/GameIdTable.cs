using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// The games-service ID table: the game's keys ("leaderboard" + a song's namespace, "achievement" + an achievement
/// key) to the service's IDs, read from the text resource "GameIDs_Android". Keys compare exactly.
/// </summary>
public sealed class GameIdTable
{
    public const string _fileName = "GameIDs_Android";
    public const string _leaderboardKeyPrefix = "leaderboard";
    public const string _achievementKeyPrefix = "achievement";

    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);
    private readonly List<GamesServiceItem> _items = new();

    private GameIdTable() { }

    /// <summary>Reads the table; a missing resource leaves it empty (the reader says so).</summary>
    public static GameIdTable Load(string path = _fileName)
    {
        var table = new GameIdTable();
        var reader = new CSVReader(path);
        for (var row = reader.ReadLine(); row != null; row = reader.ReadLine())
        {
            // A short line or a repeated key is a fault of the table: the line is skipped, the first entry kept.
            if (row.Length < 2 || !table._ids.TryAdd(row[0], row[1])) continue;
            if (ItemOf(row[0], row[1]) is { } item) table._items.Add(item);
        }
        return table;
    }

    /// <summary>The boards and achievements the table names, in its order (a local service lists them before they are earned).</summary>
    public IReadOnlyList<GamesServiceItem> _Items => _items;

    /// <summary>The ID of a key (exact, case-sensitive), or null.</summary>
    public string? GetGameID(string key) => _ids.TryGetValue(key, out var id) ? id : null;

    public string? GetSongLeaderboardID(BeatInfo beatInfo) => GetGameID(_leaderboardKeyPrefix + beatInfo._namespace);

    public string? GetAchievementID(string key) => GetGameID(_achievementKeyPrefix + key);

    /// <summary>The achievement key (without "achievement") whose ID this is, or null.</summary>
    public string? AchievementKeyOf(string achievementId)
    {
        foreach (var (key, id) in _ids)
            if (id == achievementId && key.StartsWith(_achievementKeyPrefix, StringComparison.Ordinal)) return key[_achievementKeyPrefix.Length..];
        return null;
    }

    private static GamesServiceItem? ItemOf(string key, string id)
    {
        if (id.Length == 0) return null;
        if (key.StartsWith(_leaderboardKeyPrefix, StringComparison.Ordinal))
            return new GamesServiceItem(GamesServiceItemKind.Leaderboard, id, key[_leaderboardKeyPrefix.Length..]);
        if (key.StartsWith(_achievementKeyPrefix, StringComparison.Ordinal))
            return new GamesServiceItem(GamesServiceItemKind.Achievement, id, key[_achievementKeyPrefix.Length..]);
        return null;
    }
}
