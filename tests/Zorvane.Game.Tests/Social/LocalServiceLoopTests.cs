/*
 * Runs the whole social path against the local database service: sign-in, a published play result,
 * the score and achievement reports it causes, and the screens that read them back. The base class
 * supplies the runtime, the service, its folder and FramesUntil. Answers arrive in later frames,
 * so each step waits on a callback or a log line before the next one relies on it. The second test
 * swaps in a service that cannot open its database.
 */
using Zorvane.Engine;
using Zorvane.GamesService;

namespace Zorvane.Game.Tests.Social;

/// <summary>The facade on our local service, as the desktop runs it: sign in, a play's result reported, its board shown.</summary>
public sealed class LocalServiceLoopTests() : LocalServiceRuntime("zorvane-social-")
{
    [Fact]
    public void A_cleared_play_reaches_the_board_and_the_achievements_and_the_board_screen_shows_it()
    {
        Define.InitCommonSystems();
        Assert.Same(_service, _runtime.Games.Active);
        bool? signedIn = null;
        using var log = new LogCapture();
        ZtSocial.Authenticate(ok => signedIn = ok);
        FramesUntil(() => signedIn != null);
        Assert.True(signedIn);
        Assert.True(log.Has(LogLevel.Information, "[ZtSocial] Login successful!"));
        Assert.True(log.Has(LogLevel.Information, "[LocalGamesService] Made the local profile \"player one\""));

        var calc = GlobalSystem._Instance!._BeatCatalog._BeatInfos.Single(b => b._namespace == "Calc");
        // Publishing is the test's only act here; the score and achievement reports follow from
        // listeners, and their log lines are the sign that both were stored.
        GlobalSystem._Instance._PlayResults.Publish(new PlayResult(calc, cleared: true, score: 4320, isPractice: false));
        FramesUntil(() => log.Has(LogLevel.Information, "[ZtSocial] Score reported successfully. board: zv.lb.calc, score: 4320"));
        FramesUntil(() => log.Has(LogLevel.Information, "[ZtSocial] Achievement reported successfully. achievementID: zv.ach.as_planned, progress: 100"));

        LeaderboardView? shown = null;
        IReadOnlyList<AchievementState>? achievements = null;
        // Replaces the game's own screens before anything is opened, so the loaded data lands in
        // the two locals.
        _runtime.Games.Screens = new Screens(v => shown = v, a => achievements = a);
        Define.OpenSongLeaderboard(calc);
        ZtSocial.ShowAchievementsUI();
        FramesUntil(() => shown != null && achievements != null);
        var row = Assert.Single(shown!.Top);
        Assert.Equal(("player one", 4320L, 1), (row.PlayerName, row.Score, row.Rank));
        Assert.Equal(DateTime.UtcNow.Date, row.ReportedAt.UtcDateTime.Date);
        Assert.Equal(6, achievements!.Count);
        Assert.Equal("ClearCalc", Assert.Single(achievements, a => a.IsUnlocked).Name);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_fails_sign_in_and_the_game_plays_on_signed_out()
    {
        // A plain file stands where the service expects a folder, so no database can be created
        // beneath it.
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        using var broken = new LocalGamesService(_runtime.Games, LocalGamesService.PathIn(file));
        // Swapped in before InitCommonSystems, because the platform service is the active one once
        // that has run.
        _runtime.Games.Platform = broken;
        Define.InitCommonSystems();
        bool? signedIn = null;
        using var log = new LogCapture();
        ZtSocial.Authenticate(ok => signedIn = ok);
        FramesUntil(() => signedIn != null);
        Assert.False(signedIn);
        Assert.False(ZtSocial._IsAuthenticated);
        // The service says why, once; the facade adds its own warning.
        Assert.Collection(log.Sink.Lines,
            l => Assert.Equal((LogLevel.Error, true), (l.Level, l.Message.StartsWith("[LocalGamesService] Sign-in failed: the games database " + LocalGamesService.PathIn(file), StringComparison.Ordinal))),
            l => Assert.Equal((LogLevel.Warning, "[ZtSocial] Failed to sign in."), l));
    }

    private sealed class Screens(Action<LeaderboardView> board, Action<IReadOnlyList<AchievementState>> list) : IGamesServiceScreens
    {
        /// <summary>
        /// A failed load would pass null on and leave the waiting local null, so the wait in the
        /// first test would not be met.
        /// </summary>
        public void OpenLeaderboard(IGamesService service, string boardId) => service.LoadLeaderboard(boardId, v => board(v!));
        public void OpenAchievements(IGamesService service) => service.LoadAchievements(a => list(a!));
    }
}
