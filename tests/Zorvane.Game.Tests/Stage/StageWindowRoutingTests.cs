/*
 * Drives the pause, result and options windows with key presses and checks what the stage does
 * next. Press sends the keys through Set one after another, and Outcome then boils the state of
 * the stage down to one word that the Routes table can name. Focus decides what Submit does, so
 * the tests check the focused button before they rely on it. The last class repeats the pause with
 * a broken template, where only the keys are left.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>Which key does what in which stage window, with the focus keys of the canvas among them.</summary>
public class StageWindowRoutingTests
{
    /// <summary>
    /// Takes names joined by '+', pressed in turn and not as a chord: "A+B" is A down, A up, B
    /// down, B up, with a display frame after each step. A press therefore costs two frames for
    /// each key.
    /// </summary>
    private static void Press(StageHarness h, string key)
    {
        foreach (var k in key.Split('+'))
        {
            Set(h, k, true);
            h.StepDisplayFrame();
            Set(h, k, false);
            h.StepDisplayFrame();
        }
    }

    /// <summary>
    /// Escape and Menu go in as engine keys, and any other name is taken as an input button.
    /// </summary>
    private static void Set(StageHarness h, string key, bool down)
    {
        if (key == "Escape") h.Input.SetKey(EngineKey.Escape, down);
        else if (key == "Menu") h.Input.SetKey(EngineKey.Menu, down);
        else h.Input.SetButton(key, down);
    }

    /// <summary>
    /// The first match wins, so the order matters. Leaving is asked before anything reads h.Game,
    /// and a count-in comes before the pause so that it gets its own name even while _IsPaused is
    /// still set. The last line tells plain play from play going on beneath an open window.
    /// </summary>
    private static string Outcome(StageHarness h, FrameRecorder r, int loadsBefore)
    {
        if (h.LeftStage) return "left";
        if (r.Loads > loadsBefore) return "retry";
        if (h.Game._UIResult!.IsOpen) return "result";
        if (h.Game._IsCountingIn) return "counting in";
        if (h.Game._IsPaused) return h.Game._UIPause!.IsOpen ? "paused" : "paused without window";
        return h.Game._UISystem!.GetTopWindow() == null ? "playing" : "playing under a window";
    }

    /// <summary>
    /// The Down counts follow the order of the buttons. In the pause window, none is return, one is
    /// retry and three is the song list; in the result window, one step leads from retry to
    /// leaving.
    /// </summary>
    public static TheoryData<string, string, string> Routes => new()
    {
        // where, keys pressed in turn, what follows
        { "play", "Start", "paused" },
        { "play", "Escape", "paused" },
        { "play", "Menu", "paused" },
        { "play", UIInputNames.Submit, "playing" },
        { "play", UIInputNames.Down, "playing" },
        { "pause", "Start", "retry" },
        { "pause", "Escape", "counting in" },
        { "pause", "Menu", "counting in" },
        { "pause", "Slow", "paused" },
        { "pause", UIInputNames.Submit, "counting in" }, // the focus starts on "return to game"
        { "pause", UIInputNames.Down + "+" + UIInputNames.Submit, "retry" },
        { "pause", UIInputNames.Down + "+" + UIInputNames.Down + "+" + UIInputNames.Down + "+" + UIInputNames.Submit, "left" },
        { "result", "Start", "retry" },
        { "result", "Escape", "retry" },
        { "result", "Menu", "result" },
        { "result", UIInputNames.Submit, "retry" }, // the focus starts on "retry"
        { "result", UIInputNames.Down + "+" + UIInputNames.Submit, "left" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Keys_in_the_stage_windows(string where, string keys, string expected)
    {
        var r = new FrameRecorder();
        using var h = TestStage.StartPlaying(songSeconds: 0.5, invincible: false, observer: r);
        h.StepDisplayFrames(3);
        if (where == "pause")
        {
            h.Game.StartPause();
            h.StepDisplayFrame();
            // The Submit routes start from this button, so a wrong first focus is reported here
            // and not as a wrong outcome later.
            Assert.Equal(UIPause._returnButtonName, h.Runtime.UI.Focused?.Name);
        }
        else if (where == "result")
        {
            Assert.True(h.StepUntilResult(200));
            h.StepDisplayFrame();
            Assert.Equal("RetryButton", h.Runtime.UI.Focused?.Name);
        }
        // Starting the stage may already have counted loads, so only a rise from here on means a
        // retry.
        var loads = r.Loads;
        Press(h, keys);
        Assert.Equal(expected, Outcome(h, r, loads));
    }

    [Fact]
    public void Leaving_from_the_pause_window_does_not_play_on_until_the_song_list_is_loaded()
    {
        using var h = TestStage.StartPlaying(songSeconds: 2);
        h.StepDisplayFrames(10);
        Press(h, "Escape");
        for (var i = 0; i < 3; i++) Press(h, UIInputNames.Down);
        Assert.Equal(UIPause._beatListButtonName, h.Runtime.UI.Focused?.Name);
        // Taken before the click, as the play must stand still from here on. The game is kept in a
        // local because it is read again after the button has asked to leave.
        var (frame, position) = (h.Game._Frame, h.Song.PositionSamples);
        var game = h.Game;
        // Set and not Press: the second frame of a Press would already load the song list, and the
        // state in between is the one to check.
        Set(h, UIInputNames.Submit, true);
        h.StepDisplayFrame(); // the button asks for the song list, which loads at the start of the next frame
        Set(h, UIInputNames.Submit, false);
        Assert.Equal(frame, game._Frame);
        Assert.Equal(position, h.Song.PositionSamples);
        Assert.False(h.Song.IsPlaying && !game._IsPaused, "the song plays on while the stage is left");
        h.StepDisplayFrame();
        Assert.True(h.LeftStage);
        Assert.Equal(1f, h.Runtime.Time.TimeScale); // the scene's end gives the time back
    }

    [Fact]
    public void The_buttons_show_their_keys_and_follow_a_rebinding_at_once()
    {
        using var h = TestStage.StartPlaying(songSeconds: 2);
        var pause = h.Game._UIPause!;
        Assert.Equal("Retry  [R]", pause._RetryButton!.Label!.Text);
        Assert.Equal("Return to game  [Esc]", pause._ReturnButton!.Label!.Text);
        // The pause window's retry answers to Start, so its label must show the new key. No frame
        // is stepped before the label is read, either here or after the change of language.
        h.Runtime.Bindings.Rebind(InputBindings.Start, [InputBinding.Key(InputKey.Q), InputBinding.Pad(PadButton.Y)]);
        Assert.Equal("Retry  [Q]", pause._RetryButton.Label.Text);
        h.Runtime.Localization.CurrentLocaleId.Value = 1;
        Assert.Equal("リトライ  [Q]", pause._RetryButton.Label.Text);
    }

    [Fact]
    public void The_options_page_opens_above_the_pause_window_and_takes_the_keys_first()
    {
        using var h = TestStage.StartPlaying(songSeconds: 2);
        h.Game.StartPause();
        h.StepDisplayFrame();
        h.Game._UIPause!.OnOptionClicked();
        var option = h.Game._UIPause._OptionWindow!;
        Assert.Same(option, h.Game._UISystem!.GetTopWindow());
        // The last child is drawn on top, so the page has to come after the pause window.
        Assert.Same(h.Runtime.UI.Root.Children[^1], option._Go);
        h.StepDisplayFrame();
        Assert.Same(option._Go, h.Runtime.UI.TopWindow); // the canvas's focus is on the page now

        Press(h, "Escape"); // closes the page, not the pause
        Assert.False(option.IsInScene);
        Assert.True(h.Game._IsPaused);
        Press(h, "Escape");
        Assert.True(h.Game._IsCountingIn);
    }

    [Fact]
    public void The_result_window_shows_the_play_and_its_leaderboard_button_follows_the_sign_in()
    {
        using var h = TestStage.StartPlaying(songSeconds: 0.5);
        h.Game.SetScore(1230);
        TestGames.Service.IsAuthenticated = false; // the test stage signs in; this play ends signed out
        Assert.True(h.StepUntilResult(200));
        var result = h.Game._UIResult!;
        // No record was stored before, so 1230 is both the score and the new high score.
        Assert.Equal((UIResult._resultClear, "1230", "1230"), (result._result!.Text, result._score!.Text, result._highScore!.Text));
        Assert.Equal(h.Game._BeatInfo!._titleString, result._strEvtSongTitle!.Reference);
        Assert.True(result._newRecord!.Active);
        Assert.False(result._practice!.Active);
        Assert.False(result._leaderboard!.Interactable); // not signed in: the button does nothing
        // Called directly, past the disabled button: the handler has to cope with a signed-out
        // player without throwing.
        result.OnLeaderboardClicked();
    }
}

/// <summary>
/// Covers a pause window whose template can't be used: the error is logged, the buttons are absent,
/// and pausing, dimming and resuming still work.
/// </summary>
public class StageWindowTemplateTests
{
    [Fact]
    public void Without_its_template_the_pause_window_still_pauses_dims_and_resumes_by_its_keys()
    {
        using var log = new LogCapture();
        // The global:: prefix is needed because inside this namespace a bare Game would mean
        // Zorvane.Game.
        var assets = new Dictionary<string, object>(global::Game.TestSong.TestShapes.Assets(2)) { [Define._uiPausePath] = "not a window template" };
        using var h = StageHarness.Start("TestSong", new StageHarnessOptions
        {
            ScriptAssemblies = new[] { typeof(global::Game.TestSong.GameLogic).Assembly },
            Assets = assets,
        });
        Assert.True(h.StepUntilPlaying());
        Assert.True(log.Has(LogLevel.Error, "No window template " + Define._uiPausePath));

        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrame();
        h.Input.SetKey(EngineKey.Escape, false);
        var pause = h.Game._UIPause!;
        Assert.True(pause.IsOpen && h.Game._IsPaused);
        Assert.True(pause._Dim!.Visible);
        Assert.Null(pause._PrefabPath);
        Assert.Null(pause._RetryButton);

        // The release needs a frame of its own, or the second Escape might not count as a new
        // press.
        h.StepDisplayFrame();
        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrame();
        Assert.False(pause._Dim.Visible);
        // Closing the window lifts the dimming at once, but the play resumes only after the
        // count-in.
        Assert.True(h.StepThroughCountIn());
        Assert.False(h.Game._IsPaused);
    }
}
