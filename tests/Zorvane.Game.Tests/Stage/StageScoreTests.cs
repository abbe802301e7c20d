using Zorvane;

namespace Zorvane.Game.Tests.Stage;

public class StageScoreTests
{
    // score, stored record, practice -> high score shown, new record
    [Theory]
    [InlineData(500, 300, false, 500, true)]
    [InlineData(300, 300, false, 300, false)] // equalling the record is not a new one
    [InlineData(100, 300, false, 300, false)]
    [InlineData(500, 300, true, 300, false)]  // practice shows the stored record and sets none
    [InlineData(0, 0, false, 0, false)]
    public void A_play_stands_against_the_stored_record(int score, int stored, bool practice, int highScore, bool isNewRecord)
    {
        Assert.Equal((highScore, isNewRecord), StageScore.Standing(score, stored, practice));
    }
}
