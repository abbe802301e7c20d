/*
 * Walks the shape folder, loads each JSON file as a VisualTemplate through a ResourceStore and
 * prints size and hit keyed by sub-path; a missing folder gives an empty object.
 */
using System.Text.Json;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

internal static class ShapesCommand
{
    public static readonly SimCommand Command = new("shapes", """
          shapes
              Prints every shape sub-path under content/Shapes with its size and hit radius as JSON.
        """, [], [], Execute);

    public static int Execute(Options _)
    {
        var root = Path.Combine(ResourceStore.DefaultContentRoot, Shape._prefabRoot);
        StageLayers.Register();
        var store = new ResourceStore(ResourceStore.DefaultContentRoot);
        VisualTemplate.RegisterLoader(store);
        // Ordinal sorting makes the output independent of the order in which the file system lists
        // the files.
        var shapes = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            {
                // A file boss/core.json under the root becomes boss/core. Backslashes are turned
                // round so that keys and load paths match on every platform.
                var sub = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
                var t = store.Load<VisualTemplate>(Shape.GetPrefabFullPath(sub));
                if (t == null) continue;
                shapes[sub] = new { size = t.GetProperty("size"), hit = t.GetProperty("hit") };
            }
        }
        Console.WriteLine(JsonSerializer.Serialize(shapes, new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }
}
