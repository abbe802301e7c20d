using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Shell;

/// <summary>
/// A song's length as the catalog gives it (<see cref="BeatInfo._length"/>, whole seconds). Until the catalog
/// exists it is read from the song's built-in audio, rounded down: what its entry will hold. The desktop's and the
/// runner's command lines both ask here, so the catalog can take this one place over.
/// </summary>
public static class SongLengths
{
    /// <summary>The length in whole seconds, or null when the song has no built-in audio.</summary>
    public static int? GetCatalogSeconds(string songNamespace) => GetCatalogSeconds(songNamespace, ResourceStore.DefaultContentRoot);

    public static int? GetCatalogSeconds(string songNamespace, string contentRoot)
    {
        var store = new ResourceStore(contentRoot);
        var path = GameSystem._songRoot + "/" + songNamespace;
        // The built-in music only: a player's own file may replace it, but never with a shorter one.
        IAudioClip? clip = store.ResolveFile(path, ".score") is { } score ? ScoreClip.FromFile(score, songNamespace)
            : store.ResolveFile(path, ".wav") is { } wav ? WavReader.Load(wav, songNamespace)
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
