namespace Zorvane.Engine.Rendering;

/// <summary>
/// Named drawing layers: everything on a lower layer draws below everything on a higher one; within a layer the
/// sort order decides. The game registers its names at start-up; templates refer to them by name.
/// </summary>
public static class SortingLayers
{
    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal) { ["Default"] = 0 };

    // Every runtime of the process registers the same names; runtimes start on several threads at once.
    public static void Register(string name, int value) { lock (Layers) Layers[name] = value; }

    public static bool TryGet(string name, out int value) { lock (Layers) return Layers.TryGetValue(name, out value); }
}
