/*
 * Apart from the plain progress bar test and the resize run handed to the simulator, the tests
 * here start a whole stage in the harness, change its window, score or input, and read back
 * anchors, camera values, digits and drawn texts. Sizes and safe areas are set while the stage is
 * already playing, because the layout has to follow a change at that point. The fit is read
 * straight after SetSize, whereas veils, area marks and drawn texts are read after
 * StepDisplayFrame has brought them up to date. Each harness is a using variable, so its stage
 * ends with the test.
 */
using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>The stage screen: the camera fit and its boxes, the touch areas it sizes, the score board and the progress bar.</summary>
public class StageScreenTests
{
    /// <summary>
    /// Wide enough for expected values typed with six or seven digits, such as 1.777778 for 16/9,
    /// and for float rounding in the fit.
    /// </summary>
    private const float Eps = 1e-4f;

    // width, height, unsafe strip at the top (pixels), then g, t, b, c, camera half-height, camera y.
    public static TheoryData<int, int, int, float, float, float, float, float, float> Fits => new()
    {
        { 1080, 1920, 0, 0.73125f, 0.05f, 0.21875f, 1f, 1.777778f, -0.3f },
        { 1080, 2400, 100, 0.585f, 0.0916667f, 0.3233333f, 1f, 2.222222f, -0.5148148f },
        { 1536, 2048, 0, 0.73125f, 0.05f, 0.21875f, 0.75f, 1.777778f, -0.3f },
        // A landscape desktop window: the 9:16 column in the middle, wide side margins.
        { 1280, 720, 0, 0.73125f, 0.05f, 0.21875f, 0.31640625f, 1.777778f, -0.3f },
        // A window dragged down to one pixel: a square, so the column of a wide screen; nothing divides by zero.
        { 1, 1, 0, 0.73125f, 0.05f, 0.21875f, 0.5625f, 1.777778f, -0.3f },
    };

