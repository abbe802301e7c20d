using System.Text.Json;

namespace Zorvane.App;

/// <summary>
/// The song catalog: every "BeatInfos/*.json" in list order. A file that cannot be read is logged with its path and
/// left out; the rest still loads. Each entry's length is measured from the song's audio (<see cref="SongLengths"/>),
/// so the list never shows a length the music does not have.
/// </summary>
public sealed class BeatCatalog
{
    private readonly List<BeatInfo> _beatInfos = new();
    private readonly Dictionary<string, string> _broken = new(StringComparer.Ordinal);

    private BeatCatalog() { }

    /// <summary>The entries sorted by <see cref="BeatInfo.CompareByListPriority"/> (ties in file-name order).</summary>
    public IReadOnlyList<BeatInfo> _BeatInfos => _beatInfos;

    /// <summary>The catalog files that could not be read: file name (the namespace) to the reason.</summary>
    public IReadOnlyDictionary<string, string> _Broken => _broken;

    public BeatInfo? Find(string songNamespace) => _beatInfos.Find(b => b._namespace == songNamespace);

    public static BeatCatalog Load(ResourceStore store)
    {
        var catalog = new BeatCatalog();
        var folder = Path.Combine(store.ContentRoot, BeatInfo._resourcePath);
        // Entries registered by code (a test's own song) join the files.
        var paths = store.ListPaths(BeatInfo._resourcePath, ".json");
        if (!Directory.Exists(folder) && paths.Count == 0)
        {
            Log.Error("[BeatCatalog] No catalog folder " + folder);
            return catalog;
        }
        foreach (var path in paths)
        {
            var name = path[(BeatInfo._resourcePath.Length + 1)..];
            try
            {
                var text = store.ReadText(path, ".json") ?? throw new IOException("the file could not be opened");
                var info = Parse(text, name);
                info._length = SongLengths.MeasureSeconds(store, info._namespace);
                catalog._beatInfos.Add(info);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                catalog._broken[name] = e.Message;
                Log.Error("[BeatCatalog] Invalid BeatInfo " + path + ".json: " + e.Message);
            }
        }
        // A stable sort: List.Sort is not.
        var sorted = catalog._beatInfos.Select((b, i) => (b, i)).OrderBy(t => t, Comparer<(BeatInfo b, int i)>.Create((x, y) =>
            BeatInfo.CompareByListPriority(x.b, y.b) is var c and not 0 ? c : x.i.CompareTo(y.i))).Select(t => t.b).ToList();
        catalog._beatInfos.Clear();
        catalog._beatInfos.AddRange(sorted);
        return catalog;
    }

    /// <summary>
    /// The entry a stage started by name plays: the catalog's; for a broken file, an entry that says why (the stage
    /// shows it in its loading window); for a song the catalog does not list (a test song), a bare entry.
    /// </summary>
    public BeatInfo EntryFor(string songNamespace)
    {
        if (Find(songNamespace) is { } info) return info;
        if (_broken.TryGetValue(songNamespace, out var reason))
            return new BeatInfo { _namespace = songNamespace, _clearAchievementKey = "Clear" + songNamespace, _LoadError = BeatInfo._resourcePath + "/" + songNamespace + ".json: " + reason };
        return new BeatInfo { _namespace = songNamespace, _clearAchievementKey = "Clear" + songNamespace };
    }

    /// <summary>
    /// One entry: { "_namespace", "_listPriority", "_titleString": { "table", "key" }, "_authorString": { ... },
    /// "_difficulty": "Normal" | "Hard" | "Extreme", "_clearAchievementKey" }. The namespace must match the file name.
    /// </summary>
    public static BeatInfo Parse(string json, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("an entry is one JSON object");
            var ns = String(root, "_namespace");
            // The namespace becomes a class name and resource paths.
            if (ns.Length == 0 || !(char.IsAsciiLetter(ns[0]) || ns[0] == '_') || !ns.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new FormatException("_namespace '" + ns + "' is not a song name");
            if (ns != fileName) throw new FormatException("_namespace " + ns + " does not match the file name " + fileName);
            if (!root.TryGetProperty("_listPriority", out var prio) || !prio.TryGetInt32(out var priority)) throw new FormatException("_listPriority must be a whole number");
            var difficulty = String(root, "_difficulty");
            if (!Enum.TryParse<Difficulty>(difficulty, ignoreCase: false, out var d) || !Enum.IsDefined(d) || char.IsDigit(difficulty[0]))
                throw new FormatException("_difficulty must be Normal, Hard or Extreme, not '" + difficulty + "'");
            return new BeatInfo
            {
                _namespace = ns,
                _listPriority = priority,
                _titleString = Reference(root, "_titleString"),
                _authorString = Reference(root, "_authorString"),
                _difficulty = d,
                _clearAchievementKey = String(root, "_clearAchievementKey"),
            };
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON (" + e.Message + ")", e);
        }
    }

    private static string String(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException(name + " must be a text");

    private static LocalizedString Reference(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var r) || r.ValueKind != JsonValueKind.Object) throw new FormatException(name + " must be { \"table\": ..., \"key\": ... }");
        var reference = new LocalizedString(String(r, "table"), String(r, "key"));
        if (reference.IsEmpty) throw new FormatException(name + " needs a table and a key");
        return reference;
    }
}
