namespace Zorvane.Stage;

/// <summary>How a play ended, as the result window shows it and the records take it.</summary>
public sealed class StageResult
{
    private StageResult(BeatInfo beat, bool cleared, int score, bool practice, int highScore, bool isNewRecord, int reachedFrame, int totalFrames)
    {
        _Beat = beat;
        _Cleared = cleared;
        _Score = score;
        _Practice = practice;
        _HighScore = highScore;
        _IsNewRecord = isNewRecord;
        _ReachedFrame = reachedFrame;
        _TotalFrames = totalFrames;
    }

    public BeatInfo _Beat { get; }
    /// <summary>The player did not die.</summary>
    public bool _Cleared { get; }
    public int _Score { get; }
    public bool _Practice { get; }
    public int _HighScore { get; }
    public bool _IsNewRecord { get; }
    /// <summary>The frame the player died at (a play not cleared).</summary>
    public int _ReachedFrame { get; }
    public int _TotalFrames { get; }

    /// <param name="storedHighScore">The record as stored before this result is published (publishing updates it).</param>
    public static StageResult Of(BeatInfo beat, bool cleared, int score, bool practice, int storedHighScore, int reachedFrame, int totalFrames)
    {
        var (highScore, isNewRecord) = StageScore.Standing(score, storedHighScore, practice);
        return new StageResult(beat, cleared, score, practice, highScore, isNewRecord, reachedFrame, totalFrames);
    }

    /// <summary>What the outlet of finished plays carries to the records and the games service.</summary>
    public PlayResult ToPlayResult(Lazy<byte[]>? replay = null) => new(_Beat, _Cleared, _Score, _Practice) { _Replay = replay };
}
