using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>
/// A song's length in whole seconds, rounded down: the length of its built-in audio, or, for a song whose music is not
/// written yet, of the silent stand-in its stage plays. The catalog measures its entries here, and the desktop's and
/// the runner's command lines read the catalog.
/// </summary>
public static class SongLengths
{
    /// <summary>The catalog's length of the song, or null when the catalog does not list it and it has no built-in audio.</summary>
    public static int? GetCatalogSeconds(string songNamespace) => GetCatalogSeconds(songNamespace, ResourceStore.DefaultContentRoot);

    public static int? GetCatalogSeconds(string songNamespace, string contentRoot)
    {
        var store = new ResourceStore(contentRoot);
        return GetCatalogSeconds(BeatCatalog.Load(store), store, songNamespace);
    }

    /// <summary>The same from a catalog already loaded from <paramref name="store"/> (each load measures every song).</summary>
    public static int? GetCatalogSeconds(BeatCatalog catalog, ResourceStore store, string songNamespace) =>
        catalog.Find(songNamespace) is { } entry ? entry._length : AudioSeconds(store, songNamespace);

    /// <summary>The length an entry of the catalog holds: the built-in audio's, else the silent stand-in's.</summary>
    public static int MeasureSeconds(ResourceStore store, string songNamespace) =>
        AudioSeconds(store, songNamespace) ?? (int)Math.Floor(SilentStandIn.Seconds(songNamespace));

    private static int? AudioSeconds(ResourceStore store, string songNamespace)
    {
        var path = Define._songRoot + "/" + songNamespace;
        // The built-in music only: a player's own file may replace it, but never with a shorter one.
        IAudioClip? clip = store.ResolveFile(path, ".score") is { } score ? ScoreClip.FromFile(score, songNamespace)
            : store.ResolveFile(path, ".wav") is { } wav ? WavReader.Load(wav, songNamespace)
            : store.TryGetLoaded<IAudioClip>(path, out var registered) ? registered // a song whose code brings its music
            : null;
        return clip is { LengthSamples: > 0 } ? (int)Math.Floor(clip.LengthSeconds) : null;
    }

    /// <summary>
    /// Why a play cannot start at <paramref name="startFrame"/>: it is at or past the end of a song of
    /// <paramref name="lengthSeconds"/> (60 frames a second). Null when it can, or when the length is not known.
    /// </summary>
    public static string? CheckStartFrame(string songNamespace, int startFrame, int? lengthSeconds)
    {
        if (lengthSeconds is not { } seconds || startFrame < seconds * Define._fps) return null;
        var inv = CultureInfo.InvariantCulture;
        return "--start-frame " + startFrame.ToString(inv) + " is at or past the end of " + songNamespace + " (" +
               Define.ConverBeatLength(seconds) + " long, frames 0 to " + (seconds * Define._fps - 1).ToString(inv) + ")";
    }
}
