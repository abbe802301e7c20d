using System.Reflection;

namespace Zorvane.Hosting;

/// <summary>One resource the code looks up: its kind, its name (a resource path, or a table key) and who names it.</summary>
public readonly record struct NamedResource(string Kind, string Name, string Where);

/// <summary>
/// Every resource name the game looks up, taken from the constants and registries the lookups themselves use: the
/// shape registry, <see cref="Define"/>'s window templates, the song scripts the driver can find, the string tables
/// and their keys. The catalog's entries add their own album art and text references. The content check tests each
/// one against a content root.
/// </summary>
public static class ContentNames
{
    public const string _shape = "shape";
    public const string _template = "template";
    public const string _catalog = "catalog";
    public const string _albumArt = "album-art";
    public const string _script = "script";
    public const string _table = "table";
    public const string _string = "string";
    public const string _idTable = "id-table";
    public const string _gameId = "game-id";
    public const string _consoleId = "console-id";

    /// <summary>The shape sub-paths (the name is the sub-path under "Shapes/").</summary>
    public static IEnumerable<NamedResource> Shapes() =>
        ShapeNames._All.Select(s => new NamedResource(_shape, s.SubPath, nameof(ShapeNames) + "." + s.Name));

    /// <summary>The window templates <see cref="Define"/> names ("UI/" + name): each of its constants "_ui...".</summary>
    public static IEnumerable<NamedResource> WindowTemplates() =>
        Constants(typeof(Define), "_ui").Select(c => new NamedResource(_template, c.Value, nameof(Define) + "." + c.Name));

    /// <summary>The string tables the game loads.</summary>
    public static IEnumerable<NamedResource> Tables() =>
        Constants(typeof(StringTableName), "_").Select(c => new NamedResource(_table, c.Value, nameof(StringTableName) + "." + c.Name));

    /// <summary>The songs the driver can play: each needs its catalog entry "BeatInfos/" + namespace.</summary>
    public static IEnumerable<NamedResource> CatalogEntries() =>
        ScriptRegistry.SongNamespaces().Select(ns => new NamedResource(_catalog, BeatInfo._resourcePath + "/" + ns, ScriptName(ns)));

    /// <summary>
    /// The keys the code names, as "table/key": the menus' UI keys and each song script's Contents keys (its
    /// constants "_text...").
    /// </summary>
    public static IEnumerable<NamedResource> StringKeys()
    {
        foreach (var (key, name) in UIStringKey._All)
            yield return new NamedResource(_string, StringTableName._ui + "/" + key, nameof(UIStringKey) + "." + name);
        foreach (var c in Constants(typeof(SocialStringKey), "_"))
            yield return new NamedResource(_string, StringTableName._ui + "/" + c.Value, nameof(SocialStringKey) + "." + c.Name);
        foreach (var c in Constants(typeof(AchievementKey), "_"))
            foreach (var key in AchievementTextKeys(c.Value))
                yield return new NamedResource(_string, key, nameof(AchievementKey) + "." + c.Name);
        foreach (var ns in ScriptRegistry.SongNamespaces())
        {
            if (ScriptRegistry.FindScriptType(ns) is not { } script) continue;
            foreach (var c in Constants(script, "_text"))
                yield return new NamedResource(_string, StringTableName._contents + "/" + c.Value, ScriptName(ns) + "." + c.Name);
        }
    }

    /// <summary>The games-service ID table, a text resource.</summary>
    public static NamedResource GameIDTable() =>
        new(_idTable, SocialSystem._gameIDsFileName, nameof(SocialSystem) + "." + nameof(SocialSystem._GameIDsFileName));

    /// <summary>
    /// The ID-table keys the code names: "leaderboard" + each playable song's namespace and "achievement" + each
    /// <see cref="AchievementKey"/> (the catalog entries add their clear achievements, see <see cref="NamedBy"/>).
    /// </summary>
    public static IEnumerable<NamedResource> GameIDKeys()
    {
        foreach (var ns in ScriptRegistry.SongNamespaces())
            yield return new NamedResource(_gameId, SocialSystem._leaderboardKeyPrefix + ns, ScriptName(ns));
        foreach (var c in Constants(typeof(AchievementKey), "_"))
            yield return new NamedResource(_gameId, SocialSystem._achievementKeyPrefix + c.Value, nameof(AchievementKey) + "." + c.Name);
    }

    /// <summary>The console's IDs (<see cref="GPGSIds"/>): each must be a value of the ID table.</summary>
    public static IEnumerable<NamedResource> ConsoleIDs() =>
        Constants(typeof(GPGSIds), "").Select(c => new NamedResource(_consoleId, c.Value, nameof(GPGSIds) + "." + c.Name));

    /// <summary>What one catalog entry names: its script, its album art, its title and author texts and its two ID-table keys.</summary>
    public static IEnumerable<NamedResource> NamedBy(BeatInfo info)
    {
        var where = BeatInfo._resourcePath + "/" + info._namespace;
        yield return new NamedResource(_script, ScriptName(info._namespace), where);
        yield return new NamedResource(_albumArt, Define.GetAlbumArtPath(info), where);
        foreach (var (field, reference) in new[] { ("_titleString", info._titleString), ("_authorString", info._authorString) })
            yield return new NamedResource(_string, reference.Table + "/" + reference.Key, where + "." + field);
        yield return new NamedResource(_gameId, SocialSystem._leaderboardKeyPrefix + info._namespace, where);
        yield return new NamedResource(_gameId, SocialSystem._achievementKeyPrefix + info._clearAchievementKey, where + "._clearAchievementKey");
        foreach (var key in AchievementTextKeys(info._clearAchievementKey))
            yield return new NamedResource(_string, key, where + "._clearAchievementKey");
    }

    /// <summary>The achievements screen's name and description of an achievement, as "table/key".</summary>
    private static IEnumerable<string> AchievementTextKeys(string achievementKey) =>
    [
        StringTableName._ui + "/" + SocialStringKey.AchievementNameKey(achievementKey),
        StringTableName._ui + "/" + SocialStringKey.AchievementDescriptionKey(achievementKey),
    ];

    private static string ScriptName(string ns) => "Game." + ns + ".GameLogic";

    private static IEnumerable<(string Name, string Value)> Constants(Type type, string prefix) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));
}
