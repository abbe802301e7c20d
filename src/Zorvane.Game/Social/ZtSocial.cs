using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>The games-service facade. Until a service is wired in, nobody is signed in and reports go nowhere.</summary>
public static class ZtSocial
{
    /// <summary>Signed in. Settable inside the assembly so tests can stand for a signed-in player.</summary>
    public static bool _IsAuthenticated { get; internal set; }

    public static void Activate() { }

    public static void ReportProgress(string? achievementId, double progress, Action<bool>? callback = null)
    {
        if (!_IsAuthenticated) { callback?.Invoke(false); return; }
        Log.Info("[ZtSocial] ReportProgress " + achievementId);
        callback?.Invoke(true);
    }

    public static void ReportScore(long score, string? leaderboardId, Action<bool>? callback = null)
    {
        if (!_IsAuthenticated) { callback?.Invoke(false); return; }
        Log.Info("[ZtSocial] ReportScore " + leaderboardId);
        callback?.Invoke(true);
    }

    /// <summary>The leaderboard's screen of the service (only when signed in).</summary>
    public static void ShowLeaderboardUI(string? leaderboardId)
    {
        if (!_IsAuthenticated) return;
        Log.Info("[ZtSocial] ShowLeaderboardUI " + leaderboardId);
    }
}
