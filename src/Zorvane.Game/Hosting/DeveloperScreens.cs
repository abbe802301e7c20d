using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// The games service's screens on a host's developer option: signed in first if need be, then asked for as the
/// menus' buttons ask for them (a song's board, or the achievements).
/// </summary>
public static class DeveloperScreens
{
    public static bool Handles(string windowName) => windowName is nameof(UILeaderboard) or nameof(UIAchievements);

    public static void Show(string windowName, string songNamespace)
    {
        Define.InitCommonSystems();
        void Open()
        {
            if (windowName == nameof(UILeaderboard)) Define.OpenSongLeaderboard(GlobalSystem._Instance!._BeatCatalog.EntryFor(songNamespace));
            else ZtSocial.ShowAchievementsUI();
        }
        if (ZtSocial._IsAuthenticated) Open();
        else ZtSocial.Authenticate(ok =>
        {
            if (ok) Open();
            else Log.Error("[DeveloperScreens] Not signed in: no " + windowName + " to show");
        });
    }
}
