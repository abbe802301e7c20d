using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// The games-service facade: sign-in, score and achievement reports and the service's two screens. Callers check
/// <see cref="_IsAuthenticated"/> themselves; the facade only warns, and passes every call on to the client.
/// </summary>
public static class ZtSocial
{
    public static IZtSocialLogic? _Logic { get; internal set; }

    /// <summary>True from the start of a sign-in until the client answers.</summary>
    public static bool _IsAuthenticating { get; private set; }

    /// <summary>Asked of the client on every read, never kept.</summary>
    public static bool _IsAuthenticated => Client?.IsAuthenticated ?? false;

    /// <summary>The generic games-service interface: whichever service the runtime has active.</summary>
    private static IGamesService? Client => Runtime.HasCurrent ? Runtime.Current.Games.Active : null;

    public static void Activate()
    {
        _Logic ??= CreateLogic();
        _Logic.Activate();
    }

    public static IZtSocialLogic CreateLogic() => new ZtAndroidSocialLogic();

    /// <summary>Starts a sign-in unless the player is signed in or one is under way (then the request, callback and all, is dropped).</summary>
    public static void Authenticate(Action<bool>? callback)
    {
        if (_IsAuthenticated || _IsAuthenticating)
        {
            Log.Warning("[ZtSocial] Ignoring repeated call to Authenticate().");
            return;
        }
        if (Client is not { } client)
        {
            // No engine runs, so there is no later frame to answer in.
            Log.Warning("[ZtSocial] Failed to sign in.");
            callback?.Invoke(false);
            return;
        }
        _IsAuthenticating = true;
        client.Authenticate(success =>
        {
            _IsAuthenticating = false;
            if (success) Log.Info("[ZtSocial] Login successful!");
            else Log.Warning("[ZtSocial] Failed to sign in.");
            if (success) SocialSystem._Instance?.OnSignedIn();
            callback?.Invoke(success);
        });
    }

    public static void ShowAchievementsUI()
    {
        if (!_IsAuthenticated) Log.Warning("[ZtSocial] ShowAchievementsUI - Not signed in.");
        Client?.ShowAchievementsUI();
    }

    public static void ShowLeaderboardUI(string? leaderboardID)
    {
        if (!_IsAuthenticated) Log.Warning("[ZtSocial] ShowLeaderboardUI - Not signed in.");
        _Logic?.ShowLeaderboardUI(leaderboardID);
    }

    public static void ReportScore(long score, string? board)
    {
        if (!_IsAuthenticated) Log.Warning("[ZtSocial] ReportScore - Not signed in.");
        var text = score.ToString(CultureInfo.InvariantCulture);
        Client?.ReportScore(score, board, success =>
        {
            if (success) Log.Info("[ZtSocial] Score reported successfully. board: " + board + ", score: " + text);
            else Log.Error("[ZtSocial] Failed to report score! board: " + board + ", score: " + text);
        });
    }

    /// <summary>
    /// Raised with an achievement's ID when a report of this run unlocked it: it was locked just before the report
    /// (a service that cannot tell raises nothing), so a clear of a song already cleared stays quiet.
    /// </summary>
    public static event Action<string>? _AchievementUnlocked;

    /// <summary>Progress in percent; 100 completes the achievement.</summary>
    public static void ReportProgress(string? achievementID, double progress)
    {
        if (!_IsAuthenticated) Log.Warning("[ZtSocial] ReportProgress - Not signed in.");
        // "R" is the shortest text that reads back as the same double: 100.0 prints as 100.
        var text = progress.ToString("R", CultureInfo.InvariantCulture);
        if (Client is not { } client) return;
        // The service answers in the order it was asked, so this reads the state from before the report.
        bool? wasLocked = null;
        var unlocks = progress >= 100 && !string.IsNullOrEmpty(achievementID) && _AchievementUnlocked != null;
        if (unlocks)
            client.LoadAchievements(list =>
            {
                if (list != null) wasLocked = !list.Any(a => a.Id == achievementID && a.IsUnlocked);
            });
        client.ReportProgress(achievementID, progress, success =>
        {
            if (success) Log.Info("[ZtSocial] Achievement reported successfully. achievementID: " + achievementID + ", progress: " + text);
            else Log.Error("[ZtSocial] Failed to report achievement! achievementID: " + achievementID + ", progress: " + text);
            if (success && unlocks && wasLocked == true) _AchievementUnlocked?.Invoke(achievementID!);
        });
    }

    /// <summary>Forgets the strategy and a sign-in under way, so a new runtime (a test) starts clean.</summary>
    internal static void ResetState()
    {
        _Logic = null;
        _IsAuthenticating = false;
        _AchievementUnlocked = null;
    }
}
