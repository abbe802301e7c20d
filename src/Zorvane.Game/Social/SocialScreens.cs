using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// The games services' screens as the game's own windows: each opens through the current scene's window manager,
/// so it is drawn over everything there and takes the keys first; one of a kind at a time. A scene without a
/// window manager shows nothing.
/// </summary>
public sealed class SocialScreens : IGamesServiceScreens
{
    private readonly Runtime _runtime;

    public SocialScreens(Runtime runtime) => _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    public void OpenLeaderboard(IGamesService service, string boardId) =>
        Open<UILeaderboard>(Define._uiLeaderboardPath)?.Load(service, boardId);

    public void OpenAchievements(IGamesService service) =>
        Open<UIAchievements>(Define._uiAchievementsPath)?.Load(service);

    private T? Open<T>(string path) where T : UIWindow
    {
        if (_runtime.Scenes.Current?.Find<UISystem>() is not { } ui)
        {
            Log.Warning("[SocialScreens] No window system in the scene " + (_runtime.Scenes.Current?.Name ?? "(none)") + " to show " + path + " in");
            return null;
        }
        // Asked again while one is open (a second click): that one loads afresh, and the older answer is dropped.
        foreach (var w in ui.Windows)
            if (w is T open) return open;
        return ui.OpenWindow<T>(path);
    }
}
