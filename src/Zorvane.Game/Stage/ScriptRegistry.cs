using System.Reflection;

namespace Zorvane.Stage;

/// <summary>
/// Where the driver looks for song scripts ("Game." + namespace + ".GameLogic"): the game's own assembly and
/// those a host registered on purpose (tests). No other assembly is searched.
/// </summary>
public static class ScriptRegistry
{
    private static readonly List<Assembly> Assemblies = new() { typeof(ScriptRegistry).Assembly };
    private static readonly Dictionary<string, Type> Installed = new(StringComparer.Ordinal);

    public static void Register(Assembly assembly)
    {
        lock (Assemblies) if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    /// <summary>A script a host installs under a name for its own runs (a benchmark's stage): found as a song's is, never listed as a song.</summary>
    public static void Install(string songNamespace, Type script)
    {
        lock (Assemblies) Installed[songNamespace] = script;
    }

    public static Type? FindScriptType(string songNamespace)
    {
        if (string.IsNullOrEmpty(songNamespace) || !IsIdentifier(songNamespace)) return null;
        var name = "Game." + songNamespace + ".GameLogic";
        lock (Assemblies)
        {
            if (Installed.TryGetValue(songNamespace, out var installed)) return installed;
            foreach (var a in Assemblies)
                if (a.GetType(name, throwOnError: false) is { } t) return t;
        }
        return null;
    }

    /// <summary>The namespaces of every song script the driver can find, in ordinal order.</summary>
    public static IReadOnlyList<string> SongNamespaces()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (Assemblies)
        {
            foreach (var a in Assemblies)
                foreach (var ns in SongNamespaces(a))
                    if (FindScriptType(ns)?.Assembly == a) names.Add(ns);
        }
        return names.ToList();
    }

    /// <summary>The songs whose scripts one assembly holds ("Game.{namespace}.GameLogic"), in order.</summary>
    public static IReadOnlyList<string> SongNamespaces(Assembly assembly)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in assembly.GetTypes())
            if (t is { Namespace: { } ns, Name: "GameLogic" } && ns.StartsWith("Game.", StringComparison.Ordinal) &&
                ns.IndexOf('.', 5) < 0 && typeof(IStageScript).IsAssignableFrom(t))
                names.Add(ns[5..]);
        return names.ToList();
    }

    public static IStageScript? CreateScript(string songNamespace)
    {
        var t = FindScriptType(songNamespace);
        if (t == null || t.IsAbstract || !typeof(IStageScript).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) return null;
        return (IStageScript)Activator.CreateInstance(t)!;
    }

    private static bool IsIdentifier(string s)
    {
        if (!(char.IsLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
