using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// Where the game's reports reach the games service, and the one place their answers are logged. A finished play
/// arrives here straight from the play results: one that is not practice, while signed in, unlocks the song's clear
/// achievement (on every clear) and puts its score on the song's board.
/// </summary>
public sealed class GamesReports
{
    private readonly GamesServices _games;

    /// <param name="games">The runtime's services: each report goes to whichever is active when it is made.</param>
    public GamesReports(GamesServices games) => _games = games;

    /// <summary>
    /// Raised with an achievement's ID when a report unlocked it: it was locked just before the report (a service
    /// that cannot tell raises nothing), so a clear of a song already cleared stays quiet.
    /// </summary>
    public event Action<string>? AchievementUnlocked;

    /// <summary>Reports every play of <paramref name="results"/>, with the IDs of <paramref name="ids"/>.</summary>
    public void Follow(PlayResults results, GameIdTable ids) => results.Published += result => OnPlayResult(result, ids);

    private void OnPlayResult(PlayResult result, GameIdTable ids)
    {
        if (result._IsPractice || !_games.Active.IsAuthenticated) return;
        var beat = result._BeatInfo;
        if (result._Cleared) ReportProgress(ids.GetAchievementID(beat._clearAchievementKey), 100.0);
        ReportScore(result._Score, ids.GetSongLeaderboardID(beat), result._Replay?.Value);
    }

    /// <summary>A score, with the replay of its play (kept beside it) when there is one.</summary>
    public void ReportScore(long score, string? board, byte[]? replay = null)
    {
        var text = score.ToString(CultureInfo.InvariantCulture);
        void Answer(bool success)
        {
            if (success) Log.Info("[ZtSocial] Score reported successfully. board: " + board + ", score: " + text);
            else Log.Error("[ZtSocial] Failed to report score! board: " + board + ", score: " + text);
        }
        if (replay != null) _games.Active.ReportPlay(score, board, replay, Answer);
        else _games.Active.ReportScore(score, board, Answer);
    }

    /// <summary>Progress in percent; 100 completes the achievement.</summary>
    public void ReportProgress(string? achievementID, double progress)
    {
        var client = _games.Active;
        // "R" is the shortest text that reads back as the same double: 100.0 prints as 100.
        var text = progress.ToString("R", CultureInfo.InvariantCulture);
        // The service answers in the order it was asked, so this reads the state from before the report.
        bool? wasLocked = null;
        var unlocks = progress >= 100 && !string.IsNullOrEmpty(achievementID) && AchievementUnlocked != null;
        if (unlocks)
            client.LoadAchievements(list =>
            {
                if (list != null) wasLocked = !list.Any(a => a.Id == achievementID && a.IsUnlocked);
            });
        client.ReportProgress(achievementID, progress, success =>
        {
            if (success) Log.Info("[ZtSocial] Achievement reported successfully. achievementID: " + achievementID + ", progress: " + text);
            else Log.Error("[ZtSocial] Failed to report achievement! achievementID: " + achievementID + ", progress: " + text);
            if (success && unlocks && wasLocked == true) AchievementUnlocked?.Invoke(achievementID!);
        });
    }
}
