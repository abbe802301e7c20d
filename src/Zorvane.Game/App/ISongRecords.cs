using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>The stored high score and cleared flag of each song, as the run's state holds them (Records/SongRecords keeps them).</summary>
public interface ISongRecords
{
    int GetHighScore(BeatInfo beatInfo);
    bool IsCleared(BeatInfo beatInfo);

    /// <summary>Raised after <see cref="ResetProgress"/> forgot the records (the games service then forgets the player's scores).</summary>
    event Action? ProgressReset;

    /// <summary>Forgets every song's high score and cleared flag; the settings are kept.</summary>
    void ResetProgress(IEnumerable<BeatInfo> beatInfos);

    /// <summary>After a sign-in: takes back from the games service the high scores the preferences lost.</summary>
    void RestoreFrom(IGamesService service, IReadOnlyList<BeatInfo> beatInfos);
}