    /// <summary>
    /// The rows hang together: the stage spans -1 to 1 by -1.3 to 1.3, so g = 1.3 / halfHeight, and
    /// b = 1 - g - t. For 1080x2400, g = 1.3 / 2.222222 = 0.585, t = 100/2400 + 0.05 = 0.0916667
    /// and b = 0.3233333. The camera sits below the stage's centre by the game area's offset from
    /// mid-screen: (b + g/2 - 0.5) * 2 * halfHeight = 0.5148148. A column narrower than the screen
    /// gives c = height * 9/16 / width, so 405/1280 = 0.31640625 for the desktop window.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void The_fit_places_the_boxes_the_touch_areas_and_the_camera_so_the_stage_fills_the_game_area(
        int width, int height, int unsafeTop, float g, float t, float b, float c, float halfHeight, float cameraY)
    {
        using var h = TestStage.StartPlaying();
        var screen = h.Runtime.Screen;
        // A resize refits at once (the first load fitted the default window).
        screen.SetSafeArea(new ScreenRect(0, 0, width, height - unsafeTop));
        // The new safe area is already in place here, so the refit that the size sets off works
        // with both values of the row.
        screen.SetSize(width, height);

        var fit = CameraFit.For(screen);
        Assert.Equal(g, fit._gameAreaHeightRate, Eps);
        Assert.Equal(t, fit._topBoxHeightRate, Eps);
        Assert.Equal(b, fit._bottomBoxHeightRate, Eps);
        Assert.Equal(c, fit._centerBoxWidthRate, Eps);

        var camera = h.Runtime.Render.Camera;
        Assert.Equal(halfHeight, camera.HalfHeight, Eps);
        Assert.Equal(cameraY, camera.Position.Y, Eps);

        var layout = h.Game._Layout!;
        // The width left over by the centre column is split evenly: c = 0.75 leaves 0.125 on each
        // side, and c = 1 gives side boxes of no width.
        var m = (1 - c) / 2;
        Assert.Equal(new Vector2(m, 1), layout._LeftBox.AnchorMax);
        Assert.Equal(new Vector2(1 - m, 0), layout._RightBox.AnchorMin);
        Assert.Equal(new Vector2(m, 0), layout._CenterBox.AnchorMin);
        Assert.Equal(new Vector2(1 - m, 1), layout._CenterBox.AnchorMax);
        Assert.Equal(1 - t, layout._TopBox.AnchorMin.Y, Eps);
        Assert.Equal(b, layout._BottomBox.AnchorMax.Y, Eps);
        Assert.Equal(b, layout._GameArea.AnchorMin.Y, Eps);
        Assert.Equal(1 - t, layout._GameArea.AnchorMax.Y, Eps);
        Assert.Same(layout._GameArea, h.Game._LayoutGameArea);

        // The pause area is the visible part of the top box; the move area all below it, from the safe bottom.
        var pause = h.Game._PauseInputArea!;
        var move = h.Game._MoveInputArea!;
        // With the 100-pixel strip of the 1080x2400 row, the pause area runs from 0.9083333 up to
        // 2300/2400 = 0.9583333, so the strip itself belongs to neither area.
        Assert.Equal(1 - t, pause._AreaMinY, Eps);
        Assert.Equal((height - unsafeTop) / (float)height, pause._AreaMaxY, Eps);
        Assert.Equal(0f, move._AreaMinY, Eps);
        Assert.Equal(1 - t, move._AreaMaxY, Eps);

        // The game area and the camera agree: the stage's corners fall on the game area's corners.
        var ui = h.Runtime.UI;
        // The two sides reach pixels by separate routes, the game area through the canvas and the
        // stage's corner through the camera, so a wrong box or a wrong camera alone makes them
        // part.
        var area = Layout.CurrentRect(layout._GameArea, ui);
        var topLeft = ui.CanvasToScreen(new Vector2(area.X, area.Top));
        var bottomRight = ui.CanvasToScreen(new Vector2(area.Right, area.Y));
        // Float error in pixels grows with the screen, so the tolerance does too: 0.24 pixels at a
        // height of 2400, but not under 0.02, which is what the one-pixel window gets.
        var tol = Math.Max(0.02f, 1e-4f * height);
        Assert.Equal(camera.WorldToScreen(new Vector2(-1, 1.3f), width, height), topLeft, new Vector2Comparer(tol));
        Assert.Equal(camera.WorldToScreen(new Vector2(1, -1.3f), width, height), bottomRight, new Vector2Comparer(tol));
    }

    /// <summary>
    /// Lets Assert.Equal compare points by distance, in pixels here, instead of demanding equal
    /// floats.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within a tolerance can't be given matching hashes in general, so all share one
        /// and Equals alone decides.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// A stage script that only puts a player in the scene, so that the drag test has a ship to
    /// steer. The body runs when the stage first advances the enumerator, and it ends at once
    /// without waiting for a frame.
    /// </summary>
    private static IEnumerator Ship(GameLogic logic)
    {
        logic._Stage.CreatePlayer<PlayerAlive>().Init(TestShapes.Ship, 0, -0.7f, 0);
        yield break;
    }

    [Fact]
    public void A_resize_during_a_drag_ends_the_drag_so_the_ship_does_not_jump_and_a_retry_keeps_the_fit()
    {
        var prefs = new Preferences();
        // At 100 the ship follows the finger one to one: the drag of 0.2 stage units further down
        // has to move it by 0.2.
        prefs.SetInt(Config._moveSensitivityKey, 100);
        using var h = TestStage.StartPlaying(Ship, invincible: true, preferences: prefs);
        var screen = h.Runtime.Screen;
        var camera = h.Runtime.Render.Camera;
        // Reads the camera and the screen size anew at each call, so the same x gives another
        // pixel after a resize. The y of -0.9 keeps the press inside the move area.
        Vector2 At(float x) => camera.WorldToScreen(new Vector2(x, -0.9f), screen.Width, screen.Height);
        h.Input.QueuePointer(new PointerEvent(3, PointerPhase.Down, At(0)));
        h.StepDisplayFrame();
        var ship = h.Game._Player!;
        var x0 = ship._X;

        // The same pixel means another stage point after the window turns landscape.
        var held = At(0);
        // The pointer is still down at this moment. The resize itself has to end the touch, as no
        // frame is stepped before IsTouching is read.
        screen.SetSize(1280, 720);
        Assert.False(h.Game._MoveInputArea!.IsTouching());
        // Pointer 3 goes on dragging although its touch was ended. If the area took it up again,
        // the 40 pixels would move the ship, so the comparison below is exact.
        h.Input.QueuePointer(new PointerEvent(3, PointerPhase.Drag, held + new Vector2(40, 0)));
        h.StepDisplayFrames(2);
        Assert.Equal(x0, ship._X);

        // A new press steers in the new view.
        h.Input.QueuePointer(new PointerEvent(3, PointerPhase.Up, held));
        // The press needs a frame of its own before the drag, which is then measured from where
        // this pointer went down and not from the old touch.
        h.Input.QueuePointer(new PointerEvent(4, PointerPhase.Down, At(0)));
        h.StepDisplayFrame();
        h.Input.QueuePointer(new PointerEvent(4, PointerPhase.Drag, At(0.2f)));
        h.StepDisplayFrame();
        Assert.Equal(x0 + 0.2f, ship._X, 3);

        // Loads after the first do not fit again: only a resize does.
        camera.HalfHeight = 5;
        h.Game.Retry();
        Assert.True(h.StepUntilPlaying());
        Assert.Equal(5f, camera.HalfHeight);
    }

    // score, then the x of each shown digit from the least significant (right) to the most.
    public static TheoryData<int, float[]> Scores => new()
    {
        { 0, [0f] },
        { 7, [0f] },
        { 1205, [0.165f, 0.055f, -0.055f, -0.165f] },
        { 90, [0.055f, -0.055f] },
    };

    /// <summary>
    /// Digit i of n stands at ((n - 1) / 2 - i) * 0.11. For 1205, n is 4 and digit 0, the 5, stands
    /// at 1.5 * 0.11 = 0.165, while digit 3, the 1, stands at -0.165. A single digit stays at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scores))]
    public void The_score_board_centres_its_digits_with_the_least_significant_on_the_right(int score, float[] xs)
    {
        using var h = TestStage.StartPlaying();
        var board = h.Game._scoreBoard!;
        h.Game.SetScore(score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), board._Text);
        var text = board._Text;
        for (var i = 0; i < xs.Length; i++)
        {
            Assert.True(board._Digits[i].Active);
            Assert.Equal(xs[i], board._DigitLocalPosition(i).X, Eps);
            // The digit objects run from the right and the text from the left, hence the reversed
            // index: for 1205, i = 0 picks '5', and subtracting '0' turns it into sprite index 5.
            Assert.Equal(board._Sprites[text[text.Length - 1 - i] - '0'], board._Digits[i].Image);
        }
        // The board may hold more digit objects than the score needs, and those past its length
        // must not show.
        for (var i = xs.Length; i < board._Digits.Count; i++) Assert.False(board._Digits[i].Active);

        // On screen the spacing is 0.11 stage units, centred on the score board.
        h.StepDisplayFrame();
        var ui = h.Runtime.UI;
        // The game area is 2.6 stage units high, from -1.3 to 1.3, so this is the length of one
        // stage unit on the canvas.
        var unit = Layout.CurrentRect(h.Game._Layout!._GameArea, ui).Height / 2.6f;
        var centre = Layout.CurrentRect(h.Game.Scene.Find<StageScreen>()!._ScoreBoardRect!, ui).Center.X;
        for (var i = 0; i < xs.Length; i++) Assert.Equal(centre + xs[i] * unit, board._Digits[i].Rect.Center.X, 0.01f);
    }

    [Fact]
    public void A_score_that_drops_from_1000_to_35_hides_the_two_upper_digits_and_keeps_every_sprite()
    {
        using var h = TestStage.StartPlaying();
        var board = h.Game._scoreBoard!;
        h.Game.SetScore(1000);
        // A copy of the list, since comparing the board's own list with itself would pass even
        // after digits had been added or replaced.
        var made = board._Digits.ToList();
        h.Game.SetScore(35);
        Assert.Equal(made, board._Digits);
        // Index 0 is the rightmost digit, so the two that go dark are the former thousands and
        // hundreds.
        Assert.Equal([true, true, false, false], board._Digits.Take(4).Select(d => d.Active));
        Assert.Equal("35", board._Text);
    }

    [Fact]
    public void The_progress_bar_clamps_its_rate_and_skips_an_unchanged_one()
    {
        // The two elements share one moving edge: the left of the remaining part and the right of
        // the done part. They start as a bar at rate 0.
        var remain = new UIElement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        var progress = new UIElement { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1) };
        var bar = new UIProgressBar(remain, progress);

        bar.SetRate(0.25f);
        Assert.Equal(new Vector2(0.25f, 0), remain.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 1), progress.AnchorMax);
        Assert.Equal(Vector2.One, remain.AnchorMax); // the far ends stay
        Assert.Equal(Vector2.Zero, progress.AnchorMin);

        // An equal rate touches nothing: anchors moved by hand stay where they are.
        remain.AnchorMin = new Vector2(0.9f, 0);
        bar.SetRate(0.25f);
        Assert.Equal(new Vector2(0.9f, 0), remain.AnchorMin);

        // NaN has to be caught on its own, because every ordering comparison with it is false and
        // a clamp made only of comparisons could let it through to the anchors.
        foreach (var (rate, shown) in new[] { (7f, 1f), (-3f, 0f), (float.NaN, 0f), (float.PositiveInfinity, 1f) })
        {
            bar.SetRate(rate);
            Assert.Equal(shown, bar._LastRate);
            Assert.Equal(shown, progress.AnchorMax.X);
        }
    }

    [Fact]
    public void The_driver_shows_the_song_s_progress_and_empties_the_bar_at_every_load()
    {
        using var h = TestStage.StartPlaying(songSeconds: 2);
        // Sixty display frames are about half of the two-second song, which is what the loose
        // range below checks. The exact rate is compared with the frame counters.
        h.StepDisplayFrames(60);
        var bar = h.Game._uiProgressBar!;
        Assert.Equal(h.Game._Frame / (float)h.Game._TotalFrame, bar._LastRate, Eps);
        Assert.InRange(bar._LastRate, 0.4f, 0.6f);
        h.Game.StartPause();
        h.Game._UIPause!.OnRetryClicked();
        // No frame is stepped after the click, so the bar must be emptied by the retry itself and
        // not by the next progress update.
        Assert.Equal(0f, bar._LastRate);
    }

    [Fact]
    public void A_new_record_shows_in_the_top_box_when_the_result_is_written()
    {
        var prefs = new Preferences();
        prefs.SetInt("Song_TestSong_HighScore", 40);
        using var h = TestStage.StartPlaying(songSeconds: 0.5, preferences: prefs);
        var screen = h.Game.Scene.Find<StageScreen>()!;
        h.StepDisplayFrame();
        // The text begins with a localized label, so only its end is compared. The space keeps a
        // number such as 140 from passing as 40.
        Assert.EndsWith(" 40", screen._HighScore!.Text);
        h.Game.SetScore(1230);
        // SetScore alone stores no record. The song has to run out first, and one more display
        // frame then brings the new number into the text.
        Assert.True(h.StepUntilResult(200));
        h.StepDisplayFrame();
        Assert.EndsWith("1230", screen._HighScore.Text);
    }

    [Fact]
    public void The_top_box_shows_the_title_and_the_stored_high_score_the_pause_button_pauses_and_the_hint_shows_for_three_plays()
    {
        var prefs = new Preferences();
        prefs.SetInt("Song_TestSong_HighScore", 4321);
        using var h = TestStage.StartPlaying(preferences: prefs);
        var screen = h.Game.Scene.Find<StageScreen>()!;
        h.StepDisplayFrame();
        Assert.Equal("TestSong", screen._Title!.Text); // an entry without a title string shows its namespace
        Assert.EndsWith("4321", screen._HighScore!.Text);
        Assert.StartsWith(h.Runtime.Localization.GetString("UI", UIStringKey._stageHighScore), screen._HighScore.Text);
        Assert.True(screen._HintVisible);
        // The play is counted when it starts, so the first one already reads 1.
        Assert.Equal(1, prefs.GetInt(StageScreen._playCountPrefKey));

        // The boxes are no window: they take no focus and leave the keys to the stage.
        Assert.Null(h.Runtime.UI.TopWindow);
        Assert.Same(screen._Root, h.Runtime.UI.Root.Children[0]);

        // A click on the pause button pauses, through the canvas like a player's.
        var button = screen._PauseButton!;
        // Pointer events carry screen pixels, so the button's centre is converted from canvas
        // units first. Press and release get a frame each, so that the canvas sees both halves of
        // the click.
        var at = h.Runtime.UI.CanvasToScreen(Layout.CurrentRect(button, h.Runtime.UI).Center);
        h.Input.QueuePointer(new PointerEvent(1, PointerPhase.Down, at));
        h.StepDisplayFrame();
        h.Input.QueuePointer(new PointerEvent(1, PointerPhase.Up, at));
        h.StepDisplayFrame();
        Assert.True(h.Game._IsPaused);
        Assert.False(h.Game._MoveInputArea!.IsTouching());

        // Two retries are the second and third plays; the fourth shows no hint.
        for (var play = 2; play <= 4; play++)
        {
            h.Game._UIPause!.OnRetryClicked();
            Assert.True(h.StepUntilPlaying());
            h.StepDisplayFrame();
            Assert.Equal(play <= StageScreen._hintPlays, screen._HintVisible);
            // The retry button belongs to the pause window, so each play but the last is paused
            // again for the next round.
            if (play < 4) h.Game.StartPause();
        }
        // Four plays have started, yet the stored count stays at the limit instead of growing
        // further.
        Assert.Equal(StageScreen._hintPlays, prefs.GetInt(StageScreen._playCountPrefKey));
    }

    [Fact]
    public void The_screen_s_boxes_dim_with_the_stage_while_a_window_is_open()
    {
        using var h = TestStage.StartPlaying();
        var layout = h.Game._Layout!;
        var veils = h.Game.Scene.Find<StageScreen>()!._Veils;
        h.StepDisplayFrame();
        Assert.All(veils, v => Assert.False(v.Active));
        h.Game.StartPause();
        // Resized while the window is open, so the veils have to follow boxes that have just moved
        // and not only cover the ones they started on.
        h.Runtime.Screen.SetSize(1280, 720);
        h.StepDisplayFrame();
        Assert.All(veils, v => Assert.True(v.Active));
        Assert.Equal((byte)Math.Round(h.Runtime.Render.Dimming * 255), veils[3].Color.A);
        // Each veil lies exactly over its box, and draws after every box's texts.
        var ui = h.Runtime.UI;
        // In the order of the veils, since the loop pairs them by index.
        var boxes = new[] { layout._LeftBox, layout._RightBox, layout._TopBox, layout._BottomBox };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(Layout.CurrentRect(boxes[i], ui), Layout.CurrentRect(veils[i], ui));
            Assert.True(veils[i].SiblingIndex > boxes[i].SiblingIndex);
        }
        Assert.True(veils[0].SiblingIndex > layout._CenterBox.SiblingIndex);
    }

    [Fact]
    public void A_touch_area_made_visible_is_marked_over_the_band_it_takes()
    {
        using var h = TestStage.StartPlaying();
        var screen = h.Game.Scene.Find<StageScreen>()!;
        // In the default 540x960 window this leaves 40 pixels unsafe at the bottom and 40 at the
        // top, so the safe part ends at 920.
        h.Runtime.Screen.SetSafeArea(new ScreenRect(0, 40, 540, 880));
        h.Game._PauseInputArea!.SetVisible(true);
        h.StepDisplayFrame();
        Assert.False(screen._MoveAreaMark!.Active);
        Assert.True(screen._PauseAreaMark!.Active);
        var ui = h.Runtime.UI;
        var band = Layout.CurrentRect(screen._PauseAreaMark, ui);
        var t = CameraFit.For(h.Runtime.Screen)._topBoxHeightRate;
        Assert.Equal((1 - t) * ui.Size.Y, band.Y, 0.01f);
        Assert.Equal(920f / 960f * ui.Size.Y, band.Top, 0.01f);
        Assert.Equal(ui.Size.X, band.Width, 0.01f);

        h.Game._PauseInputArea.SetVisible(false);
        h.Game._MoveInputArea!.SetVisible(true);
        h.StepDisplayFrame();
        Assert.False(screen._PauseAreaMark.Active);
        band = Layout.CurrentRect(screen._MoveAreaMark, ui);
        // The move band starts at the safe bottom, pixel 40 of 960, and meets the pause band's
        // lower edge at 1 - t.
        Assert.Equal(40f / 960f * ui.Size.Y, band.Y, 0.01f);
        Assert.Equal((1 - t) * ui.Size.Y, band.Top, 0.01f);
    }

    [Fact]
    public void An_in_field_label_under_the_game_area_sits_in_it_and_wraps_to_its_width_in_a_landscape_window()
    {
        using var h = TestStage.StartPlaying();
        var label = h.Game.Scene.Add(new UIStageText());
        label.Initialize(h.Game._LayoutGameArea);
        label.SetAnchorPoistion(0.25f, 0.75f);
        label.SetText("You can also drag with the mouse or a finger anywhere in the lit area: the ship follows the drag.");
        // The window changes after the text is set, so the label has to be wrapped again for the
        // narrower column.
        h.Runtime.Screen.SetSize(1280, 720);
        h.StepDisplayFrame();

        var camera = h.Runtime.Render.Camera;
        var at = camera.WorldToScreen(new Vector2(-0.5f, 0.65f), 1280, 720); // (0.25, 0.75) of the stage
        // Each wrapped line is a drawn text of its own, and the layer picks the label's lines out
        // of all the texts on the screen.
        var lines = h.Runtime.Render.Texts.Where(t => t.Visible && t.Layer == 500).ToList();
        Assert.True(lines.Count > 1, "not wrapped: " + lines.Count + " line(s)");
        // Drawn anchors are fractions of the screen, hence the division by the pixel size. The
        // lines share one x but are stacked in y, so only their average height has to meet the
        // label's point.
        Assert.All(lines, l => Assert.Equal(at.X / 1280f, l.Anchor.X, 0.002f));
        Assert.InRange(lines.Average(l => l.Anchor.Y), at.Y / 720f - 0.01f, at.Y / 720f + 0.01f);
        // A character is about half a line high; every line fits the 405-pixel column.
        var column = CameraFit.For(h.Runtime.Screen)._centerBoxWidthRate * 1280;
        // Size is a fraction of the screen height. At 0.03 a line is 21.6 pixels high and a
        // character counts as 10.8, so 37 characters still fit into 405 pixels.
        Assert.All(lines, l => Assert.True(l.Text.Length * 0.5f * l.Size * 720 <= column, l.Text));
    }

    /// <summary>The tutorial's Japanese line about the pause keys, as the label lays it out in the default window: it broke inside "ボタン".</summary>
    [Fact]
    public void A_japanese_label_breaks_between_words_not_inside_them()
    {
        using var h = TestStage.StartPlaying();
        var label = h.Game.Scene.Add(new UIStageText());
        label.Initialize(h.Game._LayoutGameArea);
        label.SetAlign(TextAnchor.MiddleRight);
        label.SetAnchorPoistion(0.9f, 0.5f);
        const string text = "P、Escape、パッドのStartボタンでも一時停止できます。一時停止中はPかEscapeで再開、Rで曲の最初からやり直します。";
        label.SetText(text);
        h.Runtime.Screen.SetSize(540, 960);
        h.StepDisplayFrame();

        var lines = h.Runtime.Render.Texts.Where(t => t.Visible && t.Layer == 500).Select(t => t.Text).ToList();
        Assert.True(lines.Count > 1, "not wrapped");
        // Wrapping may only split the text: no character is dropped, added or moved.
        Assert.Equal(text, string.Concat(lines));
        // Splitting by a word gives one piece more than it occurs. "Escape" occurs twice, so two
        // lines must hold it whole, and a break inside either one lowers the count.
        foreach (var word in new[] { "Start", "ボタン", "Escape" })
            Assert.True(lines.Count(l => l.Contains(word, StringComparison.Ordinal)) == text.Split(word).Length - 1, word + " is broken in: " + string.Join(" | ", lines));
        // Japanese typesetting does not let a line begin with a comma, a full stop or a long-vowel
        // mark.
        Assert.DoesNotContain(lines, l => "、。ー".Contains(l[0]));
    }

    /// <summary>The runner's resize loop in small: the full run is `Zorvane.Sim resize --song TurkishMarch`.</summary>
    [Fact]
    public async Task A_screen_resized_every_few_frames_keeps_its_fit_and_changes_nothing_in_the_play()
    {
        // Runs the simulator as a process of its own. The checks below match its printed sentences
        // word for word, so a change to that wording has to be made here too.
        var (code, output, errors) = await SimProcess.Run("resize", "--song", "TurkishMarch", "--frames", "900", "--every", "3", "--seed", "5");
        Assert.True(code == 0, output + errors);
        Assert.Contains("fit checks failed 0", output, StringComparison.Ordinal);
        Assert.Contains("the same as on a steady screen", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "No template UI/StageScreen")]
    [InlineData(true, "lacks one of the six boxes")]
    public void A_missing_or_incomplete_stage_screen_template_is_logged_and_the_stage_still_fits_and_plays(bool incomplete, string logged)
    {
        using var log = new LogCapture();
        // These fields are static and outlive a test. This test starts the harness directly, so it
        // clears whatever script an earlier one left there.
        GameLogic.Timeline = null;
        GameLogic.LoadStep = null;
        // Copies the usual assets and replaces the one entry under test, so everything else loads
        // as in a normal stage.
        var assets = new Dictionary<string, object>(TestShapes.Assets(2))
        {
            // Not a template at all, or one without the boxes.
            [Define._uiStageScreen] = incomplete ? UITemplate.Parse(Define._uiStageScreen, "{ \"type\": \"panel\", \"window\": false, \"children\": [ { \"name\": \"TopBox\" } ] }") : "not a template",
        };
        using var h = StageHarness.Start("TestSong", new StageHarnessOptions { ScriptAssemblies = new[] { typeof(GameLogic).Assembly }, Assets = assets });
        Assert.True(h.StepUntilPlaying());
        Assert.True(log.Has(LogLevel.Error, logged));
        h.Runtime.Screen.SetSize(1536, 2048);
        var layout = h.Game._Layout!;
        // The same numbers as the 1536x2048 row of Fits: without the template the stage still
        // needs its boxes, camera and score board, and the song still has to reach its result.
        Assert.Equal(new Vector2(0.125f, 0), layout._CenterBox.AnchorMin);
        Assert.Equal(1.777778f, h.Runtime.Render.Camera.HalfHeight, Eps);
        h.Game.SetScore(120);
        Assert.Equal("120", h.Game._scoreBoard!._Text);
        Assert.True(h.StepUntilResult(1000));
    }
}
