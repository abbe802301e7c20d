using System.Reflection;

namespace Zorvane.Stage;

/// <summary>
/// Where the driver looks for song scripts ("Game." + namespace + ".GameLogic"): the game's own assembly and
/// those a host registered on purpose (tests). No other assembly is searched.
/// </summary>
public static class ScriptRegistry
{
    private static readonly List<Assembly> Assemblies = new() { typeof(ScriptRegistry).Assembly };

    public static void Register(Assembly assembly)
    {
        lock (Assemblies) if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    public static Type? FindScriptType(string songNamespace)
    {
        if (string.IsNullOrEmpty(songNamespace) || !IsIdentifier(songNamespace)) return null;
        var name = "Game." + songNamespace + ".GameLogic";
        lock (Assemblies)
        {
            foreach (var a in Assemblies)
                if (a.GetType(name, throwOnError: false) is { } t) return t;
        }
        return null;
    }

    public static BaseGameLogic? CreateScript(string songNamespace)
    {
        var t = FindScriptType(songNamespace);
        if (t == null || t.IsAbstract || !typeof(BaseGameLogic).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) return null;
        return (BaseGameLogic)Activator.CreateInstance(t)!;
    }

    private static bool IsIdentifier(string s)
    {
        if (!(char.IsLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
