using System.Reflection;

namespace Zorvane.Windows;

/// <summary>
/// The kinds of window a template may ask for by name (its root's "behaviour"). A fixed table: data names a kind,
/// never a type to load, so a template can only make a window the game already knows: the classes of the game's
/// own assembly marked <see cref="WindowKindAttribute"/>.
/// </summary>
public static class UIWindowKinds
{
    private static readonly Lazy<Dictionary<string, Func<UIWindow>>> _kinds = new(Gather);

    public static IEnumerable<string> Names => _kinds.Value.Keys;

    public static bool IsKnown(string kind) => _kinds.Value.ContainsKey(kind);

    /// <summary>A new window of the kind, or null for a name the table does not hold.</summary>
    public static UIWindow? Create(string kind) => _kinds.Value.TryGetValue(kind, out var make) ? make() : null;

    private static Dictionary<string, Func<UIWindow>> Gather()
    {
        var kinds = new Dictionary<string, Func<UIWindow>>(StringComparer.Ordinal);
        foreach (var t in typeof(UIWindowKinds).Assembly.GetTypes())
        {
            if (t.GetCustomAttribute<WindowKindAttribute>() == null) continue;
            if (t.IsAbstract || !typeof(UIWindow).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is not { } make)
                throw new InvalidOperationException(t.Name + " is marked as a kind of window but is not a window that can be made");
            kinds.Add(t.Name, () => (UIWindow)make.Invoke(null));
        }
        return kinds;
    }
}
