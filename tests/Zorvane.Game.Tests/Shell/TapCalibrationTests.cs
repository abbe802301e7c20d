/*
 * Tests the audio offset measurement at two levels. The first tests feed beat and tap times
 * straight to TapCalibration and check which taps count and what median results. The last one
 * opens the options page in a running engine, starts the calibration window from its button and
 * plays the tapper frame by frame with the Submit button. It then reads the outcome from the
 * preferences and from the page's status text.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

public sealed class TapCalibrationTests : IDisposable
{
    /// <summary>
    /// The calculation tests make no runtime, so shutdown depends on there being a current one.
    /// </summary>
    public void Dispose()
    {
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        GameBoot.ResetProcessState();
    }

    /// <summary>
    /// Beats run from 1.0 s to 24.4 s, 0.6 s apart. Half a gap is 0.3 s, so even the 0.299 s case
    /// is nearest to its own beat and is dropped for its distance, not matched to the next beat.
    /// </summary>
    private static readonly double[] Beats = Enumerable.Range(0, 40).Select(i => 1.0 + i * 0.6).ToArray();

    /// <summary>Taps on beats 0, 1, 2, ... each late by the given seconds.</summary>
    private static double[] Taps(params double[] late) => late.Select((d, i) => Beats[i] + d).ToArray();

    /// <summary>
    /// A null expectation means no offset can be given. In the 250 ms case 19 taps go in, three are
    /// dropped and the remaining 16 still suffice; with 15 good taps and two dropped ones the
    /// result is null.
    /// </summary>
    public static TheoryData<string, double[], int?> Cases => new()
    {
        // name, taps (late by, in order), expected offset
        { "sixteen steady taps", Enumerable.Repeat(0.080, 16).ToArray(), 80 },
        { "even count: mean of the middle two", [.. Enumerable.Repeat(0.040, 8), .. Enumerable.Repeat(0.060, 8)], 50 },
        { "odd count: the middle", [.. Enumerable.Repeat(0.010, 8), 0.030, .. Enumerable.Repeat(0.200, 8)], 30 },
        { "early taps count negative", Enumerable.Repeat(-0.035, 16).ToArray(), -35 },
        { "taps beyond 250 ms are dropped", [.. Enumerable.Repeat(0.100, 16), 0.290, 0.299, -0.260], 100 },
        { "250 ms itself still counts", [.. Enumerable.Repeat(0.250, 16)], 250 },
        { "fifteen good taps are too few", [.. Enumerable.Repeat(0.100, 15), 0.280, 0.290], null },
        { "no taps", [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_offset_is_the_median_of_the_taps_that_count(string name, double[] late, int? expected)
    {
        Assert.True(name.Length > 0);
        Assert.Equal(expected, TapCalibration.MedianOffsetMs(Beats, Taps(late), TapCalibration._requiredTaps));
    }

    [Fact]
    public void A_tap_just_before_a_beat_counts_once_that_beat_was_played()
    {
        var c = new TapCalibration();
        c.AddBeat(1.0);
        c.AddTap(1.4); // 0.4 s after the first beat, 0.2 s before the next
        // With only the first beat known the tap is 400 ms off and is not accepted. The beat at
        // 1.6 s makes the same tap 200 ms early, so acceptance has to be worked out again as beats
        // arrive.
        Assert.Equal(0, c._AcceptedTaps);
        c.AddBeat(1.6);
        Assert.Equal(1, c._AcceptedTaps);
        Assert.Equal(-200, TapCalibration.MedianOffsetMs(c._Beats, c._Taps, 1));
    }

    /// <summary>
    /// The scene callback fills ui while LoadSceneNow runs, so the window can be opened right after
    /// it.
    /// </summary>
    private static (Runtime, UISystem, UIOption) OpenOptions(Preferences prefs)
    {
        GameBoot.ResetProcessState();
        var rt = new Runtime(new RuntimeOptions { Preferences = prefs });
        rt.MakeCurrent();
        Define.InitCommonSystems();
        UISystem ui = null!;
        rt.Scenes.Register("W", scene =>
        {
            ui = scene.Add(new UISystem());
            scene.Add(new SceneSystem());
        });
        rt.Scenes.LoadSceneNow("W");
        return (rt, ui, Assert.IsType<UIOption>(ui.OpenWindow(Define._uiOptionPath)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_with_Enter_sets_the_offset_and_a_player_who_misses_keeps_the_old_one(bool onTheBeat)
    {
        var prefs = new Preferences();
        // An offset unlike the default or the measured one shows whether a failed run leaves the
        // stored value alone.
        prefs.SetInt(Config._audioOffsetKey, -20);
        var (rt, ui, page) = OpenOptions(prefs);
        page.Find<UIButton>(UIOption._calibrateButtonName)!.Click();
        var window = Assert.IsType<UICalibration>(ui.GetTopWindow());
        // Counts the frames left until the next press; -1 means none is pending.
        var tapIn = -1;
        // The bound is 40 seconds of frames, so a window that never closes fails the assertion
        // below and does not hang the test.
        for (var frame = 0; frame < 60 * 40 && window.IsInScene; frame++)
        {
            // Enter goes down 8 display frames (133 ms) after each click, or about halfway between the clicks.
            var beats = window._calibration._Beats.Count;
            // At most one press is pending, and only while there are fewer taps than beats. A beat
            // is seen one frame after its tick, so a countdown of 7 presses 8 frames after it and
            // 18 presses 19 frames after it, about 317 ms.
            if (beats > 0 && tapIn < 0 && window._calibration._Taps.Count < beats) tapIn = onTheBeat ? 7 : 18;
            // The press is read before the countdown moves on, so the button is down for a single
            // frame and each tap is a new press.
            var press = tapIn == 0;
            if (tapIn >= 0) tapIn--;
            rt.Input.SetButton(UIInputNames.Submit, press);
            rt.Tick(1 / 60.0);
        }
        Assert.False(window.IsInScene);
        var stored = prefs.GetInt(Config._audioOffsetKey);
        var status = page.Find<UIText>(UIOption._calibrationStatusName)!.Text;
        if (onTheBeat)
        {
            Assert.Equal(133, stored);
            Assert.Equal(OptionText.Milliseconds(stored), page.Find<UIText>("AudioOffsetValue")!.Text);
            Assert.Equal("Audio offset measured and set", status);
        }
        else
        {
            Assert.Equal(-20, stored);
            // Missed taps do not end the run early: the window closes only once its full number of
            // beats has been played.
            Assert.Equal(UICalibration._maxBeats, window._calibration._Beats.Count);
            Assert.Equal("Too few taps on the beat: the offset is unchanged", status);
        }
        Assert.Same(page, ui.GetTopWindow());
    }
}
