using System.Reflection;
using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// What a host's command line asks of the songs, so the host needs neither the catalog nor the stage: the songs that
/// have a stage, a song's length, whether a start frame lies inside it, and the options of the stage it opens.
/// </summary>
public sealed class HostSongs
{
    private readonly ResourceStore _store;
    // Read at most once, on first need: a load reads every entry and measures every song's music.
    private BeatCatalog? _catalog;

    public HostSongs(ResourceStore store) => _store = store;

    private BeatCatalog Catalog => _catalog ??= BeatCatalog.Load(_store);

    /// <summary>The songs whose stage this build has (and those of the assemblies added), in ordinal order.</summary>
    public static IReadOnlyList<string> SongNames() => ScriptRegistry.SongNamespaces();

    /// <summary>
    /// The songs a name may mean: the song of that name, else those whose names differ from it only in case (none,
    /// one, or several), among <paramref name="songs"/> (default: every song the game has).
    /// </summary>
    public static IReadOnlyList<string> SongsNamed(string name, IReadOnlyList<string>? songs = null)
    {
        songs ??= SongNames();
        if (songs.Contains(name, StringComparer.Ordinal)) return [name];
        return songs.Where(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase)).ToList();
    }

    /// <summary>Lets the stage find the song scripts of one more assembly.</summary>
    public static void AddSongAssembly(Assembly assembly) => ScriptRegistry.Register(assembly);

    /// <summary>A song's length in whole seconds, or null when it is not known.</summary>
    public int? Seconds(string song) => SongLengths.GetCatalogSeconds(Catalog, _store, song);

    /// <summary>Why a start frame cannot be played (at or past the song's end), or null.</summary>
    public static string? CheckStartFrame(string song, int startFrame, int? lengthSeconds) => SongLengths.CheckStartFrame(song, startFrame, lengthSeconds);

    /// <summary>The options of a stage the command line opens.</summary>
    public TestInfo StageStart(string song, bool invincible, int startFrame, bool forScreenshot) =>
        new(Catalog.EntryFor(song), invincible, startFrame, forScreenshot);
}
