namespace Zorvane.Engine.Social;

/// <summary>
/// A games service: a signed-in player, leaderboards and achievements. The game reaches the active one through
/// <see cref="GamesServices"/>; a local store and a networked service serve the same calls. Every callback runs
/// exactly once, on the main thread, in a later display frame than the call (never inside it).
/// </summary>
public interface IGamesService
{
    /// <summary>Whether the local player is signed in, now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name, or null.</summary>
    string? PlayerName { get; }

    /// <summary>Signs the local player in; the callback gets true on success.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Adds a score to a board; the callback gets whether the service took it.</summary>
    void ReportScore(long score, string? boardId, Action<bool> callback);

    /// <summary>
    /// Adds a score to a board with the replay of the play that made it (a replay file's bytes), in one write: a
    /// service that keeps replays keeps the player's best and latest per board; one that keeps none reports the score
    /// alone. The callback gets whether the service took the score.
    /// </summary>
    void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback);

    /// <summary>The player's kept replays of a board, the best first, then the newest; null when the service cannot tell.</summary>
    void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback);

    /// <summary>
    /// Keeps a replay file made elsewhere (imported) among the player's replays of a board, with the score its play
    /// made but no score on the board: the board's best and latest are kept as after a play. A service that keeps no
    /// replays refuses it.
    /// </summary>
    void ImportReplay(string? boardId, long score, byte[] replay, Action<ReplayImport> callback) => callback(ReplayImport.Refused);

    /// <summary>Sets an achievement's progress in percent (100 unlocks it); the callback gets whether the service took it.</summary>
    void ReportProgress(string? achievementId, double progress, Action<bool> callback);

    /// <summary>
    /// Tells the service the boards and achievements the game names. A local service keeps them (so an achievement
    /// not yet earned is listed, locked); one with a console of its own may ignore this.
    /// </summary>
    void Declare(IReadOnlyList<GamesServiceItem> items);

    /// <summary>The achievements screen, over the game (through <see cref="GamesServices.Screens"/>).</summary>
    void ShowAchievementsUI();

    /// <summary>One board's screen, over the game (through <see cref="GamesServices.Screens"/>).</summary>
    void ShowLeaderboardUI(string? boardId);

    /// <summary>
    /// Forgets every score the local player reported, on every board (the player reset the progress); the callback
    /// gets whether the service did. Achievements stay. A service that cannot forget answers false.
    /// </summary>
    void ForgetScores(Action<bool> callback);

    /// <summary>A board's best ten players, the player's place and recent runs; null when the service cannot tell (not signed in, a fault).</summary>
    void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback);

    /// <summary>Every achievement with its progress and unlock time; null when the service cannot tell.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback);
}

public enum GamesServiceItemKind { Leaderboard, Achievement }

/// <summary>A board or an achievement the game names: its service ID and the game's own key for it.</summary>
public readonly record struct GamesServiceItem(GamesServiceItemKind Kind, string Id, string Name);

/// <summary>One score on a board: its place (1 is the best), who, how much and when (UTC).</summary>
public sealed record LeaderboardRow(int Rank, string PlayerName, long Score, DateTimeOffset ReportedAt)
{
    /// <summary>The online board's run behind the row (its replay can be downloaded); null on a local board.</summary>
    public long? RunId { get; init; }
}

/// <summary>
/// What a leaderboard screen shows. A board ranks players, not plays: <see cref="Top"/> is the best ten players, each
/// by their best score, best first (equal scores: the earlier first); <see cref="Player"/> is the player's best with
/// its place among the players (null when the player has none on the board); <see cref="Recent"/> is the player's own
/// latest runs, newest first. A score of 0 is never listed, though it is stored and counted in
/// <see cref="TotalScores"/> (every score the board holds).
/// </summary>
public sealed record LeaderboardView(string BoardId, string? BoardName, IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Player, int TotalScores)
{
    /// <summary>How many of the player's runs <see cref="Recent"/> holds at most.</summary>
    public const int RecentCount = 5;

    /// <summary>The player's latest runs that scored, newest first (at most <see cref="RecentCount"/>).</summary>
    public IReadOnlyList<RecentRun> Recent { get; init; } = [];

    /// <summary>The board is a server's, of every player: <see cref="Around"/> then holds the player's neighbourhood.</summary>
    public bool IsGlobal { get; init; }

    /// <summary>On a global board, the rows just above and below the player (the player's own among them), best first.</summary>
    public IReadOnlyList<LeaderboardRow> Around { get; init; } = [];
}

/// <summary>One of the player's own runs on a board: its score and when it was reported (UTC).</summary>
public sealed record RecentRun(long Score, DateTimeOffset ReportedAt);

/// <summary>What became of an imported replay.</summary>
public enum ReplayImport { Kept, AlreadyKept, Refused }

/// <summary>A kept replay: its board, the score its play made, when it was reported (UTC), whether it is the board's best, and the file's bytes.</summary>
public sealed record KeptReplay(long Id, string BoardId, long Score, DateTimeOffset ReportedAt, bool IsBest, byte[] Data);

/// <summary>An achievement: progress in percent (100: unlocked) and when it was first unlocked (UTC), if it was.</summary>
public sealed record AchievementState(string Id, string? Name, double Progress, DateTimeOffset? UnlockedAt)
{
    public bool IsUnlocked => UnlockedAt != null;
}

/// <summary>
/// Where a service's screens open: the game sets this to open its own windows over the current scene. Called on
/// the main thread while the player is signed in; the screen opens at once and asks <paramref name="service"/>
/// for what it shows (the answer comes in a later frame, or says the service cannot tell).
/// </summary>
public interface IGamesServiceScreens
{
    void OpenLeaderboard(IGamesService service, string boardId);
    void OpenAchievements(IGamesService service);
}
