/*
 * Tests the ZtSocial facade by its log lines, its sign-in state and the calls that reach the
 * in-memory service, and SocialSystem by the IDs its table gives to the Define helpers. Each test
 * creates SocialSystem itself, which reads the table and makes the platform the active client, so
 * anything that must differ at that moment is set up beforehand. ZtSocial then warns when nobody
 * is signed in, passes the call on, and logs the result when the answer arrives in a later Frame.
 * Runtime and instance are static, so both constructor and Dispose reset them.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Social;

/// <summary>The facade's sign-in states, warnings and result lines, and the ID table behind the Define helpers.</summary>
public sealed class ZtSocialTests : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InMemoryGamesService _service;

    /// <summary>
    /// Leaves SocialSystem uncreated, since some tests check the state before it exists or register
    /// their own table first. The service is taken from Platform, which is there before any client
    /// has been activated.
    /// </summary>
    public ZtSocialTests()
    {
        GameBoot.ResetProcessState();
        _runtime = new Runtime();
        _runtime.MakeCurrent();
        _service = (InMemoryGamesService)_runtime.Games.Platform;
    }

    public void Dispose() => GameBoot.ResetProcessState();

    private void Frame() => _runtime.Tick(1 / 60.0);

    /// <summary>
    /// Counts exact matches of both level and text, so a line logged twice is noticed as well as
    /// one that is missing.
    /// </summary>
    private static int Lines(LogCapture log, LogLevel level, string text) =>
        log.Sink.Lines.Count(l => l.Level == level && l.Message == text);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_in_answers_once_in_a_later_frame_and_a_repeated_call_is_dropped(bool succeeds)
    {
        SocialSystem.CreateInstance();
        _service.SignInSucceeds = succeeds;
        var answers = new List<bool>();
        using var log = new LogCapture();

        ZtSocial.Authenticate(answers.Add);
        Assert.True(ZtSocial._IsAuthenticating);
        Assert.False(ZtSocial._IsAuthenticated);
        // Would add the opposite value, so if this callback ever ran, the answers would no longer
        // be the single expected one.
        ZtSocial.Authenticate(_ => answers.Add(!succeeds)); // while the first is under way
        Assert.Empty(answers); // never inside the call

        Frame();
        Assert.Equal(new[] { succeeds }, answers);
        Assert.False(ZtSocial._IsAuthenticating);
        Assert.Equal(succeeds, ZtSocial._IsAuthenticated);
        Assert.Equal(1, Lines(log, LogLevel.Warning, "[ZtSocial] Ignoring repeated call to Authenticate()."));
        Assert.Equal(succeeds ? 1 : 0, Lines(log, LogLevel.Information, "[ZtSocial] Login successful!"));
        Assert.Equal(succeeds ? 0 : 1, Lines(log, LogLevel.Warning, "[ZtSocial] Failed to sign in."));

        // Signed in: one more call is dropped too. Signed out after a failure: a new sign-in may start.
        ZtSocial.Authenticate(answers.Add);
        Frame();
        // After a success the third call is ignored: two warnings, one answer. After a failure it
        // starts a new sign-in: one warning, two answers.
        Assert.Equal(succeeds ? 2 : 1, Lines(log, LogLevel.Warning, "[ZtSocial] Ignoring repeated call to Authenticate()."));
        Assert.Equal(succeeds ? 1 : 2, answers.Count);
    }

    [Fact]
    public void The_signed_in_state_is_the_active_clients_and_the_platform_is_active_once_the_table_is_made()
    {
        _service.IsAuthenticated = true;
        Assert.False(ZtSocial._IsAuthenticated); // nothing activated: the generic interface has no player
        SocialSystem.CreateInstance();
        Assert.Same(_service, _runtime.Games.Active);
        Assert.True(ZtSocial._IsAuthenticated);
        _service.IsAuthenticated = false; // the client's own sign-out is seen at once
        Assert.False(ZtSocial._IsAuthenticated);
        Assert.IsType<ZtAndroidSocialLogic>(ZtSocial._Logic);
    }

    [Fact]
    public void Every_call_while_signed_out_warns_and_still_reaches_the_client()
    {
        SocialSystem.CreateInstance();
        using var log = new LogCapture();
        ZtSocial.ReportScore(5, "lb");
        ZtSocial.ReportProgress("ach", 100.0);
        ZtSocial.ShowLeaderboardUI("lb");
        ZtSocial.ShowAchievementsUI();
        // The warnings are logged during the calls, but the two report failures come back with
        // this frame.
        Frame();
        foreach (var op in new[] { "ReportScore", "ReportProgress", "ShowLeaderboardUI", "ShowAchievementsUI" })
            Assert.Equal(1, Lines(log, LogLevel.Warning, "[ZtSocial] " + op + " - Not signed in."));
        Assert.Equal(new[] { "leaderboard:lb", "achievements" }, _service.ScreensShown);
        Assert.Equal(1, Lines(log, LogLevel.Error, "[ZtSocial] Failed to report score! board: lb, score: 5"));
        Assert.Equal(1, Lines(log, LogLevel.Error, "[ZtSocial] Failed to report achievement! achievementID: ach, progress: 100"));
    }

    [Fact]
    public void The_general_strategy_warns_after_the_facade_and_shows_nothing()
    {
        SocialSystem.CreateInstance();
        // Set after CreateInstance, because at that point the facade holds ZtAndroidSocialLogic,
        // which would open the screen.
        ZtSocial._Logic = new ZtGeneralSocialLogic();
        using var log = new LogCapture();
        ZtSocial.ShowLeaderboardUI("lb");
        Assert.Equal(new[] { "[ZtSocial] ShowLeaderboardUI - Not signed in.", "[GeneralSocialLogic] ShowLeaderboardUI - Not implemented for this platform" },
            log.Sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.Empty(_service.ScreensShown);
    }

    [Theory]
    [InlineData(100.0, "100")]
    [InlineData(33.3, "33.3")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(1e-7, "1E-07")]
    public void Result_lines_give_the_score_in_decimal_and_the_shortest_form_of_the_progress(double progress, string text)
    {
        SocialSystem.CreateInstance();
        _service.IsAuthenticated = true;
        using var log = new LogCapture();
        // This is 2 to the power of 53 plus 1, which a double cannot hold. Passed through one, the
        // score would end in 992 and not 993, so the line proves that it stays a whole number.
        ZtSocial.ReportScore(9_007_199_254_740_993, "lb");
        ZtSocial.ReportProgress("ach", progress);
        Frame();
        Assert.Equal(1, Lines(log, LogLevel.Information, "[ZtSocial] Score reported successfully. board: lb, score: 9007199254740993"));
        Assert.Equal(1, Lines(log, LogLevel.Information, "[ZtSocial] Achievement reported successfully. achievementID: ach, progress: " + text));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Information);
    }

    /// <summary>
    /// The key is the word leaderboard directly followed by the namespace, compared with case: Calc
    /// gives leaderboardCalc. An underscore, a small c or a capital L finds nothing, and the answer
    /// is null.
    /// </summary>
    [Theory]
    [InlineData("leaderboardCalc,ID_CALC", "ID_CALC")]
    [InlineData("leaderboard_calc,ID_CALC", null)]
    [InlineData("leaderboardcalc,ID_CALC", null)]
    [InlineData("LeaderboardCalc,ID_CALC", null)]
    [InlineData("leaderboardCalc,ID_FIRST\nleaderboardCalc,ID_SECOND", "ID_FIRST")] // a repeated key keeps the first
    [InlineData("leaderboardCalc\nleaderboardCalc,ID_CALC", "ID_CALC")]              // a line with one field is skipped
    public void A_song_finds_its_board_through_leaderboard_and_its_namespace_exactly(string table, string? id)
    {
        // Registered before CreateInstance, since the table is read while the instance is being
        // made.
        _runtime.Resources.Register("GameIDs_Android", new TextAsset(table));
        SocialSystem.CreateInstance();
        Assert.Equal(id, Define.GetSongLeaderboardID(new BeatInfo { _namespace = "Calc" }));
    }

    [Fact]
    public void The_shipped_table_holds_every_key_the_game_names_with_the_console_ids()
    {
        SocialSystem.CreateInstance();
        var catalog = GlobalSystem.CreateInstance()!._BeatCatalog;
        var ids = new List<string?>();
        foreach (var beat in catalog._BeatInfos)
        {
            ids.Add(Define.GetSongLeaderboardID(beat));
            ids.Add(Define.GetAchievementID(beat._clearAchievementKey));
        }
        // These two achievements belong to no song, so the loop over the catalog does not reach
        // them.
        ids.Add(Define.GetAchievementID(AchievementKey._openAbout));
        ids.Add(Define.GetAchievementID(AchievementKey._changeMoveSensitivity));
        // Reads the constants by reflection and sorts both lists, so the order in the table does
        // not matter. A missing, extra or repeated ID makes the lists differ, and so does a key
        // without an entry, which adds a null.
        var console = typeof(GPGSIds).GetFields().Select(f => (string?)f.GetRawConstantValue()).Order(StringComparer.Ordinal);
        Assert.Equal(console, ids.Order(StringComparer.Ordinal));
        Assert.Null(Define.GetAchievementID("NoSuchKey"));
    }

    [Fact]
    public void A_second_instance_is_refused_and_a_missing_table_leaves_every_lookup_empty()
    {
        _runtime.Resources.Register("GameIDs_Android", new object()); // not a text resource
        using var log = new LogCapture();
        // An unreadable table is logged but does not stop the creation: the instance exists and
        // answers each lookup with null.
        var first = SocialSystem.CreateInstance();
        Assert.True(log.Has(LogLevel.Error, "[CSVReader] Invalid path:GameIDs_Android"));
        Assert.Null(first!.GetGameID("leaderboardCalc"));
        // A second creation returns null and leaves the first instance in place.
        Assert.Null(SocialSystem.CreateInstance());
        Assert.True(log.Has(LogLevel.Error, "[SocialSystem] Instance was already created"));
        Assert.Same(first, SocialSystem._Instance);
        // The facade still passes the missing ID on.
        _service.IsAuthenticated = true;
        Define.ReportScoreToSongLeaderboard(new BeatInfo { _namespace = "Calc" }, 10);
        Frame();
        // The missing ID is null and prints as nothing, hence the space directly before the comma.
        Assert.True(log.Has(LogLevel.Error, "[ZtSocial] Failed to report score! board: , score: 10"));
    }

    [Fact]
    public void A_board_screen_opens_through_the_games_hook_with_the_players_best_and_recent_runs()
    {
        SocialSystem.CreateInstance();
        _service.IsAuthenticated = true;
        var screens = new RecordingScreens();
        // Takes the place of the game's windows, so the loaded data can be checked without any UI.
        _runtime.Games.Screens = screens;
        var calc = new BeatInfo { _namespace = "Calc" };
        // Twelve runs by one player, with the best score, 700, in there twice. The last five, read
        // backward, are 30, 20, 80, 60, 40.
        foreach (var score in new[] { 50, 700, 120, 700, 10, 90, 300, 40, 60, 80, 20, 30 })
            Define.ReportScoreToSongLeaderboard(calc, score);
        Define.ReportAchievementProgress("ClearCalc", 100.0);
        // Lets the reports be answered before the screens ask for their data.
        Frame();
        Define.OpenSongLeaderboard(calc);
        ZtSocial.ShowAchievementsUI();
        Frame();
        Frame();

        var view = Assert.Single(screens.Boards);
        Assert.Equal(GPGSIds.leaderboard_calc, view.BoardId);
        Assert.Equal("Calc", view.BoardName);
        // Counts runs and not players: all twelve, although Top has a single row.
        Assert.Equal(12, view.TotalScores);
        Assert.Equal((1, 700L), (Assert.Single(view.Top).Rank, view.Top[0].Score)); // one player: one row, their best
        Assert.Equal((1, 700L), (view.Player!.Rank, view.Player.Score));
        Assert.Equal(new long[] { 30, 20, 80, 60, 40 }, view.Recent.Select(r => r.Score)); // the latest, newest first

        var achievements = Assert.Single(screens.Achievements);
        Assert.Equal(6, achievements.Count); // the table's six, earned or not
        var unlocked = Assert.Single(achievements, a => a.IsUnlocked);
        Assert.Equal((GPGSIds.achievement_as_planned, "ClearCalc", 100.0), (unlocked.Id, unlocked.Name, unlocked.Progress));
    }

    /// <summary>
    /// Asks the service it is given for the data, as a window would, and keeps each answer. Nothing
    /// is recorded until the answer arrives in a frame.
    /// </summary>
    private sealed class RecordingScreens : IGamesServiceScreens
    {
        public List<LeaderboardView> Boards { get; } = new();
        public List<IReadOnlyList<AchievementState>> Achievements { get; } = new();
        public void OpenLeaderboard(IGamesService service, string boardId) => service.LoadLeaderboard(boardId, v => Boards.Add(v!));
        public void OpenAchievements(IGamesService service) => service.LoadAchievements(a => Achievements.Add(a!));
    }
}
