using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

/// <summary>The common systems are made once, whichever scene asks first, and follow the one outlet of play results.</summary>
public sealed class PlayResultTests : IDisposable
{
    private readonly Preferences _prefs = new();
    private readonly Runtime _runtime;
    private static readonly BeatInfo Beat = new() { _namespace = "TestSong", _clearAchievementKey = "ClearTestSong" };

    public PlayResultTests()
    {
        GameBoot.ResetProcessState();
        _runtime = new Runtime(new RuntimeOptions { Preferences = _prefs });
        _runtime.MakeCurrent();
        _runtime.Resources.Register("GameIDs_Android", TestGames.IdTable);
        TestGames.SignIn(_runtime); // so a report reaches the service
    }

    public void Dispose() => GameBoot.ResetProcessState();

    /// <summary>Publishes a result and lets the service answer (its callbacks come in the next display frame).</summary>
    private void Publish(bool cleared, int score, bool practice = false)
    {
        GlobalSystem._Instance!._PlayResults.Publish(new PlayResult(Beat, cleared, score, practice));
        _runtime.Tick(1 / 60.0);
    }

    private static int Count(LogCapture log, string fragment) => log.Sink.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    private const string ProgressLine = "[ZtSocial] Achievement reported successfully. achievementID: " + TestGames.ClearId + ", progress: 100";
    private const string ScoreLine = "[ZtSocial] Score reported successfully. board: " + TestGames.BoardId + ", score: ";

    [Fact]
    public void Asking_for_the_common_systems_again_subscribes_nobody_twice()
    {
        Define.InitCommonSystems();
        var global = GlobalSystem._Instance;
        Define.InitCommonSystems(); // the next scene asks too
        Assert.Same(global, GlobalSystem._Instance);
        using var log = new LogCapture();
        Publish(cleared: true, score: 300);
        Assert.Equal(1, Count(log, ProgressLine));
        Assert.Equal(1, Count(log, ScoreLine + "300"));
        Assert.False(log.Has(LogLevel.Error, "Instance was already created"));
    }

    [Theory]
    // cleared, score, practice -> stored high score, cleared flag (-1: no key), progress reports, score reports
    [InlineData(true, 300, false, 300, 1, 1, 1)]
    [InlineData(false, 300, false, 300, -1, 0, 1)] // game over: the score still goes to the leaderboard
    [InlineData(true, 100, false, 200, 1, 1, 1)]   // below the record: the record stays
    [InlineData(true, 900, true, 200, -1, 0, 0)]   // practice: no write, no report
    [InlineData(false, 900, true, 200, -1, 0, 0)]
    public void The_records_and_the_games_service_follow_the_published_result(bool cleared, int score, bool practice,
        int highScore, int clearedFlag, int progressReports, int scoreReports)
    {
        _prefs.SetInt("Song_TestSong_HighScore", 200);
        Define.InitCommonSystems();
        using var log = new LogCapture();
        Publish(cleared, score, practice);
        Assert.Equal(highScore, _prefs.GetInt("Song_TestSong_HighScore"));
        Assert.Equal(clearedFlag, _prefs.HasKey("Song_TestSong_Cleared") ? _prefs.GetInt("Song_TestSong_Cleared") : -1);
        Assert.Equal(progressReports, Count(log, ProgressLine));
        Assert.Equal(scoreReports, Count(log, ScoreLine));
    }

    [Fact]
    public void A_signed_out_player_reports_nothing()
    {
        Define.InitCommonSystems();
        TestGames.Service.IsAuthenticated = false;
        using var log = new LogCapture();
        Publish(cleared: true, score: 300);
        Assert.Equal(0, TestGames.Service.ReportCount);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void A_new_global_system_is_followed_by_the_games_service_that_outlived_the_old_one()
    {
        Define.InitCommonSystems();
        GlobalSystem.ResetInstance(); // a fresh engine keeps the games service
        Define.InitCommonSystems();
        using var log = new LogCapture();
        Publish(cleared: false, score: 10);
        Assert.Equal(1, Count(log, ScoreLine + "10"));
    }
}
