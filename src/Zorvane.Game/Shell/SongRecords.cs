using Zorvane.Engine;

namespace Zorvane.Shell;

/// <summary>The stored high score and cleared flag of each song, kept up to date from the play results.</summary>
public sealed class SongRecords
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
