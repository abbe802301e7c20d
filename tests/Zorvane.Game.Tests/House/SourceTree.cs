/*
 * Finds the repository's root, walks the projects below the given top folders, and reads the
 * namespaces a source text declares. Files pairs each source file with its project, from which the
 * file's folder and expected namespace are worked out on demand. FolderTests compares those with
 * what Namespaces finds, after comments and literals are blanked out.
 */
using System.Text.RegularExpressions;

namespace Zorvane.Game.Tests.House;

/// <summary>The repository's C# sources as the build sees them: each file with the project it belongs to.</summary>
internal static partial class SourceTree
{
    public static readonly string Root = FindRoot();

    public sealed record Project(string Dir, string RootNamespace);

    public sealed record SourceFile(string Path, Project Project)
    {
        /// <summary>The folder inside its project, with dots: "Stage.Movers", or "" at the project's top.</summary>
        public string Folder => System.IO.Path.GetRelativePath(Project.Dir, System.IO.Path.GetDirectoryName(Path)!)
            .Replace(System.IO.Path.DirectorySeparatorChar, '.') is var f && f == "." ? "" : f;

        /// <summary>
        /// With the root namespace Zorvane.Game, a file in Stage/Movers gives
        /// Zorvane.Game.Stage.Movers.
        /// </summary>
        public string ExpectedNamespace => Folder.Length == 0 ? Project.RootNamespace : Project.RootNamespace + "." + Folder;

        public string RelativePath => System.IO.Path.GetRelativePath(Root, Path);
    }

    public static IEnumerable<SourceFile> Files(params string[] tops)
    {
        foreach (var top in tops)
            foreach (var csproj in Directory.EnumerateFiles(System.IO.Path.Combine(Root, top), "*.csproj", SearchOption.AllDirectories))
            {
                var dir = System.IO.Path.GetDirectoryName(csproj)!;
                // A project file without a RootNamespace element falls back to its own file name,
                // as the build does.
                var root = RootNamespaceOf().Match(File.ReadAllText(csproj)) is { Success: true } m
                    ? m.Groups[1].Value : System.IO.Path.GetFileNameWithoutExtension(csproj);
                var project = new Project(dir, root);
                foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                {
                    // Just the first path segment below the project is tested, so a folder named
                    // bin or obj deeper down is still read.
                    var rel = System.IO.Path.GetRelativePath(dir, file).Split(System.IO.Path.DirectorySeparatorChar)[0];
                    if (rel is "bin" or "obj") continue;
                    yield return new SourceFile(file, project);
                }
            }
    }

    /// <summary>Every namespace a file declares, file-scoped or in a block.</summary>
    public static IReadOnlyList<string> Namespaces(string text) =>
        NamespaceDeclaration().Matches(WithoutCommentsAndStrings(text)).Select(m => m.Groups[1].Value).ToList();

    /// <summary>The code without comments and string or character literals, so only what the compiler reads is left.</summary>
    public static string WithoutCommentsAndStrings(string text) => Literal().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");

    private static string FindRoot()
    {
        // Parent is null at the top of the drive, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No Zorvane.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"<RootNamespace>([\w.]+)</RootNamespace>")]
    private static partial Regex RootNamespaceOf();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    /// <summary>
    /// The leftmost match wins, so a // inside a string goes with the string. The triple-quoted
    /// form must stand before the plain one, which would otherwise take its first two quotes as an
    /// empty string.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex Literal();
}
