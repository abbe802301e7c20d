using System.Globalization;

namespace Zorvane.Engine.Audio;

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
    /// name and returns a clip or null; the clip should be 48000 Hz stereo like ours (its rate is logged). It may run
    /// on a worker thread and must end within a time limit of its own (a thread stuck in a decoder cannot be
    /// stopped), and the clip's length must be what really decodes, not what the file declares.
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

    /// <summary>
    /// How long a player's file may take to read or decode before the built-in music is used instead (the Ogg
    /// decoder's own limit lies within it). A worker still stuck in a read past it is left behind.
    /// </summary>
    public static TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The loader: the clip for a resource path, or null when there is none (an error line says why if a file was bad).
    /// A player's file is read on a worker thread that the caller waits for, at most <see cref="TimeLimit"/>.</summary>
    public static IAudioClip? Load(ResourceStore store, string path)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.IsNullOrEmpty(path)) return null;
        var name = path[(path.LastIndexOf('/') + 1)..];
        var builtIn = LoadBuiltIn(store, path, name);
        if (!IsSongPath(path) || !MayHavePlayersFile(name)) return builtIn;
        var worker = Task.Run(() => Choose(path, name, builtIn));
        if (((IAsyncResult)worker).AsyncWaitHandle.WaitOne(TimeLimit)) return worker.GetAwaiter().GetResult();
        return Overdue(path, builtIn, TimeLimit);
    }

    /// <summary>
    /// Loads a song's clip without holding up the main thread: the built-in music at once, the player's file (which
    /// may take seconds to decode, and is bounded by its decoder's time limit) on a worker thread. A routine yields
    /// the result to wait for it (the loading window shows meanwhile); the store keeps the clip as a
    /// <see cref="ResourceStore.Load{T}"/> would. Registered and already loaded clips are done at once.
    /// </summary>
    public static AudioClipLoad BeginLoad(ResourceStore store, string path)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.IsNullOrEmpty(path)) return new AudioClipLoad(null);
        if (store.TryGetLoaded<IAudioClip>(path, out var known)) return new AudioClipLoad(known);
        if (!IsSongPath(path)) return new AudioClipLoad(store.Load<IAudioClip>(path));
        var name = path[(path.LastIndexOf('/') + 1)..];
        var builtIn = LoadBuiltIn(store, path, name);
        if (!MayHavePlayersFile(name))
        {
            // Nothing of the player's to decode: done in this display frame, like any other resource.
            if (builtIn != null) store.SetLoaded(path, builtIn);
            return new AudioClipLoad(builtIn);
        }
        return new AudioClipLoad(Task.Run(() => Choose(path, name, builtIn)), clip => store.SetLoaded(path, clip),
            () => Overdue(path, builtIn, TimeLimit), TimeLimit);
    }

    private static IAudioClip? Overdue(string path, IAudioClip? builtIn, TimeSpan limit)
    {
        Log.Warning("[AudioClipLoader] " + path + ": the player's file did not load within " + limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) +
                    " s; using the built-in music");
        return builtIn;
    }

    /// <summary>The player's file when there is a good one no shorter than the built-in song, else the built-in song.</summary>
    private static IAudioClip? Choose(string path, string name, IAudioClip? builtIn)
    {
        if (LoadPlayersFile(name, path, out var file) is not { } own) return builtIn;
        if (builtIn != null && own.LengthSeconds + 0.001 < builtIn.LengthSeconds)
        {
            Log.Warning("[AudioClipLoader] " + file + " is shorter than the built-in song (" + Seconds(own.LengthSeconds) + "s < " +
                        Seconds(builtIn.LengthSeconds) + "s); using the built-in music");
            return builtIn;
        }
        Log.Info("[AudioClipLoader] " + path + ": playing the player's file " + file + " (" + Seconds(own.LengthSeconds) + "s)");
        return own;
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

    /// <summary>Whether the music folder holds a file for the song <paramref name="name"/> (a cheap look: whether it plays is decided when it loads).</summary>
    public static bool MayHavePlayersMusic(string name) => MayHavePlayersFile(name);

    /// <summary>A cheap look for a file of that name in the music folder; the worker decides what it is worth.</summary>
    private static bool MayHavePlayersFile(string name)
    {
        try
        {
            var folder = DataPaths.MusicDirectory;
            if (!Directory.Exists(folder)) return false;
            foreach (var f in Directory.EnumerateFiles(folder, name + ".*"))
                if (string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.Ordinal)) return true;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return true; // let the worker report what is wrong with the folder
        }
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
            // A named pipe would hold the reader until someone writes into it; /dev/zero (or a link to it) never ends.
            if (RegularFile.WhyNot(file) is { } kind)
            {
                Log.Error("[AudioClipLoader] Refused " + file + ": it is " + kind + ", not a regular file");
                continue;
            }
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

/// <summary>A song clip being loaded (see <see cref="AudioClipLoader.BeginLoad"/>); poll or yield it on the main thread.</summary>
public sealed class AudioClipLoad : IAwaitableOperation
{
    private readonly Task<IAudioClip?>? _task;
    private readonly Action<IAudioClip?>? _onDone;
    private readonly Func<IAudioClip?>? _overdue;
    private readonly TimeSpan _limit;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private IAudioClip? _clip;
    private bool _done;

    internal AudioClipLoad(IAudioClip? clip)
    {
        _clip = clip;
        _done = true;
    }

    internal AudioClipLoad(Task<IAudioClip?> task, Action<IAudioClip?> onDone, Func<IAudioClip?> overdue, TimeSpan limit)
    {
        _task = task;
        _onDone = onDone;
        _overdue = overdue;
        _limit = limit;
    }

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (!_task!.IsCompleted)
            {
                if (_clock.Elapsed < _limit) return false;
                // The worker is stuck (a read that never returns): the stage goes on with the fallback.
                Finish(_overdue!());
                return true;
            }
            // The loader logs and returns null for what it cannot read; anything else it throws is a null clip too.
            if (_task.IsCompletedSuccessfully) Finish(_task.Result);
            else
            {
                Log.Error("[AudioClipLoader] Loading failed: " + _task.Exception?.GetBaseException().Message);
                Finish(null);
            }
            return true;
        }
    }

    private void Finish(IAudioClip? clip)
    {
        _done = true;
        _clip = clip;
        _onDone!(clip);
    }

    /// <summary>The clip, or null when there is none; null until <see cref="IsDone"/>.</summary>
    public IAudioClip? Clip => IsDone ? _clip : null;

    /// <summary>Blocks until the load is done or overdue (tools and tests without a display-frame loop).</summary>
    public IAudioClip? Wait()
    {
        while (!IsDone)
        {
            var left = _limit - _clock.Elapsed;
            ((IAsyncResult)_task!).AsyncWaitHandle.WaitOne(left > TimeSpan.FromMilliseconds(1) ? left : TimeSpan.FromMilliseconds(1));
        }
        return _clip;
    }
}
