
namespace Zorvane.Replays;

/// <summary>
/// A hash of what decides a song's play besides the input: its catalog entry, its score (which sets its length),
/// every shape (the hit radii) and the identity of its script. A replay made for other content is refused rather
/// than judged by it. Line ends are ignored, so a checkout with CR LF gives the same hash.
/// </summary>
public static class SongContentHash
{
    public static ulong Of(string songNamespace, string? contentRoot = null)
    {
        var root = contentRoot ?? ResourceStore.DefaultContentRoot;
        var h = StateHash.OfText(songNamespace);
        var script = ScriptRegistry.FindScriptType(songNamespace);
        h = StateHash.Mix(h, StateHash.OfText(script == null ? "" : script.FullName + ", " + script.Assembly.GetName().Name));
        h = File(h, root, Path.Combine("BeatInfos", songNamespace + ".json"));
        h = File(h, root, Path.Combine("Sounds", songNamespace + ".score"));
        var shapes = Path.Combine(root, "Shapes");
        if (Directory.Exists(shapes))
        {
            var files = Directory.GetFiles(shapes, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var f in files) h = File(h, root, f);
        }
        return h;
    }

    private static ulong File(ulong h, string root, string relative)
    {
        h = StateHash.Mix(h, StateHash.OfText(relative.Replace('\\', '/')));
        var path = Path.Combine(root, relative);
        if (!System.IO.File.Exists(path)) return StateHash.Mix(h, 0);
        foreach (var b in System.IO.File.ReadAllBytes(path))
        {
            if (b == '\r') continue;
            h ^= b;
            h *= 0x100000001B3;
        }
        return h;
    }
}
