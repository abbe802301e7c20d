namespace Zorvane.App;

/// <summary>
/// The kinds of window a template may ask for by name (its root's "behaviour"). A fixed table: data names a kind,
/// never a type to load, so a template can only make a window the game already knows.
/// </summary>
public static class UIWindowKinds
{
    private static readonly Dictionary<string, Func<UIWindow>> _kinds = new(StringComparer.Ordinal)
    {
        [nameof(UIWindow)] = () => new UIWindow(),
        [nameof(UIPage)] = () => new UIPage(),
        [nameof(UIMessageBox)] = () => new UIMessageBox(),
        [nameof(UILoading)] = () => new UILoading(),
        [nameof(UIPause)] = () => new UIPause(),
        [nameof(UIResult)] = () => new UIResult(),
        [nameof(UIStageFault)] = () => new UIStageFault(),
        [nameof(UIBeatList)] = () => new UIBeatList(),
        [nameof(UIBeatReady)] = () => new UIBeatReady(),
        [nameof(UIOption)] = () => new UIOption(),
        [nameof(UIAbout)] = () => new UIAbout(),
        [nameof(UICalibration)] = () => new UICalibration(),
        [nameof(UIBindKey)] = () => new UIBindKey(),
        [nameof(UILeaderboard)] = () => new UILeaderboard(),
        [nameof(UIAchievements)] = () => new UIAchievements(),
    };

    public static IEnumerable<string> Names => _kinds.Keys;

    public static bool IsKnown(string kind) => _kinds.ContainsKey(kind);

    /// <summary>A new window of the kind, or null for a name the table does not hold.</summary>
    public static UIWindow? Create(string kind) => _kinds.TryGetValue(kind, out var make) ? make() : null;
}
