using System.Text.RegularExpressions;

namespace Zorvane.Game.Tests.House;

/// <summary>Namespaces are folders, the shared usings name them all, and the game's folders depend one way.</summary>
public sealed partial class FolderTests
{
    // The songs' scripts keep the namespace the stage finds them by ("Game." + namespace + ".GameLogic").
    private static bool IsSongNamespace(string ns) => ns.StartsWith("Game.", StringComparison.Ordinal) && ns.IndexOf('.', 5) < 0;

    [Fact]
    public void EveryNamespaceIsItsFolder()
    {
        var wrong = new List<string>();
        foreach (var file in SourceTree.Files("src", "tools", "tests"))
            foreach (var ns in SourceTree.Namespaces(File.ReadAllText(file.Path)))
                if (ns != file.ExpectedNamespace && !IsSongNamespace(ns))
                    wrong.Add(file.RelativePath + ": namespace " + ns + ", its folder is " + file.ExpectedNamespace);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void TheSharedUsingsNameEveryNamespace()
    {
        var props = File.ReadAllText(Path.Combine(SourceTree.Root, "Directory.Build.props"));
        var named = UsingItem().Matches(props).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        // A project's top namespace is visible to its own files anyway; every folder's must be listed.
        var declared = SourceTree.Files("src", "tools")
            .Where(f => f.Folder.Length > 0)
            .SelectMany(f => SourceTree.Namespaces(File.ReadAllText(f.Path)))
            .Where(ns => !IsSongNamespace(ns))
            .ToHashSet(StringComparer.Ordinal);
        Assert.Empty(declared.Except(named).Order(StringComparer.Ordinal));
    }

    // The game's folders from the bottom up: a folder uses only those below it. The games service sits below the
    // stage (the result window offers the leaderboard); the bullets below the patterns that fire them.
    private static readonly string[] Layers =
        ["App", "Art", "Records", "Windows", "Social", "Stage", "Bullets", "Patterns", "Replays", "Menus", "Hosting", "Songs"];

    // None goes upward: the run's state reaches the records and the games service through App's RunParts, which
    // start-up joins (GameBoot). A use of a folder above fails, and so does a listed one that is no longer there.
    private static readonly HashSet<(string From, string To)> KnownUpward = [];

    [Fact]
    public void TheGamesFoldersDependOneWay()
    {
        var files = SourceTree.Files("src/Zorvane.Game")
            .Select(f => (Folder: f.Folder.Split('.')[0], Code: SourceTree.WithoutCommentsAndStrings(File.ReadAllText(f.Path))))
            .Where(f => f.Folder.Length > 0)
            .ToList();
        Assert.Equal(Layers.Order(StringComparer.Ordinal), files.Select(f => f.Folder).Distinct().Order(StringComparer.Ordinal));

        // Each type name declared in exactly one folder tells where a use of it leads.
        var owner = files
            .SelectMany(f => TypeDeclaration().Matches(f.Code).Select(m => (Type: m.Groups[1].Value, f.Folder)))
            .Distinct()
            .GroupBy(t => t.Type)
            .Where(g => g.Count() == 1)
            .ToDictionary(g => g.Key, g => g.Single().Folder, StringComparer.Ordinal);
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        var knownSeen = new HashSet<(string From, string To)>();
        foreach (var (folder, code) in files)
            foreach (var name in Identifier().Matches(code).Select(m => m.Value).Distinct())
                if (owner.TryGetValue(name, out var to) && Array.IndexOf(Layers, to) > Array.IndexOf(Layers, folder))
                {
                    if (KnownUpward.Contains((folder, to))) knownSeen.Add((folder, to));
                    else upward.Add(folder + " -> " + to + " (" + name + ")");
                }
        Assert.True(upward.Count == 0, "Uses of a folder above:\n" + string.Join("\n", upward));
        Assert.Empty(KnownUpward.Except(knownSeen));
    }

    [GeneratedRegex(@"<Using Include=""([\w.]+)""")]
    private static partial Regex UsingItem();

    // "record struct X" declares X, not "struct".
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    // A name after a dot is a member, not a type of ours.
    [GeneratedRegex(@"(?<![.\w])[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();
}
