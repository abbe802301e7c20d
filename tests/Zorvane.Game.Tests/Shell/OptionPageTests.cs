/*
 * Plays the part of the player on the options page, the about page, the message box and the key
 * binding window, all running in a headless-style Runtime that is ticked by hand. Tests change
 * widgets or press buttons, tick frames, then read back the config, the preferences and the
 * in-memory games service. In OptionPageTests, Start must run before the helpers that use _rt and
 * _ui; BindingsEditorTests does the same work in its constructor and opens the page there.
 * Runtime.Current and GlobalSystem._Instance are shared by the whole process, so set-up and
 * Dispose both reset that state.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

/// <summary>The options and about pages on the shipped templates, over a scene with a window manager.</summary>
public sealed class OptionPageTests : IDisposable
{
    private const string GearShiftId = "zv.ach.gear_shift";
    private const string AboutGameId = "zv.ach.about_game";

    /// <summary>
    /// Exists before Start runs, so a test can seed it as if an earlier session had stored the
    /// values. xUnit makes a new object for each test case, so nothing stored here reaches the next
    /// one.
    /// </summary>
    private readonly Preferences _prefs = new();
    /// <summary>
    /// Null until Start runs. Dispose must therefore not rely on it, as the tests of pure
    /// conversions have no runtime.
    /// </summary>
    private Runtime _rt = null!;
    private UISystem _ui = null!;

    public void Dispose()
    {
        // Asks the static instead of _rt, which is still null in tests that did not call Start.
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        GameBoot.ResetProcessState();
    }

    /// <summary>
    /// Builds the runtime, the common systems and a scene with a window manager. The order matters:
    /// reset, seed the preferences, make the runtime current, then create the systems that read
    /// them.
    /// </summary>
    private void Start(bool signedIn, Action<Preferences>? stored = null)
    {
        GameBoot.ResetProcessState();
        // Must come before the systems are created, as they load the stored values; seeding later
        // would test a change instead of a start.
        stored?.Invoke(_prefs);
        _rt = new Runtime(new RuntimeOptions { Preferences = _prefs });
        _rt.MakeCurrent();
        // Needs the current runtime set above, because Define is static and is handed none.
        // GlobalSystem._Instance can be used from here on.
        Define.InitCommonSystems();
        ((InMemoryGamesService)_rt.Games.Platform).IsAuthenticated = signedIn;
        // The scene callback fills this local while LoadSceneNow runs, so the field is assigned
        // only after that call.
        UISystem ui = null!;
        _rt.Scenes.Register("W", scene =>
        {
            ui = scene.Add(new UISystem());
            scene.Add(new SceneSystem()); // hands the key input to the windows
        });
        _rt.Scenes.LoadSceneNow("W");
        _ui = ui;
    }

    /// <summary>
    /// Valid only after Start. The cast also makes a test fail at once if the runtime carries
    /// another platform.
    /// </summary>
    private InMemoryGamesService Service => (InMemoryGamesService)_rt.Games.Platform;
    /// <summary>
    /// One display frame at 60 Hz. Key input, the hand-over of focus and the service's callbacks
    /// are seen by the tests only after such a tick.
    /// </summary>
    private void Frame() => _rt.Tick(1 / 60.0);

    /// <summary>
    /// Opens the page and returns it ready to be read: texts localized and one frame passed.
    /// </summary>
    private UIOption OpenOption()
    {
        var page = Assert.IsType<UIOption>(_ui.OpenWindow(Define._uiOptionPath));
        // Blocks until the string tables are ready; otherwise the text asserts could run before
        // the localized strings are there.
        _rt.Localization.Initialization.Wait();
        Frame();
        return page;
    }

    /// <summary>
    /// The value is cut down, not rounded: 199.99 gives 190 and 59.9 gives 50. So only a slider at
    /// its very end yields 200, the value that the achievement depends on.
    /// </summary>
    [Theory]
    [InlineData(157.3f, 150)]
    [InlineData(200f, 200)]
    [InlineData(59.9f, 50)]
    [InlineData(50f, 50)]
    [InlineData(199.99f, 190)]
    [InlineData(120f, 120)]
    public void The_slider_value_goes_down_to_a_step_of_ten(float slider, int expected)
    {
        Assert.Equal(expected, UIOption.ConvertMoveSensitivityValue(slider));
        Assert.Equal(expected + " %", UIOption.ConvertToMoveSensitivityString(expected));
    }

    /// <summary>
    /// Reports belong to arrivals at 200, not to slider moves: 187.5 is stored as 180 and reports
    /// nothing, and neither does 190.
    /// </summary>
    [Fact]
    public void Reaching_200_while_signed_in_reports_GearShift_every_time_and_the_setting_moves_in_steps()
    {
        Start(signedIn: true);
        var page = OpenOption();
        var slider = page._moveSensitivitySlider!;
        // With nothing stored the page starts at 120, inside a range of 50 to 200.
        Assert.Equal((50f, 200f, 120f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.Equal("120 %", page._moveSensitivityValue!.Text);

        slider.Value = 187.5f;
        Assert.Equal(187.5f, slider.Value); // the slider keeps where the player left it
        Assert.Equal(180, GlobalSystem._Instance!._Config._MoveSensitivity);
        Assert.Equal(180, _prefs.GetInt(Config._moveSensitivityKey));
        Assert.Equal("180 %", page._moveSensitivityValue.Text);

        // Reaches the top, leaves it and comes back. The expected list therefore holds two
        // reports, one for each arrival.
        slider.Value = 200;
        slider.Value = 190;
        slider.Value = 200;
        Frame();
        Assert.Equal(new[] { GearShiftId, GearShiftId }, Service.ProgressReports.Select(r => r.Id));
        Assert.All(Service.ProgressReports, r => Assert.Equal(100.0, r.Progress));
    }

    /// <summary>
    /// Pulls the trigger of both pages, the slider at 200 and the opening of the about page, so an
    /// empty report list shows that being signed out stops each of them.
    /// </summary>
    [Fact]
    public void Signed_out_nothing_is_reported_by_either_page()
    {
        Start(signedIn: false);
        var page = OpenOption();
        page._moveSensitivitySlider!.Value = 200;
        page.OnBack();
        Assert.IsType<UIAbout>(_ui.OpenWindow(Define._uiAboutPath));
        Frame();
        Assert.Empty(Service.ProgressReports);
        Assert.Equal(200, GlobalSystem._Instance!._Config._MoveSensitivity); // the setting is the player's either way
    }

    /// <summary>
    /// The stored 300 lies above the slider's end of 200. If the clamped slider value were taken
    /// for a player's change, opening the page would overwrite 300 with 200 and report the
    /// achievement; the asserts rule out both.
    /// </summary>
    [Fact]
    public void A_stored_value_outside_the_range_is_shown_unchanged_until_the_slider_moves()
    {
        Start(signedIn: true, p => p.SetInt(Config._moveSensitivityKey, 300));
        var page = OpenOption();
        Assert.Equal("300 %", page._moveSensitivityValue!.Text);
        Assert.Equal(200f, page._moveSensitivitySlider!.Value); // the slider can only show its end
        Frame();
        Assert.Equal(300, _prefs.GetInt(Config._moveSensitivityKey)); // opening wrote nothing
        Assert.Empty(Service.ProgressReports);                     // and loading is not a change

        // The first real move replaces the stored 300, and from then on the value is in range.
        page._moveSensitivitySlider.Value = 170;
        Assert.Equal(170, _prefs.GetInt(Config._moveSensitivityKey));
    }

    /// <summary>
    /// Starts from 70 so that the 120 shown afterwards can only come from the reset. The key must
    /// be gone, not rewritten with 120, so the setting counts as unset again.
    /// </summary>
    [Fact]
    public void Reset_removes_the_preference_and_shows_120()
    {
        Start(signedIn: false, p => p.SetInt(Config._moveSensitivityKey, 70));
        var page = OpenOption();
        page.Find<UIButton>(UIOption._resetConfigButtonName)!.Click();
        Assert.Equal((120f, "120 %"), (page._moveSensitivitySlider!.Value, page._moveSensitivityValue!.Text));
        Assert.False(_prefs.HasKey(Config._moveSensitivityKey));
    }

    /// <summary>
    /// The dropdown's value is an index into its options, and the same index is stored as the
    /// locale: 0 for English, 1 for Japanese.
    /// </summary>
    [Fact]
    public void The_language_list_holds_every_locale_and_a_choice_switches_every_bound_text_at_once()
    {
        Start(signedIn: false);
        var page = OpenOption();
        var list = page._languageDropdown!;
        Assert.Equal(new[] { "English", "日本語" }, list.Options);
        Assert.Equal(0, list.Value);
        // Both texts are taken before the switch, so the later assert shows that the objects
        // already on screen are rewritten without reopening the page or ticking a frame.
        var title = page._HeaderPanel!._Title!;
        var label = page.Find<UIText>("MoveSensitivityLabel")!;
        Assert.Equal(("Options", "Steering sensitivity"), (title.Text, label.Text));

        list.Value = 1;
        Assert.Equal(("設定", "操作の感度"), (title.Text, label.Text));
        Assert.Equal(1, _prefs.GetInt(LocalizationService.LocalePreferenceKey));

        // A page opened later starts on the chosen language.
        page.OnBack();
        Assert.Equal(1, OpenOption()._languageDropdown!.Value);
    }

    /// <summary>
    /// Two separate presses of Escape: the first may only collapse the list, the second closes the
    /// page.
    /// </summary>
    [Fact]
    public void Escape_leaves_the_page_but_only_closes_an_open_list_first()
    {
        Start(signedIn: false);
        var page = OpenOption();
        page._languageDropdown!.Expand();
        // The list must hold the focus while it is open, as it would after the player opened it.
        _rt.UI.SetFocus(page._languageDropdown);
        _rt.Input.SetKey(EngineKey.Escape, true);
        Frame();
        // The released frame makes the next Escape a new press rather than the same key still
        // held.
        _rt.Input.SetKey(EngineKey.Escape, false);
        Frame();
        Assert.True(page.IsInScene);
        Assert.False(page._languageDropdown.IsExpanded);

        _rt.Input.SetKey(EngineKey.Escape, true);
        Frame();
        Assert.False(page.IsInScene);
        // Looks at the canvas root as well, so a page that was merely hidden there would fail.
        Assert.DoesNotContain(_rt.UI.Root.Children, c => c.Name == "UIOption");
    }

    /// <summary>
    /// Covers each setting in both directions: the widget writes config and preference with no
    /// frame in between, and restoring the defaults removes the stored keys and moves the same
    /// widgets back.
    /// </summary>
    [Fact]
    public void A_desktop_setting_reaches_its_listener_and_the_preferences_at_once_and_restore_defaults_forgets_it()
    {
        Start(signedIn: false, p => p.SetInt(Config._musicVolumeKey, 40));
        var config = GlobalSystem._Instance!._Config;
        var heard = new List<int>();
        // Subscribed before the page opens. The expected list has 40 just once, so showing the
        // stored value on the slider must not raise a further notification.
        using var _ = config._MusicVolumeSetting.Subscribe(c => heard.Add(c.New));
        var page = OpenOption();
        var slider = page.Find<UISlider>("MusicVolumeSlider")!;
        Assert.Equal((40f, "40 %"), (slider.Value, page.Find<UIText>("MusicVolumeValue")!.Text));

        slider.Value = 75;
        Assert.Equal(new[] { 40, 75 }, heard);
        Assert.Equal(75, _prefs.GetInt(Config._musicVolumeKey));

        var vsync = page.Find<UIToggle>(UIOption._vSyncToggleName)!;
        Assert.False(vsync.IsOn);
        vsync.IsOn = true;
        Assert.True(_rt.Screen.VSync); // applied through Define.SetFPS at once
        Assert.Equal(1, _prefs.GetInt(Config._vSyncKey));

        var hitbox = page.Find<UIToggle>(UIOption._hitboxViewToggleName)!;
        Assert.False(hitbox.IsOn);
        hitbox.IsOn = true;
        Assert.True(config._HitboxView);
        Assert.Equal(1, _prefs.GetInt(Config._hitboxViewKey));

        var countIn = page.Find<UIToggle>(UIOption._countInToggleName)!;
        Assert.True(countIn.IsOn); // on by default
        countIn.IsOn = false;
        Assert.False(config._CountIn);
        Assert.Equal(0, _prefs.GetInt(Config._countInKey));
        // The ghost is on unless turned off.
        var ghost = page.Find<UIToggle>(UIOption._ghostToggleName)!;
        Assert.True(ghost.IsOn);
        ghost.IsOn = false;
        // The fallback of 1 matters: a missing key would read as 1 and fail, so 0 proves that the
        // choice was written.
        Assert.Equal(0, _prefs.GetInt(Config._ghostKey, 1));

        // Every widget below was moved away from its default first, so each value read afterwards
        // shows a real return, such as the volume going from 75 to 100.
        page.Find<UIButton>(UIOption._restoreDefaultsButtonName)!.Click();
        Assert.False(_prefs.HasKey(Config._musicVolumeKey));
        Assert.False(_prefs.HasKey(Config._vSyncKey));
        Assert.False(_prefs.HasKey(Config._hitboxViewKey));
        Assert.False(hitbox.IsOn);
        Assert.True(countIn.IsOn);
        Assert.True(ghost.IsOn);
        Assert.False(_rt.Screen.VSync);
        Assert.Equal((100f, false), (slider.Value, vsync.IsOn));
        Assert.Equal(120, config._MoveSensitivity); // the sensitivity is the play settings' own: restoring the display and sound defaults leaves it
    }

    /// <summary>
    /// Both stored values are the opposite of the defaults (hitbox view off, count-in on), so the
    /// test cannot pass by falling back to them.
    /// </summary>
    [Fact]
    public void A_stored_hitbox_view_and_count_in_hold_at_the_next_start()
    {
        Start(signedIn: false, p => { p.SetInt(Config._hitboxViewKey, 1); p.SetInt(Config._countInKey, 0); });
        Assert.True(GlobalSystem._Instance!._Config._HitboxView);
        var page = OpenOption();
        Assert.True(page.Find<UIToggle>(UIOption._hitboxViewToggleName)!.IsOn);
        Assert.False(page.Find<UIToggle>(UIOption._countInToggleName)!.IsOn);
    }

    /// <summary>
    /// Answers the question twice, first with "No" and then with "Yes", on the same data, so the
    /// first half also proves there was something to lose.
    /// </summary>
    [Fact]
    public void Resetting_the_progress_asks_first_and_forgets_scores_and_cleared_marks()
    {
        Start(signedIn: true);
        // Two scores go on one board: 900 by another player and 500 by the local one. After the
        // reset the board must hold one.
        Service.AddScore("lb.other", "Ada", 900, DateTimeOffset.UtcNow);
        Service.ReportScore(500, "lb.other", _ => { });
        var beat = GlobalSystem._Instance!._BeatCatalog._BeatInfos[0];
        Define.SetSongHighScore(beat, 1234);
        Define.SetSongCleared(beat, true);
        var resets = 0;
        // Counts the event, so "No" must leave it at 0 and "Yes" must raise it exactly once.
        GlobalSystem._Instance._SongRecords.ProgressReset += () => resets++;
        var page = OpenOption();

        page.Find<UIButton>(UIOption._resetProgressButtonName)!.Click();
        var box = Assert.IsType<UIMessageBox>(_ui.GetTopWindow());
        box._btn2!.Click(); // "No"
        Assert.Equal((1234, true, 0), (Define.GetSongHighScore(beat), Define.IsSongCleared(beat), resets));

        page.Find<UIButton>(UIOption._resetProgressButtonName)!.Click();
        // Fetched again because the first box was closed by its answer; the second click opens a
        // new question.
        box = Assert.IsType<UIMessageBox>(_ui.GetTopWindow());
        Assert.Equal("Yes", box._btn1Text!.Text);
        box._btn1!.Click();
        Assert.Equal((0, false, 1), (Define.GetSongHighScore(beat), Define.IsSongCleared(beat), resets));
        Assert.Same(page, _ui.GetTopWindow());
        // The player's scores leave the local boards too; another player's stay.
        Assert.Empty(Service.Scores);
        // Stays null until the service calls back, which needs the Frame below.
        LeaderboardView? board = null;
        Service.LoadLeaderboard("lb.other", v => board = v);
        Frame();
        Assert.Equal(("Ada", 1), (board!.Top[0].PlayerName, board.TotalScores));
    }

    /// <summary>
    /// The buttons whose click asks before destroying something; each runs through the same test.
    /// </summary>
    public static TheoryData<string> Questions => new() { UIOption._resetProgressButtonName, UIOption._restoreKeysButtonName };

    /// <summary>Enter right after the question opens answers "No": nothing is lost until "Yes" is chosen.</summary>
    [Theory]
    [MemberData(nameof(Questions))]
    public void Enter_on_a_question_that_destroys_answers_no_and_keeps_everything(string button)
    {
        Start(signedIn: false);
        var beat = GlobalSystem._Instance!._BeatCatalog._BeatInfos[0];
        // Gives both questions something to destroy: a score for the progress reset and a rebound
        // key for the key reset. Kept turns false as soon as either is lost, so one check serves
        // both buttons.
        Define.SetSongHighScore(beat, 1234);
        _rt.Bindings.Rebind("Slow", [InputBinding.Key(InputKey.J)]);
        bool Kept() => Define.GetSongHighScore(beat) == 1234 && _rt.Bindings.Describe("Slow", withPad: true) == "J";
        var page = OpenOption();

        // Click alone may not move the focus, so it is set here; the test later expects it to
        // return to this button.
        _rt.UI.SetFocus(page.Find<UIButton>(button));
        page.Find<UIButton>(button)!.Click();
        var box = Assert.IsType<UIMessageBox>(_ui.GetTopWindow());
        Frame(); // the canvas hands the focus to the box
        Assert.Same(box._btn2, _rt.UI.Focused);
        Assert.Equal(("Yes", "No"), (box._btn1Text!.Text, box._btn2Text!.Text));
        _rt.Input.SetButton(UIInputNames.Submit, true);
        Frame();
        _rt.Input.SetButton(UIInputNames.Submit, false);
        Frame();
        Assert.False(box.IsInScene);
        Assert.True(Kept());
        Assert.Same(page.Find<UIButton>(button), _rt.UI.Focused); // back where the player was

        // The "Yes" branch shows that Kept can turn false, without which the check after "No"
        // would prove little.
        page.Find<UIButton>(button)!.Click();
        Assert.IsType<UIMessageBox>(_ui.GetTopWindow())._btn1!.Click();
        Assert.False(Kept());
    }

    /// <summary>
    /// The warning keeps the box's own text size: broken into lines that stand inside the panel above the
    /// buttons, instead of one line the host would shrink to the box's width.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    public void The_reset_warning_is_in_the_boxs_text_size_in_lines_between_its_top_and_its_buttons(int locale, int atLeast)
    {
        Start(signedIn: false);
        // Set before the page and the box are opened, so the message is built and wrapped in the
        // tested language: 0 for English, 1 for Japanese.
        _rt.Localization.CurrentLocaleId.Value = locale;
        var page = OpenOption();
        page.Find<UIButton>(UIOption._resetProgressButtonName)!.Click();
        var box = Assert.IsType<UIMessageBox>(_ui.GetTopWindow());
        Frame();
        var message = _rt.Localization.GetString(StringTableName._ui, UIStringKey._optionResetProgressConfirm);
        Assert.Equal(message, box._text!.Text);
        // The original text object keeps the full message but is switched off; the visible words
        // stand in the separate line objects.
        Assert.False(box._text.Active);
        var lines = box._Lines;
        Assert.InRange(lines.Count, atLeast, 5);
        // A break at a space drops that space, so spaces are removed on both sides. What is left
        // must match exactly, which shows that wrapping loses and repeats no character.
        Assert.Equal(message.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines.Select(l => l.Text.Replace(" ", "", StringComparison.Ordinal))));
        var panel = box._text.Parent!.Rect;
        // Y grows upwards here, with Rect.Y as the lower edge and Top as the upper one. The higher
        // of the two buttons therefore sets the floor for the lines.
        var buttonsTop = MathF.Max(box._btn1!.Rect.Top, box._btn2!.Rect.Top);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(box._text.FontSize, lines[i].FontSize);
            Assert.True(lines[i].ActiveInHierarchy);
            // A height below two font sizes means the object holds a single row and was not
            // wrapped a second time.
            Assert.InRange(lines[i].Rect.Height, lines[i].FontSize, lines[i].FontSize * 2);
            Assert.InRange(lines[i].Rect.Y, buttonsTop, panel.Top);
            Assert.InRange(lines[i].Rect.Top, buttonsTop, panel.Top);
            if (i > 0) Assert.True(lines[i].Rect.Top <= lines[i - 1].Rect.Y + 0.01f, "line " + (i + 1) + " overlaps the one above");
        }
    }

    /// <summary>
    /// A Latin letter takes half the room of a wide character. "Startボタンで始" is 5 halves plus 5, or
    /// 7.5 of 8, so one more character goes down. In the "。" case 8 characters would fit, but the
    /// mark would then start the next line, so "く" moves down with it.
    /// </summary>
    [Theory]
    [InlineData("Quit Zorvane?", new[] { "Quit Zorvane?" })]
    [InlineData("one two\nthree", new[] { "one two", "three" })]
    [InlineData("aaaa bbbb cccc dddd", new[] { "aaaa bbbb cccc", "dddd" })]           // 16 Latin letters to a line
    [InlineData("abcdefghijklmnopqrstuvwxyz", new[] { "abcdefghijklmnop", "qrstuvwxyz" })] // a word longer than a line: cut where full
    [InlineData("あいう、えおかきくけこ", new[] { "あいう、えおかき", "くけこ" })]         // 8 wide characters to a line
    [InlineData("あいうえおかきく。けこ", new[] { "あいうえおかき", "く。けこ" })]         // a closing mark never starts a line
    [InlineData("Startボタンで始める", new[] { "Startボタンで始", "める" })]              // a Latin word and a katakana word stay whole
    public void Messages_break_at_spaces_and_between_Japanese_characters_never_before_a_closing_mark(string text, string[] lines) =>
        Assert.Equal(lines, UIMessageBox.Wrap(text, 10, 1));

    /// <summary>
    /// Two openings give two reports, and the click on the debug button in between adds none.
    /// </summary>
    [Fact]
    public void The_about_page_reports_AboutGame_at_every_opening_and_shows_the_debug_readout()
    {
        Start(signedIn: true);
        // Size and safe area are set before the readout is made, with distinct numbers so that a
        // swapped field would show in the text.
        _rt.Screen.SetSize(1080, 1920);
        _rt.Screen.SetSafeArea(new ScreenRect(0, 40, 1080, 1800));
        var about = Assert.IsType<UIAbout>(_ui.OpenWindow(Define._uiAboutPath));
        about.Find<UIButton>(UIAbout._debugInfoButtonName)!.Click();
        Assert.Equal("Debug Info\nScreen size: 1080, 1920\nSafe area: (x:0.00, y:40.00, width:1080.00, height:1800.00)", about._debugInfo!.Text);
        Assert.Equal("About", about._HeaderPanel!._Title!.Text);
        about.OnBackClicked();
        Assert.False(about.IsInScene);
        _ui.OpenWindow(Define._uiAboutPath);
        Frame();
        Assert.Equal(new[] { AboutGameId, AboutGameId }, Service.ProgressReports.Select(r => r.Id));
    }

    /// <summary>
    /// Holds a button for one frame and releases it for another, so that consecutive calls count as
    /// separate presses.
    /// </summary>
    private void Press(string button)
    {
        _rt.Input.SetButton(button, true);
        Frame();
        _rt.Input.SetButton(button, false);
        Frame();
    }

    /// <summary>
    /// Up and Down go through the page's list in its order whatever part of it is in view, and leave it only past
    /// its ends: Up from the first key once went to the header's back button when the list was scrolled so that the
    /// key stood at the top of the view (the back button was then nearer on screen than the control above it).
    /// </summary>
    [Theory]
    [InlineData(true)]  // reached from below: the key at the top of the view, the control above it hidden
    [InlineData(false)] // reached from above: the key at the bottom of the view
    public void Up_from_the_first_key_goes_to_the_control_above_it_on_the_list_wherever_the_list_is_scrolled(bool fromBelow)
    {
        Start(signedIn: false);
        var page = OpenOption();
        var scroll = page._Scroll!;
        var back = page._HeaderPanel!._backButton!;
        // The first row of the bindings list, found through the order of InputBindings.Actions;
        // the button that restores the defaults comes just before it on the page.
        var first = page.Find<UIButton>(UIOption._bindButtonPrefix + InputBindings.Actions[0].Id)!;
        var above = page.Find<UIButton>(UIOption._restoreDefaultsButtonName)!;
        var last = page.Find<UIButton>(UIOption._resetProgressButtonName)!;
        // Starts from the far end of the list. Focusing the key then scrolls only as far as
        // needed, which leaves it at the top of the view when coming from below and at the bottom
        // when coming from above.
        scroll.ScrollOffset = fromBelow ? scroll.MaxScroll : 0;
        _rt.UI.SetFocus(first);
        Frame();
        // Checks the premise: if the layout changes and the key lands elsewhere, the case fails
        // here instead of passing without testing the scrolled position.
        Assert.True(fromBelow ? first.Rect.Top >= scroll.Rect.Top - 1 : first.Rect.Y <= scroll.Rect.Y + 1, "the key is not where the case puts it");
        Press(UIInputNames.Up);
        Assert.Same(above, _rt.UI.Focused);

        // Past the list's ends to the header, and round.
        _rt.UI.SetFocus(page._moveSensitivitySlider);
        Press(UIInputNames.Up);
        Assert.Same(back, _rt.UI.Focused);
        Press(UIInputNames.Up);
        Assert.Same(last, _rt.UI.Focused); // wrapped round to the list's last control, scrolled into view
        Assert.InRange(last.Rect.Y, scroll.Rect.Y - 1, scroll.Rect.Top);
        Press(UIInputNames.Down);
        Assert.Same(back, _rt.UI.Focused);
        Press(UIInputNames.Down); // into the list, scrolled to its end: the top-most control in view, not one hidden above it
        var entered = _rt.UI.Focused!;
        Assert.NotSame(back, entered);
        Assert.InRange(entered.Rect.Top, scroll.Rect.Y, scroll.Rect.Top + 1);
        Assert.True(entered.Rect.Top > scroll.Rect.Top - 2 * entered.Rect.Height - 120, "a control further down than the top of the view");
        // With the list back at its start, the control entered from the header must be its first
        // one, the sensitivity slider.
        scroll.ScrollOffset = 0;
        _rt.UI.SetFocus(back);
        Press(UIInputNames.Down);
        Assert.Same(page._moveSensitivitySlider, _rt.UI.Focused);
    }

    /// <summary>
    /// Opens the readout through focus and Submit, the way a keyboard or pad does, and wants both
    /// the new lines and their button inside the view.
    /// </summary>
    [Fact]
    public void The_debug_readout_is_scrolled_into_view_when_shown()
    {
        Start(signedIn: false);
        var about = Assert.IsType<UIAbout>(_ui.OpenWindow(Define._uiAboutPath));
        Frame();
        var button = about.Find<UIButton>(UIAbout._debugInfoButtonName)!;
        var scroll = about.Find<UIScrollRect>("Scroll")!;
        _rt.UI.SetFocus(button);
        Press(UIInputNames.Submit);
        // Lays the canvas out again, so the rectangles compared below include the text just shown
        // and the new scroll position.
        _rt.UI.Layout();
        Assert.StartsWith("Debug Info", about._debugInfo!.Text, StringComparison.Ordinal);
        var lines = about._debugInfo.Rect;
        Assert.True(lines.Y >= scroll.Rect.Y - 0.5f && lines.Top <= scroll.Rect.Top + 0.5f, "the readout " + lines + " is outside the view " + scroll.Rect);
        Assert.True(button.Rect.Y >= scroll.Rect.Y - 0.5f && button.Rect.Top <= scroll.Rect.Top + 0.5f, "its button left the view");
    }

    /// <summary>
    /// Uses the play harness instead of Start, since the page must lie over a running song. The
    /// stored 60 makes the reset to 120 visible.
    /// </summary>
    [Fact]
    public void Reset_on_the_page_opened_over_the_pause_window_holds_for_the_rest_of_the_play()
    {
        GameBoot.ResetProcessState();
        var prefs = new Preferences();
        prefs.SetInt(Config._moveSensitivityKey, 60);
        using var h = TestStage.StartPlaying(songSeconds: 6, invincible: true, preferences: prefs);
        h.Game.StartPause();
        h.StepDisplayFrame();
        h.Game._UIPause!.OnOptionClicked();
        var page = Assert.IsType<UIOption>(h.Game._UIPause._OptionWindow);
        h.StepDisplayFrame();
        Assert.Equal("60 %", page._moveSensitivityValue!.Text);
        page.OnResetConfigClicked();
        page.OnBackClicked();
        Assert.True(h.Game._UIPause.IsOpen); // back on the pause window
        h.Game._UIPause.Close(); // resume
        // Closing the pause window leads into a count-in first, so the frame counter is sampled
        // only after it.
        Assert.True(h.StepThroughCountIn());
        var frame = h.Game._Frame;
        h.StepDisplayFrames(30);
        // Proves that play really went on, so the 120 below is the value in force during play and
        // not only on the page.
        Assert.True(h.Game._Frame > frame);
        Assert.Equal(120, GlobalSystem._Instance!._Config._MoveSensitivity);
        Assert.False(prefs.HasKey(Config._moveSensitivityKey));
    }
}

/// <summary>The key and pad bindings editor of the options page.</summary>
public sealed class BindingsEditorTests : IDisposable
{
    private readonly Preferences _prefs = new();
    private readonly Runtime _rt;
    private readonly UISystem _ui;
    private readonly UIOption _page;

    /// <summary>
    /// Takes the same steps as Start, with nothing stored, and opens the page, so a test begins
    /// with the default bindings on screen.
    /// </summary>
    public BindingsEditorTests()
    {
        GameBoot.ResetProcessState();
        _rt = new Runtime(new RuntimeOptions { Preferences = _prefs });
        _rt.MakeCurrent();
        Define.InitCommonSystems();
        UISystem ui = null!;
        _rt.Scenes.Register("W", scene =>
        {
            ui = scene.Add(new UISystem());
            scene.Add(new SceneSystem());
        });
        _rt.Scenes.LoadSceneNow("W");
        _ui = ui;
        _page = Assert.IsType<UIOption>(_ui.OpenWindow(Define._uiOptionPath));
        Frame();
    }

    public void Dispose()
    {
        _rt.Shutdown();
        GameBoot.ResetProcessState();
    }

    /// <summary>
    /// Sets both inputs on each call, so a plain Frame() also releases whatever the previous one
    /// pressed.
    /// </summary>
    private void Frame(InputBinding? pressed = null, bool escape = false)
    {
        _rt.Input.PressedBinding = pressed;
        _rt.Input.SetKey(EngineKey.Escape, escape);
        _rt.Tick(1 / 60.0);
    }

    private string Keys(string action) => _page.Find<UIButton>(UIOption._bindButtonPrefix + action)!.Label!.Text;
    /// <summary>
    /// Empty while the action shares no key with another one that is read together with it.
    /// </summary>
    private string Conflict(string action) => _page.Find<UIText>(UIOption._bindConflictPrefix + action)!.Text;

    /// <summary>Clicks an action's button with Enter, as the keyboard does: Enter is pressed in that same frame.</summary>
    private UIBindKey StartBinding(string action)
    {
        Frame(); // the page is the top window again
        _rt.UI.SetFocus(_page.Find<UIButton>(UIOption._bindButtonPrefix + action));
        _rt.Input.SetButton(UIInputNames.Submit, true);
        // Enter arrives both as Submit, which opens the window, and as a pressed binding, which
        // the window could wrongly take as its answer.
        Frame(InputBinding.Key(InputKey.Enter));
        _rt.Input.SetButton(UIInputNames.Submit, false);
        var window = Assert.IsType<UIBindKey>(_ui.GetTopWindow());
        Frame();
        Assert.True(window.IsInScene); // the key that opened it is not bound
        return window;
    }

    [Fact]
    public void Every_action_has_a_row_showing_its_keys_and_pad_buttons()
    {
        foreach (var a in InputBindings.Actions)
        {
            Assert.Equal(_rt.Bindings.Describe(a.Id, withPad: true), Keys(a.Id));
            Assert.Equal("", Conflict(a.Id)); // the defaults clash nowhere
        }
        // The loop compares two results of Describe, so this literal pins the real format: keys
        // first, then pad buttons, parted by slashes.
        Assert.Equal("Left / A / Pad Left", Keys("MoveLeft"));
    }

    /// <summary>
    /// A press replaces only bindings of its own kind: J displaces both Left and A but leaves Pad
    /// Left, and Pad X later displaces Pad Left but leaves J.
    /// </summary>
    [Fact]
    public void A_pressed_key_replaces_the_actions_keys_and_keeps_its_pad_buttons_and_is_stored()
    {
        var window = StartBinding("MoveLeft");
        Frame(InputBinding.Key(InputKey.J));
        Assert.False(window.IsInScene);
        Assert.Equal("J / Pad Left", Keys("MoveLeft"));
        // A second InputBindings reads the preferences afresh, so the match shows the change was
        // stored and not just held in memory.
        Assert.Equal(new InputBinding[] { InputBinding.Key(InputKey.J), InputBinding.Pad(PadButton.DPadLeft) }, new InputBindings(_prefs).Get("MoveLeft"));

        StartBinding("MoveLeft");
        Frame(InputBinding.Pad(PadButton.X));
        Assert.Equal("J / Pad X", Keys("MoveLeft"));
    }

    [Fact]
    public void Escape_cancels_and_a_key_shared_by_actions_read_together_is_shown_as_a_conflict_until_the_defaults_return()
    {
        StartBinding("Slow");
        // Escape comes in as a bindable key and as the cancel key in one frame. It must neither be
        // bound nor close the page behind the window.
        Frame(escape: true, pressed: InputBinding.Key(InputKey.Escape));
        Assert.Same(_page, _ui.GetTopWindow());
        Assert.True(_page.IsInScene); // the Escape was the binding window's alone
        Assert.Equal("Shift / Pad A", Keys("Slow"));
        Frame();

        StartBinding("Slow");
        // One rebind marks two rows, and each message names the other action.
        Frame(InputBinding.Key(InputKey.R)); // R is also "Start", read in play too
        Assert.Equal("Shared with another action: R (Retry / start)", Conflict("Slow"));
        Assert.Equal("Shared with another action: R (Slow movement)", Conflict("Start"));

        _page.Find<UIButton>(UIOption._restoreKeysButtonName)!.Click();
        Assert.IsType<UIMessageBox>(_ui.GetTopWindow())._btn1!.Click(); // "Yes"
        Assert.Equal(("", ""), (Conflict("Slow"), Conflict("Start")));
        Assert.Equal("Shift / Pad A", Keys("Slow"));
        // Restoring removes the stored entry instead of writing the defaults into it.
        Assert.False(_prefs.HasKey(InputBindings.PreferencePrefix + "Slow_Count"));
    }
}
