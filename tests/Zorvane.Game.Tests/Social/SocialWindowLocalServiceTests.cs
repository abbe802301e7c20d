/*
 * Checks that the leaderboard and achievements windows cope with a broken score store, using the
 * SQLite-backed local games service. The constructor loads a scene whose UISystem gives the test
 * its windows. The test signs in, stores one score, drops the scores table over a second
 * connection, then expects the board to fail and the achievements to load. Answers come some
 * frames later, so each step waits in FramesUntil before the next one starts.
 */
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.GamesService;

namespace Zorvane.Game.Tests.Social;

/// <summary>The leaderboard window on our local service, whose answers come from its worker some frames later.</summary>
public sealed class SocialWindowLocalServiceTests : LocalServiceRuntime
{
    private UISystem _ui = null!;

    public SocialWindowLocalServiceTests() : base("zorvane-socialui-")
    {
        _runtime.Scenes.Register("Menu", scene => _ui = scene.Add(new UISystem()));
        _runtime.Scenes.LoadSceneNow("Menu");
        Define.InitCommonSystems();
    }

    [Fact]
    public void A_board_the_store_cannot_read_shows_the_error_line_and_the_next_screen_still_opens()
    {
        // Every song has its record, so the sign-in reads no board to restore one (that read would race the damage).
        foreach (var beat in GlobalSystem._Instance!._BeatCatalog._BeatInfos) Define.SetSongHighScore(beat, 1);
        bool? signedIn = null;
        ZtSocial.Authenticate(ok => signedIn = ok);
        FramesUntil(() => signedIn != null);
        using (var reported = new LogCapture())
        {
            Define.ReportScoreToSongLeaderboard(new BeatInfo { _namespace = "Calc" }, 777);
            // The score must be written before the table goes, or the report itself would hit the
            // missing table.
            FramesUntil(() => reported.Has(LogLevel.Information, "[ZtSocial] Score reported successfully."));
        }

        // Another program damages the file under the running game.
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = LocalGamesService.PathIn(_dir), Pooling = false }.ToString()))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE scores";
            drop.ExecuteNonQuery();
        }

        using var log = new LogCapture();
        ZtSocial.ShowLeaderboardUI(GPGSIds.leaderboard_calc);
        var board = Assert.IsType<UILeaderboard>(Assert.Single(_ui.Windows));
        // A window starts in Loading, so leaving that state means an answer came, good or bad.
        FramesUntil(() => board._State != SocialWindow.LoadState.Loading);
        Assert.Equal(SocialWindow.LoadState.Failed, board._State);
        Assert.Equal("The leaderboard could not be loaded.", board._Status!.Text);
        var error = Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("[LocalGamesService] Could not read the leaderboard: ", error.Message, StringComparison.Ordinal);

        // Closed first, so that Assert.Single below finds only the achievements window.
        board.Close();
        ZtSocial.ShowAchievementsUI();
        var achievements = Assert.IsType<UIAchievements>(Assert.Single(_ui.Windows));
        FramesUntil(() => achievements._State != SocialWindow.LoadState.Loading);
        Assert.Equal(6, achievements._List!.Content!.Children.Count);
    }
}
