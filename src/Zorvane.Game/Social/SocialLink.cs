/*
 * Forwards ID lookups to the runtime's SocialSystem and reports to ZtSocial, keeping no state of
 * its own; Follow ties that system, created if absent, to a GlobalSystem's results and records.
 */
namespace Zorvane.Social;

/// <summary>The games service as <see cref="Define"/>'s helpers reach it: the runtime's <see cref="SocialSystem"/> and the <see cref="ZtSocial"/> facade.</summary>
public sealed class SocialLink : IGamesLink
{
    public void Follow(GlobalSystem global, bool isNewRun)
    {
        if (SocialSystem._Instance is { } social)
        {
            // Each SubscribeTo(SongRecords) adds a ProgressReset handler, so subscribing again to
            // the same records would handle one reset twice.
            if (isNewRun) Subscribe(social, global);
        }
        else if (SocialSystem.CreateInstance() is { } created) Subscribe(created, global);
    }

    private static void Subscribe(SocialSystem social, GlobalSystem global)
    {
        social.SubscribeTo(global._PlayResults);
        social.SubscribeTo(global._SongRecords);
    }

    /// <summary>
    /// Null while no SocialSystem exists, so a lookup made before Follow has created one finds no
    /// ID.
    /// </summary>
    public string? GetSongLeaderboardID(BeatInfo beatInfo) => SocialSystem._Instance?._GameIds.GetSongLeaderboardID(beatInfo);

    public string? GetAchievementID(string key) => SocialSystem._Instance?._GameIds.GetAchievementID(key);

    public void ReportScore(long score, string? leaderboardId) => ZtSocial.ReportScore(score, leaderboardId);

    public void ReportProgress(string? achievementId, double progress) => ZtSocial.ReportProgress(achievementId, progress);

    public void ShowLeaderboardUI(string? leaderboardId) => ZtSocial.ShowLeaderboardUI(leaderboardId);
}
