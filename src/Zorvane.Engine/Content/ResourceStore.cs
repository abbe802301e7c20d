namespace Zorvane.Engine.Content;

/// <summary>
/// Resources by path ("Shapes/Common/Bullet_Red", "Sounds/TurkishMarch", "UI/UIOption"): templates registered by
/// code first, then files under the content root. Typed loaders turn a file into an asset once; the result is
/// cached by path and type. A path that would leave the content root, by ".." or by a symbolic link, and a file that
/// is not a regular one (a named pipe, a device) are refused with an error line.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly Dictionary<Type, Func<ResourceStore, string, object?>> _loaders = new();

    public ResourceStore(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    /// <summary>The content folder copied beside the program.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }

    /// <summary>Makes <paramref name="asset"/> the resource at <paramref name="path"/>, ahead of any file.</summary>
    public void Register(string path, object asset)
    {
        _registered[path] = asset;
        foreach (var key in _cache.Keys.Where(k => k.Item2 == path).ToList()) _cache.Remove(key);
    }

    public void Unregister(string path)
    {
        _registered.Remove(path);
        foreach (var key in _cache.Keys.Where(k => k.Item2 == path).ToList()) _cache.Remove(key);
    }

    /// <summary>Teaches the store to make a <typeparamref name="T"/> from a path (usually by reading a file).</summary>
    public void RegisterLoader<T>(Func<ResourceStore, string, T?> loader) where T : class
    {
        _loaders[typeof(T)] = (s, p) => loader(s, p);
        foreach (var key in _cache.Keys.Where(k => k.Item1 == typeof(T)).ToList()) _cache.Remove(key);
    }

    /// <summary>
    /// The asset at the path as <typeparamref name="T"/>, or null (nothing there, wrong kind, refused path, or a
    /// file its loader could not read: that is logged with the path, and the rest of the content still loads).
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        if (_registered.TryGetValue(path, out var asset)) return asset as T;
        if (_cache.TryGetValue((typeof(T), path), out var cached)) return cached as T;
        if (!IsSafePath(path)) { _cache[(typeof(T), path)] = null; return null; }
        object? made = null;
        if (_loaders.TryGetValue(typeof(T), out var loader))
        {
            try { made = loader(this, path); }
            catch (Exception e)
            {
                // A damaged or hostile file must not take the caller down: the asset is simply missing.
                var expected = e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or System.Text.Json.JsonException;
                Log.Error("[Resources] Could not load " + path + ": " + (expected ? e.Message : e.GetType().Name + ": " + e.Message));
            }
        }
        _cache[(typeof(T), path)] = made;
        return made as T;
    }

    /// <summary>The asset at the path if it is registered or was loaded before (for loads that finish later).</summary>
    public bool TryGetLoaded<T>(string path, out T? asset) where T : class
    {
        if (_registered.TryGetValue(path, out var registered) || _cache.TryGetValue((typeof(T), path), out registered))
        {
            asset = registered as T;
            return true;
        }
        asset = null;
        return false;
    }

    /// <summary>Keeps what a load that finished later made, as <see cref="Load{T}"/> keeps what its loader made.</summary>
    public void SetLoaded<T>(string path, T? asset) where T : class => _cache[(typeof(T), path)] = asset;

    /// <summary>Every registered asset and every file's asset of that kind directly under a folder, in ordinal path order.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder, string extension) where T : class
    {
        var list = new List<T>();
        foreach (var p in ListPaths(folder, extension)) if (Load<T>(p) is { } t) list.Add(t);
        return list;
    }

    /// <summary>The paths of the registered assets and of the files with that extension directly under a folder, in ordinal order.</summary>
    public IReadOnlyList<string> ListPaths(string folder, string extension)
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        var prefix = folder.TrimEnd('/') + "/";
        foreach (var key in _registered.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(key);
        if (RealPathInside(folder.TrimEnd('/'), "") is { } dir && Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*" + extension))
                paths.Add(prefix + Path.GetFileNameWithoutExtension(f));
        return [.. paths];
    }

    /// <summary>
    /// The real file name (symbolic links resolved) for a path and extension, or null when there is none or the
    /// path is refused: one that names a place outside the content root, or whose links lead out of it, or a file
    /// that is not a regular one (a named pipe would hang its reader, a device never ends).
    /// </summary>
    public string? ResolveFile(string path, string extension)
    {
        var full = RealPathInside(path, extension);
        if (full == null || !File.Exists(full)) return null;
        if (RegularFile.WhyNot(full) is { } kind)
        {
            Log.Error("[Resources] Refused " + path + extension + ": " + full + " is " + kind + ", not a regular file");
            return null;
        }
        return full;
    }

    /// <summary>Largest text resource read (a template, a table): anything bigger is not ours.</summary>
    public const long MaxTextBytes = 16L << 20;

    /// <summary>The text of a file, or of a <see cref="TextAsset"/> registered at the path (which comes first, as for every asset).</summary>
    public string? ReadText(string path, string extension)
    {
        if (_registered.TryGetValue(path, out var registered) && registered is TextAsset asset) return asset.Text;
        var file = ResolveFile(path, extension);
        if (file == null) return null;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxTextBytes) throw new InvalidDataException("the file is larger than " + (MaxTextBytes >> 20) + " MiB");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(path) ||
            path.Contains('\\', StringComparison.Ordinal) || path.Split('/').Any(s => s == ".." || s == "."))
            return Refuse(path);
        return true;
    }

    private string? RealPathInside(string path, string extension)
    {
        if (!IsSafePath(path)) return null;
        var root = RealPath(ContentRoot);
        var real = RealPath(Path.GetFullPath(Path.Combine(ContentRoot, path + extension)));
        if (root == null || real == null || !real.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Refuse(path);
            return null;
        }
        return real;
    }

    private static bool Refuse(string path)
    {
        Log.Error("[Resources] Refused path outside the content root: " + path);
        return false;
    }

    /// <summary>
    /// An absolute path with every symbolic link in it resolved, one component at a time (a link's target may
    /// itself run through links, or climb with ".."); the part from the first missing component on is kept as
    /// written. Null for a loop of links.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        var rest = new List<string>(Split(fullPath));
        rest.Reverse(); // a stack: the next component is the last item
        var current = Path.GetPathRoot(fullPath)!;
        var links = 0;
        var missing = false;
        while (rest.Count > 0)
        {
            var part = rest[^1];
            rest.RemoveAt(rest.Count - 1);
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            if (missing) { current = next; continue; }
            string? target;
            try
            {
                var info = new FileInfo(next);
                if (!info.Exists && !Directory.Exists(next) && info.LinkTarget == null) { missing = true; current = next; continue; }
                target = info.LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target == null) { current = next; continue; }
            if (++links > 40) return null;
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            var parts = Split(target);
            for (var i = parts.Length - 1; i >= 0; i--) rest.Add(parts[i]);
        }
        return current;

        static string[] Split(string p)
        {
            var root = Path.GetPathRoot(p) ?? "";
            return p[root.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar });
        }
    }
}
