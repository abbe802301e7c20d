/*
 * Follows the references of the desktop assembly by reflection and fails if tool code can be
 * reached from it. ShippedAssemblies gathers the assemblies, and the test then checks their names
 * and the types they define.
 */
using System.Reflection;

namespace Zorvane.Desktop.Tests.Hosting;

/// <summary>The tools' code (fuzzer, bot, traces, statistics) lives in Zorvane.Tools and ships in no player's copy.</summary>
public sealed class ShippedAssembliesTests
{
    /// <summary>
    /// Compared with simple type names, so a tool class compiled into a game assembly is caught
    /// under any namespace.
    /// </summary>
    private static readonly string[] ToolTypes = ["ContentFuzzer", "DodgeBot", "TraceWriter", "StageStatistics"];

    [Fact]
    public void No_assembly_of_the_game_holds_or_references_tool_code()
    {
        var shipped = ShippedAssemblies();
        // These four must be among the names found; otherwise a walk that stopped early would pass
        // the checks below.
        Assert.Superset(new HashSet<string> { "Zorvane", "Zorvane.Engine", "Zorvane.Game", "Zorvane.GamesService" },
            shipped.Select(a => a.GetName().Name!).ToHashSet());
        Assert.DoesNotContain(shipped, a => a.GetName().Name!.StartsWith("Zorvane.Tools", StringComparison.Ordinal));
        var found = shipped.SelectMany(a => a.GetTypes())
            .Where(t => ToolTypes.Contains(t.Name) || (t.Namespace?.StartsWith("Zorvane.Tools", StringComparison.Ordinal) ?? false))
            .Select(t => t.Assembly.GetName().Name + ": " + t.FullName);
        Assert.Empty(found);
    }

    /// <summary>The desktop program and every assembly of ours it loads, followed through their references.</summary>
    private static List<Assembly> ShippedAssemblies()
    {
        var seen = new Dictionary<string, Assembly>();
        var todo = new Stack<Assembly>([typeof(ZorvaneGame).Assembly]);
        while (todo.TryPop(out var assembly))
        {
            // A name can be pushed twice before its first pop, when two assemblies refer to it;
            // the second pop is dropped here.
            if (!seen.TryAdd(assembly.GetName().Name!, assembly)) continue;
            foreach (var name in assembly.GetReferencedAssemblies())
                if (name.Name!.StartsWith("Zorvane", StringComparison.Ordinal) && !seen.ContainsKey(name.Name)) todo.Push(Assembly.Load(name));
        }
        return seen.Values.ToList();
    }
}
