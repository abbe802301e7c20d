namespace Zorvane.Engine.Social;

/// <summary>
/// The runtime's games services. <see cref="Platform"/> is the service a host installs (a headless one in memory
/// until then); <see cref="Active"/> is the one the generic calls reach, which answers "not signed in" until the
/// game activates the platform. <see cref="Screens"/> is where the services open their screens.
/// </summary>
public sealed class GamesServices
{
    private IGamesService _platform;

    public GamesServices(MainThreadQueue mainThread)
    {
        MainThread = mainThread;
        _platform = new InMemoryGamesService(this);
        Active = new NoGamesService(mainThread);
    }

    /// <summary>Where the services post their callbacks (run at the start of the next display frame).</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The platform's own service. Installing one while an older one is active makes the new one active too.</summary>
    public IGamesService Platform
    {
        get => _platform;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var wasActive = ReferenceEquals(Active, _platform);
            _platform = value;
            if (wasActive) Active = value;
        }
    }

    public IGamesService Active { get; private set; }

    /// <summary>Makes the platform's service the one the generic calls reach.</summary>
    public void ActivatePlatform() => Active = _platform;

    /// <summary>Opens the screens of whichever service is active; null: no screen to open (the service logs what it would show).</summary>
    public IGamesServiceScreens? Screens { get; set; }

    /// <summary>Shows a service's achievements through <see cref="Screens"/>, or logs what would be shown.</summary>
    public void ShowAchievements(IGamesService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (Screens != null) { Screens.OpenAchievements(service); return; }
        service.LoadAchievements(achievements =>
        {
            if (achievements == null) return;
            var unlocked = 0;
            foreach (var a in achievements) if (a.IsUnlocked) unlocked++;
            Log.Info("[GamesServices] Achievements: " + unlocked + " of " + achievements.Count + " unlocked (no screen to show them)");
        });
    }

    /// <summary>Shows one of a service's boards through <see cref="Screens"/>, or logs what would be shown.</summary>
    public void ShowLeaderboard(IGamesService service, string boardId)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (Screens != null) { Screens.OpenLeaderboard(service, boardId); return; }
        service.LoadLeaderboard(boardId, view =>
        {
            if (view == null) return;
            Log.Info("[GamesServices] Leaderboard " + view.BoardId + ": " + view.TotalScores + " scores, your place " +
                     (view.Player?.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + " (no screen to show it)");
        });
    }

    /// <summary>What the generic calls reach before activation: nobody signs in, every report is refused.</summary>
    private sealed class NoGamesService(MainThreadQueue mainThread) : IGamesService
    {
        public bool IsAuthenticated => false;
        public string? PlayerName => null;
        public void Authenticate(Action<bool> callback) => mainThread.Post(() => callback(false));
        public void ReportScore(long score, string? boardId, Action<bool> callback) => mainThread.Post(() => callback(false));
        public void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback) => mainThread.Post(() => callback(false));
        public void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback) => mainThread.Post(() => callback(null));
        public void ImportReplay(string? boardId, long score, byte[] replay, Action<ReplayImport> callback) => mainThread.Post(() => callback(ReplayImport.Refused));
        public void ReportProgress(string? achievementId, double progress, Action<bool> callback) => mainThread.Post(() => callback(false));
        public void Declare(IReadOnlyList<GamesServiceItem> items) { }
        public void ShowAchievementsUI() { }
        public void ShowLeaderboardUI(string? boardId) { }
        public void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback) => mainThread.Post(() => callback(null));
        public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback) => mainThread.Post(() => callback(null));
        public void ForgetScores(Action<bool> callback) => mainThread.Post(() => callback(false));
    }
}
