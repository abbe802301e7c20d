using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// The games-service facade: sign-in, score and achievement reports and the service's two screens. Callers check
/// <see cref="_IsAuthenticated"/> themselves; the facade only warns, and passes every call on to the client.
/// </summary>
public static class ZtSocial
{
    // The facade's state belongs to the run (the current engine runtime), as the client it talks to does.
    private sealed class RunState
    {
        public IZtSocialLogic? Logic;
        public bool IsAuthenticating;
    }

    private static RunState? State => Runtime.CurrentOrNull is { } rt ? rt.GetState<RunState>() ?? Create(rt) : null;

    private static RunState Create(Runtime runtime)
    {
        var state = new RunState();
        runtime.SetState(state);
        return state;
    }

    public static IZtSocialLogic? _Logic
    {
        get => State?.Logic;
        internal set { if (State is { } s) s.Logic = value; }
    }

    /// <summary>True from the start of a sign-in until the client answers.</summary>
    public static bool _IsAuthenticating => State?.IsAuthenticating ?? false;

    /// <summary>Asked of the client on every read, never kept.</summary>
    public static bool _IsAuthenticated => Client?.IsAuthenticated ?? false;

    /// <summary>The generic games-service interface: whichever service the runtime has active.</summary>
    private static IGamesService? Client => Runtime.HasCurrent ? Runtime.Current.Games.Active : null;

    public static void Activate()
    {
        var logic = _Logic ?? CreateLogic();
        _Logic = logic;
        logic.Activate();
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
        var state = State!;
        state.IsAuthenticating = true;
        client.Authenticate(success =>
        {
            state.IsAuthenticating = false;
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
        Reports?.ReportScore(score, board);
    }

    /// <summary>Progress in percent; 100 completes the achievement.</summary>
    public static void ReportProgress(string? achievementID, double progress)
    {
        if (!_IsAuthenticated) Log.Warning("[ZtSocial] ReportProgress - Not signed in.");
        Reports?.ReportProgress(achievementID, progress);
    }

    /// <summary>The process's reports (an unlock then shows its notice), else straight to the active service.</summary>
    private static GamesReports? Reports =>
        SocialSystem._Instance?._Reports ?? (Runtime.HasCurrent ? new GamesReports(Runtime.Current.Games) : null);

    /// <summary>Forgets the strategy and a sign-in under way, so a new runtime (a test) starts clean.</summary>
    internal static void ResetState() => Runtime.CurrentOrNull?.SetState<RunState>(null);
}
