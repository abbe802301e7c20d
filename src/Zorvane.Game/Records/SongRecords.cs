using Zorvane.Engine;

namespace Zorvane.Records;

/// <summary>The stored high score and cleared flag of each song, kept up to date from the play results.</summary>
public sealed class SongRecords : ISongRecords
{
    public SongRecords(PlayResults results) => results.Published += OnPlayResult;

    public int GetHighScore(BeatInfo beatInfo) => Define.GetSongHighScore(beatInfo);
    public bool IsCleared(BeatInfo beatInfo) => Define.IsSongCleared(beatInfo);

    /// <summary>Raised after <see cref="ResetProgress"/> forgot the records (the games service then forgets the player's scores).</summary>
    public event Action? ProgressReset;

    /// <summary>Forgets every song's high score and cleared flag (their keys are deleted); the settings are kept.</summary>
    public void ResetProgress(IEnumerable<BeatInfo> beatInfos)
    {
        var prefs = Runtime.Current.Preferences;
        foreach (var beat in beatInfos)
        {
            prefs.DeleteKey(Define.GetSongHighScorePrefKey(beat));
            prefs.DeleteKey(Define.GetSongClearedPrefKey(beat));
        }
        Log.Info("[SongRecords] The progress was reset");
        ProgressReset?.Invoke();
    }

    /// <summary>
    /// After a sign-in: a song whose high score key is missing (the preferences file was set aside, or the line
    /// lost) while the games service holds the player's scores for it takes its high score back from the best of
    /// them, and its cleared flag from the song's clear achievement. One log line names what came back.
    /// </summary>
    public void RestoreFrom(IGamesService service, IReadOnlyList<BeatInfo> beatInfos)
    {
        var prefs = Runtime.Current.Preferences;
        var missing = new List<(BeatInfo Beat, string Board)>();
        foreach (var beat in beatInfos)
            if (!prefs.HasKey(Define.GetSongHighScorePrefKey(beat)) && Define.GetSongLeaderboardID(beat) is { } board) missing.Add((beat, board));
        if (missing.Count == 0) return;
        service.LoadAchievements(achievements =>
        {
            var best = new long?[missing.Count];
            var pending = missing.Count;
            for (var i = 0; i < missing.Count; i++)
            {
                var index = i;
                // Every answer comes on the main thread, so the count needs no lock.
                service.LoadLeaderboard(missing[i].Board, view =>
                {
                    best[index] = view?.Player?.Score;
                    if (--pending == 0) Restore(missing, best, achievements);
                });
            }
        });
    }

    private static void Restore(List<(BeatInfo Beat, string Board)> songs, long?[] best, IReadOnlyList<AchievementState>? achievements)
    {
        var restored = new List<string>();
        for (var i = 0; i < songs.Count; i++)
        {
            var beat = songs[i].Beat;
            if (best[i] is not > 0 || best[i] <= Define.GetSongHighScore(beat)) continue;
            var score = (int)Math.Min(best[i]!.Value, int.MaxValue);
            Define.SetSongHighScore(beat, score);
            var clearId = Define.GetAchievementID(beat._clearAchievementKey);
            var cleared = achievements != null && clearId != null && achievements.Any(a => a.Id == clearId && a.IsUnlocked);
            if (cleared && !Define.IsSongCleared(beat)) Define.SetSongCleared(beat, true);
            restored.Add(beat._namespace + " " + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + (cleared ? ", cleared" : ""));
        }
        if (restored.Count > 0)
            Log.Info("[SongRecords] High scores missing from the preferences were taken back from the games service: " + string.Join("; ", restored));
    }

    private static void OnPlayResult(PlayResult result)
    {
        // Practice (a later start, an invincible ship, ...) is not a record.
        if (result._IsPractice) return;
        var beat = result._BeatInfo;
        // A score equal to the record is not a new one: nothing is written.
        if (result._Score > Define.GetSongHighScore(beat)) Define.SetSongHighScore(beat, result._Score);
        if (result._Cleared && !Define.IsSongCleared(beat)) Define.SetSongCleared(beat, true);
    }
}
