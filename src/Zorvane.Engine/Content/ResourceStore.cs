namespace Zorvane.Engine;

/// <summary>
/// Resources by path ("Shapes/Common/Bullet_Red", "Sounds/TurkishMarch", "UI/UIOption"): templates registered by
/// code first, then files under the content root. Typed loaders turn a file into an asset once; the result is
/// cached by path and type. A path that would leave the content root is refused with an error line.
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

    /// <summary>The asset at the path as <typeparamref name="T"/>, or null (nothing there, wrong kind, refused path).</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_registered.TryGetValue(path, out var asset)) return asset as T;
        if (_cache.TryGetValue((typeof(T), path), out var cached)) return cached as T;
        if (!IsSafePath(path)) { _cache[(typeof(T), path)] = null; return null; }
        object? made = null;
        if (_loaders.TryGetValue(typeof(T), out var loader))
        {
            try { made = loader(this, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                Log.Error("[Resources] Could not load " + path + ": " + e.Message);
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
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        var prefix = folder.TrimEnd('/') + "/";
        foreach (var key in _registered.Keys) if (key.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(key);
        if (IsSafePath(folder) && Directory.Exists(Path.Combine(ContentRoot, folder)))
            foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentRoot, folder), "*" + extension))
                paths.Add(prefix + Path.GetFileNameWithoutExtension(f));
        var list = new List<T>();
        foreach (var p in paths) if (Load<T>(p) is { } t) list.Add(t);
        return list;
    }

    /// <summary>The full file name for a path and extension, or null when there is none or the path is refused.</summary>
    public string? ResolveFile(string path, string extension)
    {
        if (!IsSafePath(path)) return null;
        var full = Path.GetFullPath(Path.Combine(ContentRoot, path + extension));
        if (!IsInsideRoot(full)) { Log.Error("[Resources] Refused path outside the content root: " + path); return null; }
        return File.Exists(full) ? full : null;
    }

    public string? ReadText(string path, string extension)
    {
        var file = ResolveFile(path, extension);
        return file == null ? null : File.ReadAllText(file);
    }

    private bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(path) ||
            path.Contains('\\', StringComparison.Ordinal) || path.Split('/').Any(s => s == ".." || s == "."))
        {
            Log.Error("[Resources] Refused path outside the content root: " + path);
            return false;
        }
        return IsInsideRoot(Path.GetFullPath(Path.Combine(ContentRoot, path)));
    }

    private bool IsInsideRoot(string full)
    {
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        if (full.StartsWith(root, StringComparison.Ordinal)) return true;
        Log.Error("[Resources] Refused path outside the content root: " + full);
        return false;
    }
}
