namespace Zorvane.Stage;

/// <summary>The score of a play, shown on the score board as it changes, and where it stands against the records.</summary>
public sealed class StageScore
{
    private int _score;

    public int _Score => _score;

    /// <summary>The board that shows the score; none in a stage without a screen.</summary>
    public ScoreBoard? _Board { get; set; }

    public void Set(int score)
    {
        _score = score;
        _Board?.SetScore(score);
    }

    public void AddDelta(int delta) => Set(_score + delta);

    /// <summary>
    /// The high score the result shows and whether this play set a new one, given the stored record read before the
    /// result was published. A practice play never sets a record: it shows the stored one.
    /// </summary>
    public static (int HighScore, bool IsNewRecord) Standing(int score, int storedHighScore, bool practice)
    {
        if (practice) return (storedHighScore, false);
        return (Math.Max(score, storedHighScore), score > storedHighScore);
    }
}
