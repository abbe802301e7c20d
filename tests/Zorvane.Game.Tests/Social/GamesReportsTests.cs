/*
 * Published play results are followed from PlayResults through GamesReports to an in-memory games
 * service. The constructor wires the chain in order: ID table, platform, sign-in, then the
 * reports. Each test publishes plays and reads what the service received.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Social;

/// <summary>A finished play reaches the games service through the reports alone, handed the services and the ID table.</summary>
public sealed class GamesReportsTests : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InMemoryGamesService _service;
    private readonly PlayResults _results = new();
    private readonly List<string> _unlocked = new();
    private static readonly BeatInfo Beat = new() { _namespace = "TestSong", _clearAchievementKey = "ClearTestSong" };

    public GamesReportsTests()
    {
        // Clears process-wide state left by other tests, so that the later check for a null
        // SocialSystem means something.
        GameBoot.ResetProcessState();
        _runtime = new Runtime();
        _runtime.MakeCurrent();
        // Must be registered before GameIdTable.Load below, which reads it.
        _runtime.Resources.Register("GameIDs_Android", TestGames.IdTable);
        _runtime.Games.ActivatePlatform();
        _service = TestGames.SignIn(_runtime);
        var reports = new GamesReports(_runtime.Games);
        reports.AchievementUnlocked += _unlocked.Add;
        reports.Follow(_results, GameIdTable.Load());
    }

    public void Dispose() => GameBoot.ResetProcessState();

    /// <summary>
    /// Publishes one play and then ticks once, so that work left for the next frame is done before
    /// the asserts.
    /// </summary>
    private void Publish(bool cleared, int score, bool practice = false)
    {
        _results.Publish(new PlayResult(Beat, cleared, score, practice));
        _runtime.Tick(1 / 60.0);
    }

    [Fact]
    public void A_play_puts_its_score_on_the_songs_board_and_only_the_first_clear_unlocks()
    {
        Publish(cleared: true, score: 300);
        Publish(cleared: true, score: 500);
        Publish(cleared: false, score: 40);
        Publish(cleared: true, score: 900, practice: true);

        Assert.Equal(new[] { (TestGames.BoardId, 300L), (TestGames.BoardId, 500L), (TestGames.BoardId, 40L) },
            _service.Scores.Select(s => (s.Board, s.Score)));
        // Both real clears report 100 percent, but the unlock event is raised once; the practice
        // clear reports neither score nor progress.
        Assert.Equal(new[] { (TestGames.ClearId, 100.0), (TestGames.ClearId, 100.0) }, _service.ProgressReports);
        Assert.Equal(new[] { TestGames.ClearId }, _unlocked); // nothing in the facade or the process-wide state was needed
        Assert.Null(SocialSystem._Instance);
    }

    [Fact]
    public void A_signed_out_player_reports_nothing()
    {
        // Signs out after the reports are already following, so the check has to be made at each
        // play.
        _service.IsAuthenticated = false;
        Publish(cleared: true, score: 300);
        Assert.Equal(0, _service.ReportCount);
    }
}
