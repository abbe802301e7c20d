namespace Zorvane.Server.Verification;

/// <summary>One song the server verifies: its id (the replay header's Song), content hash, simulation version, length.</summary>
public sealed record SongEntry(string Song, ulong ContentHash, int Simulation, int Frames)
{
    public string ContentHashText => ContentHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The songs this build verifies, read once at start from the game's catalog and content (loading the catalog measures
/// every song's music, so it is not done per request).
/// </summary>
public sealed class SongBook
{
    private readonly Dictionary<string, SongEntry> _songs;

    public SongBook(IEnumerable<SongEntry> songs) => _songs = songs.ToDictionary(s => s.Song, StringComparer.Ordinal);

    public IReadOnlyCollection<SongEntry> All => _songs.Values;

    public SongEntry? Find(string song) => _songs.GetValueOrDefault(song);

    public static SongBook FromContent(string? contentRoot = null)
    {
        var root = contentRoot ?? ResourceStore.DefaultContentRoot;
        var store = new ResourceStore(root);
        var catalog = BeatCatalog.Load(store);
        var songs = new List<SongEntry>();
        foreach (var song in HostSongs.SongNames())
        {
            // A stage without a catalog entry is a tool's song, not one the boards rank.
            if (catalog.Find(song) == null || SongLengths.GetCatalogSeconds(catalog, store, song) is not { } seconds) continue;
            songs.Add(new SongEntry(song, SongContentHash.Of(song, root), Replay.SimulationVersion, seconds * Define._fps));
        }
        songs.Sort((a, b) => string.CompareOrdinal(a.Song, b.Song));
        return new SongBook(songs);
    }
}
