using System.Globalization;

namespace Zorvane.Engine;

/// <summary>
/// Makes <see cref="IAudioClip"/> resources. For a song "Sounds/&lt;Name&gt;" the player's own file in
/// <see cref="DataPaths.MusicDirectory"/> comes first (&lt;Name&gt;.wav, read by <see cref="WavReader"/>, or
/// &lt;Name&gt;&lt;ext&gt; for an extension whose decoder the host registered), unless it is shorter than the built-in
/// song, whose choreography would then outlast it. Otherwise, and for every other path (such as
/// "Sounds/Effects/PlayerExplosion"), the content file &lt;path&gt;.score (our synthesizer) or &lt;path&gt;.wav is used.
/// A bad file gives an error line and falls back (or null); nothing throws.
/// </summary>
public static class AudioClipLoader
{
    private const string SongFolder = "Sounds/";
    private static readonly object Gate = new();
    private static readonly List<(string Extension, Func<string, IAudioClip?> Decoder)> Decoders = new();

    /// <summary>Teaches a resource store to load audio clips this way.</summary>
    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterLoader<IAudioClip>(Load);
    }

    /// <summary>
    /// Lets the host decode the player's files of another kind, for example ".ogg". The decoder gets the full file
    /// name and returns a clip or null; the clip should be 48000 Hz stereo like ours (its rate is logged).
    /// A second registration for the same extension replaces the first.
    /// </summary>
    public static void RegisterDecoder(string extension, Func<string, IAudioClip?> decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        var ext = NormalizeExtension(extension);
        lock (Gate)
        {
            var i = Decoders.FindIndex(d => d.Extension == ext);
            if (i >= 0) Decoders[i] = (ext, decoder);
            else Decoders.Add((ext, decoder));
        }
    }

    public static void UnregisterDecoder(string extension)
    {
        var ext = NormalizeExtension(extension);
        lock (Gate) Decoders.RemoveAll(d => d.Extension == ext);
    }

    /// <summary>The loader: the clip for a resource path, or null when there is none (an error line says why if a file was bad).</summary>
    public static IAudioClip? Load(ResourceStore store, string path)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.IsNullOrEmpty(path)) return null;
        var name = path[(path.LastIndexOf('/') + 1)..];
        var builtIn = LoadBuiltIn(store, path, name);
        if (IsSongPath(path) && LoadPlayersFile(name, path, out var file) is { } own)
        {
            if (builtIn != null && own.LengthSeconds + 0.001 < builtIn.LengthSeconds)
            {
                Log.Warning("[AudioClipLoader] " + file + " is shorter than the built-in song (" + Seconds(own.LengthSeconds) + "s < " +
                            Seconds(builtIn.LengthSeconds) + "s); using the built-in music");
                return builtIn;
            }
            Log.Info("[AudioClipLoader] " + path + ": playing the player's file " + file + " (" + Seconds(own.LengthSeconds) + "s)");
            return own;
        }
        return builtIn;
    }

    /// <summary>"Sounds/Name" with one plain name: the songs a player may replace (not the effects under "Sounds/Effects/").</summary>
    private static bool IsSongPath(string path) =>
        path.StartsWith(SongFolder, StringComparison.Ordinal) && path.IndexOf('/', SongFolder.Length) < 0 && path.Length > SongFolder.Length;

    private static IAudioClip? LoadBuiltIn(ResourceStore store, string path, string name)
    {
        if (store.ResolveFile(path, ".score") is { } score && ScoreClip.FromFile(score, name) is { } clip) return clip;
        if (store.ResolveFile(path, ".wav") is { } wav) return WavReader.Load(wav, name);
        return null;
    }

    private static IAudioClip? LoadPlayersFile(string name, string path, out string? file)
    {
        file = null;
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\', StringComparison.Ordinal))
        {
            Log.Error("[AudioClipLoader] Refused the song name of " + path);
            return null;
        }
        string folder;
        try
        {
            folder = Path.GetFullPath(DataPaths.MusicDirectory);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warning("[AudioClipLoader] The music folder is not usable: " + e.Message);
            return null;
        }
        if (!Directory.Exists(folder)) return null;
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;

        foreach (var (ext, decoder) in Candidates())
        {
            file = Find(root, name, ext);
            if (file == null) continue;
            if (decoder == null)
            {
                if (ext != ".wav")
                {
                    Log.Warning("[AudioClipLoader] " + file + ": no decoder for " + ext + " files is registered; ignoring it");
                    continue;
                }
                var wav = WavReader.Load(file, name);
                if (wav == null) continue;
                if (wav.SourceSampleRate != PcmClip.OutputRate || wav.SourceChannels != 2)
                    Log.Info("[AudioClipLoader] " + file + ": " + wav.SourceSampleRate.ToString(CultureInfo.InvariantCulture) + " Hz, " +
                             wav.SourceChannels.ToString(CultureInfo.InvariantCulture) + " channel(s), played as " +
                             PcmClip.OutputRate.ToString(CultureInfo.InvariantCulture) + " Hz stereo");
                return wav;
            }
            IAudioClip? clip;
            try
            {
                clip = decoder(file);
            }
            catch (Exception e)
            {
                Log.Error("[AudioClipLoader] Could not decode " + file + ": " + e.Message);
                continue;
            }
            if (clip == null || clip.LengthSamples <= 0 || clip.SampleRate <= 0)
            {
                Log.Error("[AudioClipLoader] Could not decode " + file);
                continue;
            }
            if (clip.SampleRate != PcmClip.OutputRate || clip.Channels != 2)
                Log.Info("[AudioClipLoader] " + file + ": " + clip.SampleRate.ToString(CultureInfo.InvariantCulture) + " Hz, " +
                         clip.Channels.ToString(CultureInfo.InvariantCulture) + " channel(s)");
            return clip;
        }
        file = null;
        return null;
    }

    /// <summary>".wav" (ours) first, then each extension seen in the folder with a host decoder, in registration order.</summary>
    private static List<(string Extension, Func<string, IAudioClip?>? Decoder)> Candidates()
    {
        var list = new List<(string, Func<string, IAudioClip?>?)> { (".wav", null) };
        lock (Gate)
            foreach (var d in Decoders) if (d.Extension != ".wav") list.Add((d.Extension, d.Decoder));
        if (!list.Exists(c => c.Item1 == ".ogg")) list.Add((".ogg", null)); // found but undecodable: say so
        return list;
    }

    private static string? Find(string root, string name, string ext)
    {
        foreach (var candidate in new[] { name + ext, name + ext.ToUpperInvariant() })
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                Log.Error("[AudioClipLoader] Refused a file outside the music folder: " + full);
                return null;
            }
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static string NormalizeExtension(string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        var ext = extension.Trim().ToLowerInvariant();
        return ext.StartsWith('.') ? ext : "." + ext;
    }

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);
}
