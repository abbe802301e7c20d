/*
 * Drives the leaderboard and achievements windows frame by frame and checks their rows, texts,
 * focus, scrolling and closing. The constructor builds a runtime, loads a Menu scene holding a
 * UISystem and a Controller, and signs the in-memory service in; tests then seed scores, open a
 * window through ZtSocial and call Frame to let the posted answer arrive. Two nested services
 * replace the in-memory one where a test needs more: OnlineBoard adds runs with replays, and
 * HeldService lets the test choose when and in which order requests are answered. The runtime and
 * other process-wide state are shared, so they are reset before and after each test.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Social;

/// <summary>The games service's two windows, opened through the facade over a scene, with the in-memory service signed in.</summary>
public sealed class SocialWindowTests : IDisposable
{
    /// <summary>
    /// Noon UTC falls on the same calendar day at offsets from -12:00 up to just under +12:00, so
    /// the expected dates rarely depend on the machine's time zone.
    /// </summary>
    private static readonly DateTimeOffset March5 = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes down, once per update, whether the scene holds the key focus. An open window takes
    /// that focus away, so the list shows in which frames keys were kept from the scene.
    /// </summary>
    private sealed class Controller : SceneSystem
    {
        public readonly List<bool> Focus = new();
        public override void OnUpdate() => Focus.Add(_HasKeyInputFocus);
    }

    private readonly Runtime _rt;
    private readonly InMemoryGamesService _service;
    private Controller _controller = null!;
    private UISystem _ui = null!;

    /// <summary>
    /// The process state is reset before the runtime is made, and the runtime is made current
    /// before the static helpers use it. _ui and _controller are filled in by the Menu builder, so
    /// they are null until LoadSceneNow has run, and they are replaced whenever Menu is loaded
    /// again. Setting IsAuthenticated directly skips the sign-in and its frame.
    /// </summary>
    public SocialWindowTests()
    {
        GameBoot.ResetProcessState();
        _rt = new Runtime(new RuntimeOptions { ContentRoot = ResourceStore.DefaultContentRoot });
        _rt.MakeCurrent();
        _service = (InMemoryGamesService)_rt.Games.Platform;
        _rt.Scenes.Register("Menu", scene =>
        {
            _ui = scene.Add(new UISystem());
            _controller = scene.Add(new Controller());
        });
        _rt.Scenes.Register("Bare", scene => scene.Add(new Controller()));
        _rt.Scenes.LoadSceneNow("Menu");
        Define.InitCommonSystems();
        _service.IsAuthenticated = true;
    }

    /// <summary>
    /// Shuts the runtime down before clearing the static state, so the next test does not start
    /// with this one's current runtime.
    /// </summary>
    public void Dispose()
    {
        _rt.Shutdown();
        GameBoot.ResetProcessState();
    }

    /// <summary>
    /// Advances the game by a sixtieth of a second. Answers of the service arrive inside such a
    /// tick, not inside the call that asked for them.
    /// </summary>
    private void Frame() => _rt.Tick(1 / 60.0);

    private static string Board => GPGSIds.leaderboard_calc;

    /// <summary>
    /// Returns before any frame has run, so the window is still in Loading. Assert.Single also
    /// makes this fail if another window is open.
    /// </summary>
    private UILeaderboard OpenBoard()
    {
        ZtSocial.ShowLeaderboardUI(Board);
        return Assert.IsType<UILeaderboard>(Assert.Single(_ui.Windows));
    }

    /// <summary>
    /// Looks the text up by the element's name below the row; a row without that element makes the
    /// test fail with a null reference.
    /// </summary>
    private static string Cell(UIElement row, string name) => row.Find<UIText>(name)!.Text;

    [Fact]
    public void The_board_loads_in_a_later_frame_then_shows_the_ranked_rows_with_dates_and_the_players_row_highlighted()
    {
        _service.AddScore(Board, "Ada", 9000, March5);
        _service.AddScore(Board, "Bo", 1200, March5);
        // Reported last but lying between 9,000 and 1,200, so the second place below comes from
        // ranking and not from the order of arrival.
        ZtSocial.ReportScore(4320, Board);
        var window = OpenBoard();
        Assert.Equal(SocialWindow.LoadState.Loading, window._State);
        Assert.Equal("Loading…", window._Status!.Text);
        Assert.Equal("Calc", window.Find<UIText>(UILeaderboard._titleName)!.Text); // known from the ID before the data comes

        Frame();
        Assert.Equal(SocialWindow.LoadState.Shown, window._State);
        Assert.False(window._Status!.Active);
        var rows = window._Rows!.Children;
        // The player's score gets its date when it is reported, so the expected text is taken from
        // the clock and formatted in the English culture like the other two.
        Assert.Equal(new[] { ("1", "Ada", "9,000", "3/5/2026"), ("2", "Player", "4,320", DateTimeOffset.Now.ToString("d", System.Globalization.CultureInfo.GetCultureInfo("en"))), ("3", "Bo", "1,200", "3/5/2026") },
            rows.Select(r => (Cell(r, "Rank"), Cell(r, "Name"), Cell(r, "Score"), Cell(r, "Date"))));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => ((UIImage)r).Color == UILeaderboard.OwnColor));
        Assert.False(window._Own!.Active); // the player is among the ten

        // Another language: the title and the dates follow it.
        _rt.Localization.CurrentLocaleId.Value = 1;
        Frame();
        Assert.Equal("カルク", window.Find<UIText>(UILeaderboard._titleName)!.Text);
        Assert.Equal("2026/03/05", Cell(window._Rows!.Children[0], "Date"));
    }

    [Fact]
    public void A_player_beyond_the_ten_sees_their_place_and_best_below_them()
    {
        // The scores run from 10,000 down to 9,990, all above the player's, which puts the player
        // in place 12, two below the last listed row.
        for (var i = 0; i < 11; i++) _service.AddScore(Board, "P" + i, 10_000 - i, March5);
        ZtSocial.ReportScore(50, Board);
        // The higher of the two reports must show: 70 and not 50, and still as one place.
        ZtSocial.ReportScore(70, Board);
        var window = OpenBoard();
        Frame();
        Assert.Equal(10, window._Rows!.Children.Count);
        Assert.DoesNotContain(window._Rows.Children, r => ((UIImage)r).Color == UILeaderboard.OwnColor);
        Assert.True(window._Own!.Active);
        var own = window._Own.Find("OwnRow")!;
        Assert.Equal(("12", "Player", "70"), (Cell(own, "Rank"), Cell(own, "Name"), Cell(own, "Score")));
        Assert.Equal("Your best", Cell(window._Own, "Label"));
    }

    /// <summary>Seven plays of the player, four of them 0: the board lists the player once, the runs below it, no zero anywhere.</summary>
    [Fact]
    public void A_player_with_many_runs_and_zeros_is_one_row_and_their_scoring_runs_are_listed_below_newest_first()
    {
        _service.AddScore(Board, "Ada", 0, March5);
        _service.AddScore(Board, "Ada", 300, March5);
        // Only 450, 200 and 320 count as scoring runs. The best, 450, beats Ada's 300 for first
        // place, while newest first gives 320, 200, 450 in the list below.
        foreach (var score in new[] { 0, 0, 450, 0, 200, 0, 320 }) ZtSocial.ReportScore(score, Board);
        var window = OpenBoard();
        Frame();
        var rows = window._Rows!.Children;
        Assert.Equal(new[] { ("1", "Player", "450"), ("2", "Ada", "300") }, rows.Select(r => (Cell(r, "Rank"), Cell(r, "Name"), Cell(r, "Score"))));
        Assert.False(window._Own!.Active);
        var recent = window._Recent!;
        Assert.True(recent.Active);
        Assert.Equal("Your recent runs", Cell(recent, "Label"));
        var runs = recent.Children.Where(c => c.Name.StartsWith("RecentRow", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "320", "200", "450" }, runs.Select(r => Cell(r, "Score")));
        // Below the board's rows, clear of the close button.
        _rt.UI.Layout();
        // Y grows upward: Rect.Top is the upper edge and Rect.Y the lower one. The block therefore
        // lies under the last row when its Top is not above that row's Y. Layout has to run first,
        // or the rectangles would not yet reflect the new rows.
        Assert.True(recent.Rect.Top <= rows[^1].Rect.Y, "the recent runs overlap the board");
        Assert.True(recent.Rect.Y >= window.Find<UIButton>(SocialWindow._closeButtonName)!.Rect.Top, "the recent runs run into the close button");

        // Japanese: the label follows.
        _rt.Localization.CurrentLocaleId.Value = 1;
        Frame();
        Assert.Equal("最近のプレイ", Cell(window._Recent!, "Label"));
    }

    [Fact]
    public void With_a_full_board_and_the_player_below_it_the_recent_runs_that_fit_stand_above_the_close_button()
    {
        for (var i = 0; i < 11; i++) _service.AddScore(Board, "P" + i, 10_000 - i, March5);
        // Scores 10 to 70 in rising order, so the newest run is also the best and 70 must head the
        // list.
        for (var i = 1; i <= 7; i++) ZtSocial.ReportScore(i * 10, Board);
        var window = OpenBoard();
        Frame();
        _rt.UI.Layout();
        Assert.True(window._Own!.Active);
        var recent = window._Recent!;
        var runs = recent.Children.Where(c => c.Name.StartsWith("RecentRow", StringComparison.Ordinal)).ToList();
        // How many runs fit is left open; the test asks only for at least one, with the newest
        // first.
        Assert.NotEmpty(runs);
        Assert.Equal("70", Cell(runs[0], "Score"));
        Assert.True(recent.Rect.Top <= window._Own.Rect.Y, "the recent runs overlap the player's place");
        Assert.True(runs[^1].Rect.Y >= window.Find<UIButton>(SocialWindow._closeButtonName)!.Rect.Top, "the recent runs run into the close button");
    }

    /// <summary>An online board on top of the in-memory service: its rows carry runs, whose replays it hands out (null: the download fails).</summary>
    private sealed class OnlineBoard(InMemoryGamesService inner, GamesServices host, byte[]? replay) : IGamesService, IOnlineBoards
    {
        /// <summary>
        /// Run IDs in the order their replays were asked for, including downloads that then fail.
        /// </summary>
        public List<long> Downloads { get; } = new();
        public bool IsAuthenticated => inner.IsAuthenticated;
        public string? PlayerName => inner.PlayerName;
        public void Authenticate(Action<bool> callback) => inner.Authenticate(callback);
        public void ReportScore(long score, string? boardId, Action<bool> callback) => inner.ReportScore(score, boardId, callback);
        public void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback) => inner.ReportPlay(score, boardId, replay, callback);
        public void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback) => inner.LoadReplays(boardId, callback);
        public void ReportProgress(string? achievementId, double progress, Action<bool> callback) => inner.ReportProgress(achievementId, progress, callback);
        public void Declare(IReadOnlyList<GamesServiceItem> items) => inner.Declare(items);
        public void ShowAchievementsUI() => inner.ShowAchievementsUI();
        /// <summary>
        /// Hands over this object and not the inner service, so the window loads its rows and
        /// replays from here.
        /// </summary>
        public void ShowLeaderboardUI(string? boardId) => host.ShowLeaderboard(this, boardId!);
        public void ForgetScores(Action<bool> callback) => inner.ForgetScores(callback);
        public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback) => inner.LoadAchievements(callback);

        public void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback)
        {
            // The rows are fixed, whatever the inner service has stored. The second is also passed
            // on as the player's own, and the run IDs 41 and 42 tell the tests which row was
            // chosen.
            LeaderboardRow[] top = [new(1, "Ada", 9000, March5) { RunId = 41 }, new(2, "Player", 4320, March5) { RunId = 42 }];
            host.MainThread.Post(() => callback(new LeaderboardView(boardId!, "Calc", top, top[1], 2) { IsGlobal = true }));
        }

        public void LoadRunReplay(long runId, Action<byte[]?> callback)
        {
            Downloads.Add(runId);
            // Posted to the main thread, so the answer comes in a later frame as it would from a
            // real download.
            host.MainThread.Post(() => callback(replay));
        }

        public bool IsOnline => true;
        public string? ServerAddress => "https://boards.example.com/";
        public string? OnlineName => "Player";
        public bool HasKey => true;
        public bool NeedsSignIn => false;
        /// <summary>
        /// Subscribing does nothing because this board never raises its events; the empty accessors
        /// satisfy the interface without a backing field.
        /// </summary>
        public event Action? Changed { add { } remove { } }
        public event Action<string, SubmitOutcome>? SubmissionSettled { add { } remove { } }
        /// <summary>
        /// Registering, signing in or submitting a run has no place in watching a replay, so
        /// reaching one of them throws.
        /// </summary>
        public void Register(string address, string name, Action<OnlineAnswer> callback) => throw new NotSupportedException();
        public void SignIn(string address, Action<OnlineAnswer> callback) => throw new NotSupportedException();
        public void TurnOff() { }
        public void StartRun(string? boardId, ulong contentHash, int simulation, Action<OnlineRun?, string?> callback) => callback(null, null);
        public void SubmitRun(OnlineRun run, long score, int frames, byte[] replay, Action<SubmitOutcome> callback) => throw new NotSupportedException();
    }

    /// <summary>
    /// Holds the button for one frame and releases it in the next, so a press costs two frames and
    /// leaves the button up for a later press.
    /// </summary>
    private void Press(string button)
    {
        _rt.Input.SetButton(button, true);
        Frame();
        _rt.Input.SetButton(button, false);
        Frame();
    }

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "ja")]
    public void A_row_of_an_online_board_watches_its_runs_replay_by_Enter_or_a_click_and_says_so_when_it_cannot(int locale, string code)
    {
        _rt.Localization.CurrentLocaleId.Value = locale;
        var replay = new byte[] { 1, 2, 3 };
        // Registers a stage with nothing but a Controller, so the test can see that the scene
        // changes without playing a song.
        _rt.Scenes.Register(SceneName._Stage, scene => scene.Add(new Controller()));
        var online = new OnlineBoard(_service, _rt.Games, replay);
        // Opened on the host directly, with the online board as its service; the facade would go
        // to the active client instead.
        _rt.Games.ShowLeaderboard(online, Board);
        var window = Assert.IsType<UILeaderboard>(Assert.Single(_ui.Windows));
        Frame();
        var watch = window._Rows!.Children.Select(r => r.Find<UIButton>(UILeaderboard._watchName)).ToList();
        Assert.All(watch, Assert.NotNull);

        // Enter on the focused second row: its run's replay comes down, and the stage loads to play it back.
        _rt.UI.SetFocus(watch[1]);
        Press(UIInputNames.Submit);
        // The second row carries run 42, so exactly this one download shows that the focused row
        // was used.
        Assert.Equal([42L], online.Downloads);
        Frame();
        Assert.Equal(SceneName._Stage, _rt.Scenes.Current!.Name);
        // The downloaded bytes must reach the stage through _LoadingWatch unchanged, together with
        // the song that belongs to the board.
        Assert.Equal(replay, GlobalSystem._Instance!._LoadingWatch!.ReplayFile);
        Assert.Equal("Calc", GlobalSystem._Instance._LoadingWatch.BeatInfo._namespace);

        // A download that fails leaves the board open and says so in the game's language.
        _rt.Scenes.LoadSceneNow("Menu");
        var failing = new OnlineBoard(_service, _rt.Games, null);
        _rt.Games.ShowLeaderboard(failing, Board);
        // Loading Menu again has put a new UISystem in _ui, so the window found here is the
        // failing board's and not the earlier one.
        window = Assert.IsType<UILeaderboard>(Assert.Single(_ui.Windows));
        Frame();
        window._Rows!.Children[0].Find<UIButton>(UILeaderboard._watchName)!.Click();
        Frame();
        // A click on the first row asks for run 41, and the request is recorded even though its
        // answer is null.
        Assert.Equal([41L], failing.Downloads);
        Assert.True(window.IsInScene);
        Assert.Equal(code == "en" ? "The replay could not be downloaded." : "リプレイをダウンロードできませんでした。", _rt.Scenes.Current!.Find<UIToast>()!._ShownText);
    }

    /// <summary>
    /// Up to 16 characters stay whole; a longer name keeps 15 and gets an ellipsis, so it fills 16
    /// again. An e with its combining accent is two chars but counts as one character, and a cut
    /// never parts the two.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("sixteen_letters_", "sixteen_letters_")]
    [InlineData("seventeen_letters", "seventeen_lette…")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301…")]
    public void A_long_player_name_is_cut_to_its_column_by_whole_characters(string name, string shown) =>
        Assert.Equal(shown, UILeaderboard.Shortened(name));

    /// <summary>
    /// An empty board is a successful load, so its state is Shown, yet it keeps the status line
    /// visible just as a failed load does. Neither has rows or a place for the player.
    /// </summary>
    [Theory]
    [InlineData(false, SocialWindow.LoadState.Shown, "No scores yet")]
    [InlineData(true, SocialWindow.LoadState.Failed, "The leaderboard could not be loaded.")]
    public void An_empty_board_and_a_failed_load_each_say_so(bool fail, SocialWindow.LoadState state, string status)
    {
        _service.FailLoads = fail;
        var window = OpenBoard();
        Frame();
        Assert.Equal(state, window._State);
        Assert.True(window._Status!.Active);
        Assert.Equal(status, window._Status.Text);
        Assert.Empty(window._Rows!.Children);
        Assert.False(window._Own!.Active);
    }

    [Fact]
    public void The_achievements_list_every_one_unlocked_with_its_date_locked_ones_dimmed_and_it_scrolls_by_keys()
    {
        // Progress of 100 unlocks the achievement. It is reported before the window opens, so the
        // one load already contains it.
        ZtSocial.ReportProgress(GPGSIds.achievement_gear_shift, 100.0);
        ZtSocial.ShowAchievementsUI();
        var window = Assert.IsType<UIAchievements>(Assert.Single(_ui.Windows));
        Assert.Equal("Loading…", window._Status!.Text);
        Frame();
        var rows = window._List!.Content!.Children;
        Assert.Equal(6, rows.Count);
        var gear = Assert.Single(rows, r => Cell(r, "Name") == "Gear Shift");
        Assert.Equal("Turn the sensitivity up to 200 %.", Cell(gear, "Description"));
        Assert.StartsWith("Unlocked ", Cell(gear, "State"), StringComparison.Ordinal);
        var locked = rows.Where(r => r != gear).ToList();
        Assert.All(locked, r => Assert.Equal(("Locked", UIAchievements.DimTextColor), (Cell(r, "State"), r.Find<UIText>("Name")!.Color)));
        Assert.Contains(locked, r => Cell(r, "Name") == "As Planned" && Cell(r, "Description") == "Clear Calc.");

        _rt.Localization.CurrentLocaleId.Value = 1;
        Frame();
        Assert.Equal("実績", window.Find<UIText>("Title")!.Text);
        // Reads the rows from the window again, so the check holds even if the change of language
        // has rebuilt them.
        Assert.Contains(window._List.Content.Children, r => Cell(r, "Name") == "ギアチェンジ" && Cell(r, "State").EndsWith(" に解除", StringComparison.Ordinal));

        Assert.True(window._List.MaxScroll > 0); // six rows do not fit its view
        _rt.Input.SetButton(UIInputNames.Down, true);
        Frame();
        var stepped = window._List.ScrollOffset;
        Assert.True(stepped > 0);
        for (var i = 0; i < 60; i++) Frame(); // held: keeps scrolling, to the end and no further
        Assert.Equal(window._List.MaxScroll, window._List.ScrollOffset);
        // Released before the wheel is tried, as a held Down would go on scrolling toward the end.
        _rt.Input.SetButton(UIInputNames.Down, false);

        // The wheel over the list scrolls it back up a notch.
        _rt.Input.HoverPosition = _rt.UI.CanvasToScreen(window._List.Rect.Center);
        _rt.Input.AddScroll(1);
        Frame();
        // One notch moves the list by WheelStep. The offsets are floating-point numbers, so they
        // are compared to three decimals.
        Assert.Equal(window._List.MaxScroll - window._List.WheelStep, window._List.ScrollOffset, 3);
    }

    /// <summary>
    /// Pairs a name, shown when an assertion fails, with an action that sets the key down or up.
    /// Another closing key is covered by adding an entry here.
    /// </summary>
    public static TheoryData<string, Action<InputState, bool>> CloseKeys => new()
    {
        { "Escape", (input, down) => input.SetKey(EngineKey.Escape, down) },
    };

    [Theory]
    [MemberData(nameof(CloseKeys))]
    public void Each_window_is_modal_and_its_close_key_closes_it_without_reaching_the_scene(string key, Action<InputState, bool> press)
    {
        // Both windows go through the same steps in one scene, so the first must be gone, and its
        // key released, before the second opens.
        foreach (var open in new Action[] { () => ZtSocial.ShowLeaderboardUI(Board), ZtSocial.ShowAchievementsUI })
        {
            open();
            var window = Assert.Single(_ui.Windows);
            Frame();
            // Drops the frames recorded so far, leaving just the three that follow for the check
            // at the end.
            _controller.Focus.Clear();
            _rt.Input.SetKey(EngineKey.Menu, true); // any other key: the window keeps it from the scene
            Frame();
            _rt.Input.SetKey(EngineKey.Menu, false);
            press(_rt.Input, true);
            Frame();
            Assert.False(window.IsInScene, key);
            Assert.Empty(_ui.Windows);
            press(_rt.Input, false);
            Frame();
            // One entry per frame: Menu held over the open window, the close key pressed, and the
            // frame after its release. The second is false although the window closed in that
            // frame, so the closing press does not reach the scene as well.
            Assert.Equal(new[] { false, false, true }, _controller.Focus);
        }
    }

    [Fact]
    public void The_close_button_closes_it_and_an_answer_after_closing_is_dropped()
    {
        using var log = new LogCapture();
        var window = OpenBoard();
        // Closes before any frame has run, while the board's request is still unanswered.
        window.Find<UIButton>(SocialWindow._closeButtonName)!.Click();
        Assert.False(window.IsInScene);
        Frame(); // the board's answer arrives for a window that is gone
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Information);
        Assert.Empty(_ui.Windows);
        // Still Loading, which shows that the late answer did not touch the closed window.
        Assert.Equal(SocialWindow.LoadState.Loading, window._State);
        Assert.DoesNotContain(_rt.UI.Root.Children, e => e.Name == "UILeaderboard");
    }

    [Fact]
    public void Asking_again_while_one_is_open_reloads_that_window_and_an_older_answer_coming_last_is_dropped()
    {
        var window = OpenBoard();
        ZtSocial.ShowLeaderboardUI(GPGSIds.leaderboard_turkish_march);
        Assert.Same(window, Assert.Single(_ui.Windows));

        // A service whose answers cross: the newer request is answered first.
        var held = new HeldService();
        // These requests are numbered 0 and 1 in the order of the calls, and both stay open until
        // Answer is called.
        window.Load(held, "old");
        window.Load(held, "new");
        held.Answer(1, new LeaderboardView("new", null, [new LeaderboardRow(1, "Ada", 10, March5)], null, 1));
        // Null stands for a failed load. Had this older answer been accepted, the window would
        // have gone from Shown to Failed and lost its row.
        held.Answer(0, null);
        Assert.Equal((SocialWindow.LoadState.Shown, "new"), (window._State, window._View!.BoardId));
        Assert.Equal("Ada", Cell(Assert.Single(window._Rows!.Children), "Name"));
    }

    /// <summary>
    /// Collects the callbacks of leaderboard requests and runs them only when the test says so,
    /// which lets answers cross. The other operations do nothing and never call back.
    /// </summary>
    private sealed class HeldService : IGamesService
    {
        private readonly List<Action<LeaderboardView?>> _boards = new();
        /// <summary>
        /// Runs the callback inside this call, with no frame between; request counts from zero in
        /// the order of LoadLeaderboard calls.
        /// </summary>
        public void Answer(int request, LeaderboardView? view) => _boards[request](view);
        public bool IsAuthenticated => true;
        public string? PlayerName => "Player";
        public void Authenticate(Action<bool> callback) { }
        public void ReportScore(long score, string? boardId, Action<bool> callback) { }
        public void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback) { }
        public void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback) { }
        public void ReportProgress(string? achievementId, double progress, Action<bool> callback) { }
        public void Declare(IReadOnlyList<GamesServiceItem> items) { }
        public void ShowAchievementsUI() { }
        public void ShowLeaderboardUI(string? boardId) { }
        public void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback) => _boards.Add(callback);
        public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback) { }
        public void ForgetScores(Action<bool> callback) { }
    }

    [Fact]
    public void A_scene_without_a_window_system_gets_one_warning_and_no_window()
    {
        // Bare has no UISystem, and _ui still points to the one from Menu, so the end of the test
        // looks at the UI root instead.
        _rt.Scenes.LoadSceneNow("Bare");
        using var log = new LogCapture();
        ZtSocial.ShowLeaderboardUI(Board);
        Frame();
        // Compares the full list of lines above information level, so a second warning or an added
        // error fails too.
        Assert.Equal(new[] { "[SocialScreens] No window system in the scene Bare to show UI/UILeaderboard in" },
            log.Sink.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message));
        Assert.Empty(_rt.UI.Root.Children);
    }
}
