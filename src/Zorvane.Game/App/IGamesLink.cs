namespace Zorvane.App;

/// <summary>What <see cref="Define"/>'s games-service helpers and start-up ask of the games service (Social/ answers).</summary>
public interface IGamesLink
{
    /// <summary>
    /// Makes the runtime's games-service state once and has it follow the run's play results and records;
    /// <paramref name="isNewRun"/>: <paramref name="global"/> was just made, so a games service already there follows it too.
    /// </summary>
    void Follow(GlobalSystem global, bool isNewRun);

    /// <summary>The song's leaderboard ID from the ID table, or null (no table yet, or no such key).</summary>
    string? GetSongLeaderboardID(BeatInfo beatInfo);

    /// <summary>An achievement's ID from the ID table, or null.</summary>
    string? GetAchievementID(string key);

    void ReportScore(long score, string? leaderboardId);
    void ReportProgress(string? achievementId, double progress);
    void ShowLeaderboardUI(string? leaderboardId);
}
