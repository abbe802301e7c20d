/*
 * Plays a short test song on the headless stage and checks how the game moves between loading,
 * play, pause, game over and result. The tests build a stage through TestStage or StageHarness,
 * step it by display frames, press keys through the fake input and read the game's state, windows,
 * preferences and log. Song lengths turn into frame counts at 60 frames a second, so a one-second
 * song ends at frame 60, and many expected numbers follow from that. Input is only seen when a
 * display frame is stepped, so every press needs a step before its effect is checked.
 */
using System.Collections;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

public class DriverTests
{
    /// <summary>
    /// Puts a ship on the stage at once and, when the play reaches deathFrame, a bullet on the very
    /// same point, so the hit falls on a known frame without any steering or aiming.
    /// </summary>
    private static IEnumerator ShipAndBulletAt(int deathFrame)
    {
        var gs = GameSystem._Instance!;
        gs.CreatePlayer<TestShip>().Init(TestShapes.Ship, 0, -0.7f, 0);
        yield return new WaitForAbsFrames(deathFrame);
        gs.CreateBullet<Bullet>().Init(TestShapes.Dot, 0, -0.7f, 0, 0, 0, 0);
    }

    [Fact]
    public void A_death_gives_game_over_120_frames_later_and_keeps_the_cleared_flag()
    {
        // The bullet comes at frame 100 and the result 120 frames later, hence 220 below. The
        // ten-second song would last 600 frames, so its end cannot cut the game over short.
        var prefs = new Preferences();
        var rec = new FrameRecorder();
        using var h = TestStage.StartPlaying(_ => ShipAndBulletAt(100), songSeconds: 10, preferences: prefs, observer: rec);
        h.Game.SetScore(0);
        Assert.True(h.StepUntil(() => h.Game._IsGameOvered, 200));
        // The song is silenced but keeps running: the frame clock follows the song's position, and
        // the 120 frames of the game over still have to be counted.
        Assert.True(h.Song.Mute);
        Assert.True(h.Song.IsPlaying);
        Assert.True(h.StepUntilResult(400));
        Assert.Equal(220, h.Game._Frame);
        Assert.Equal(new[] { false }, rec.Results);
        // The key must be absent, not merely zero: a failed play writes no cleared flag.
        Assert.False(prefs.HasKey("Song_TestSong_Cleared"));
        Assert.False(h.Game._UIResult!._Cleared);
        Assert.Empty(h.Game._Players);
    }

    [Fact]
    public void The_song_ending_first_ends_a_game_over_early()
    {
        var rec = new FrameRecorder();
        // A death at frame 30 would bring the result at frame 150, but the one-second song is over
        // at frame 60. The result comes then, and still counts as not cleared.
        using var h = TestStage.StartPlaying(_ => ShipAndBulletAt(30), songSeconds: 1, observer: rec);
        Assert.True(h.StepUntilResult(400));
        Assert.Equal(60, h.Game._Frame);
        Assert.Equal(new[] { false }, rec.Results);
    }

    [Theory]
    [InlineData(0, 500, 500, true)]   // first clear: stored and a new record
    [InlineData(500, 500, 500, false)] // equal to the record: nothing written, no record
    [InlineData(900, 500, 900, false)] // below the record
    public void The_result_keeps_the_high_score(int stored, int score, int shownHigh, bool newRecord)
    {
        var prefs = new Preferences();
        // A stored value of 0 stands for no record, so the key is left out altogether, as on a
        // first play.
        if (stored > 0) prefs.SetInt("Song_TestSong_HighScore", stored);
        using var h = TestStage.StartPlaying(songSeconds: 0.5, preferences: prefs);
        h.Game.SetScore(score);
        Assert.True(h.StepUntilResult(100));
        var result = h.Game._UIResult!;
        Assert.True(result.IsOpen);
        Assert.True(result._Cleared);
        Assert.Equal(score, result._Score);
        Assert.Equal(shownHigh, result._HighScore);
        Assert.Equal(newRecord, result._IsNewRecord);
        // The stored score may only rise: with 900 stored and 500 played it stays 900, with
        // nothing stored it becomes 500.
        Assert.Equal(Math.Max(stored, score), prefs.GetInt("Song_TestSong_HighScore"));
        Assert.Equal(1, prefs.GetInt("Song_TestSong_Cleared"));
    }

    [Theory]
    [InlineData("driver")]
    [InlineData("result window Start")]
    [InlineData("result window Escape")]
    [InlineData("pause window Start")]
    public void Retry_replays_the_same_random_sequence_with_the_same_script(string how)
    {
        // Kept outside the script's reach: a snapshot copies whatever the script's routines hold.
        var draws = _draws = new List<float>();
        // Draws one random number in each of the first five frames. A static local function cannot
        // capture the test's list, so it reaches the same list through the _draws field.
        static IEnumerator Timeline(GameLogic logic)
        {
            for (var i = 0; i < 5; i++)
            {
                _draws!.Add(GameSystem._Instance!.GetRandom01());
                yield return null;
            }
        }
        using var h = TestStage.StartPlaying(Timeline, songSeconds: 0.5);
        var script = h.Game._Logic;
        Assert.True(h.StepUntilResult(100));
        // A copy is needed, because the list itself is emptied and filled again by the replay.
        var first = draws.ToList();
        draws.Clear();
        if (how == "pause window Start")
        {
            // A retry from the middle of a play: the first draws are made again, then paused there.
            h.Game.Retry();
            Assert.True(h.StepUntilPlaying());
            h.StepDisplayFrames(2);
            Press(h, () => h.Input.SetKey(EngineKey.Menu, true), () => h.Input.SetKey(EngineKey.Menu, false));
            Assert.True(h.Game._UIPause!.IsOpen);
            // Drops the draws made before the pause, so that only those after the retry from the
            // window are compared.
            draws.Clear();
        }
        switch (how)
        {
            case "driver": h.Game.Retry(); break;
            case "result window Escape": h.Input.SetKey(EngineKey.Escape, true); h.StepDisplayFrame(); h.Input.SetKey(EngineKey.Escape, false); break;
            // Serves both Start cases: the same button retries from whichever window is open,
            // result or pause.
            default: h.Input.SetButton("Start", true); h.StepDisplayFrame(); h.Input.SetButton("Start", false); break;
        }
        // The play's start is restored at once: no loading, and the first frame at most one display frame later.
        Assert.Equal(GameSystem.StateType.Play, h.Game._StateType);
        // The same script object shows that the retry went back to the start of the play without
        // building the song's logic anew.
        Assert.Same(script, h.Game._Logic);
        Assert.InRange(h.Game._Frame, -1, 0);
        Assert.True(h.StepUntilResult(100));
        Assert.Equal(first, draws);
        // Five different values prove that all five draws were made and that the comparison above
        // did not pass on a constant sequence.
        Assert.Equal(5, first.Distinct().Count());
    }

    [Fact]
    public void Pause_freezes_the_stage_and_the_engine_time_and_acts_only_while_playing()
    {
        using var h = TestStage.Start();
        h.Game.StartPause();
        Assert.False(h.Game._IsPaused); // still loading
        Assert.True(h.StepUntilPlaying());
        // A scale other than 1 tells a restored time scale from one merely reset to 1 on resuming.
        h.Runtime.Time.TimeScale = 0.5f;
        h.StepDisplayFrames(10);
        var frame = h.Game._Frame;
        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrame();
        h.Input.SetKey(EngineKey.Escape, false);
        Assert.True(h.Game._IsPaused);
        Assert.True(h.Game._UIPause!.IsOpen);
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        var position = h.Song.PositionSamples;
        // Had this call saved the time scale again, it would have saved the paused 0, and the
        // check for 0.5 after resuming would fail.
        h.Game.StartPause(); // a second pause changes nothing
        h.StepDisplayFrames(30);
        Assert.Equal(frame, h.Game._Frame);
        Assert.Equal(position, h.Song.PositionSamples);

        h.Input.SetKey(EngineKey.Escape, true); // the pause window takes Escape and resumes
        h.StepDisplayFrame();
        h.Input.SetKey(EngineKey.Escape, false);
        Assert.False(h.Game._IsPaused);
        Assert.Equal(0.5f, h.Runtime.Time.TimeScale);
        Assert.True(h.Song.IsPlaying);
        Assert.Equal(position, h.Song.PositionSamples); // the song goes on from where it stopped, not from its start
        h.StepDisplayFrame();
        // One display frame at 60 Hz plays a sixtieth of a second of samples, for example 800 at a
        // rate of 48000.
        Assert.Equal(position + h.Song.SampleRate / 60, h.Song.PositionSamples);
        // The song had played one more frame before the pause took hold: the clock catches it up.
        Assert.Equal(frame + 2, h.Game._Frame);
    }

    [Fact]
    public void Start_retries_from_the_pause_window_and_from_the_result_window()
    {
        using var h = TestStage.StartPlaying(songSeconds: 1);
        h.StepDisplayFrames(10);
        Press(h, () => h.Input.SetKey(EngineKey.Escape, true), () => h.Input.SetKey(EngineKey.Escape, false));
        Assert.True(h.Game._UIPause!.IsOpen);
        Press(h, () => h.Input.SetButton("Start", true), () => h.Input.SetButton("Start", false));
        Assert.False(h.Game._UIPause.IsOpen);
        Assert.False(h.Game._IsPaused);
        Assert.Equal(GameSystem.StateType.Play, h.Game._StateType);
        // A count still at 1 after the retry means that the song's loading step did not run again.
        Assert.Equal(1, h.Game.GetLogic<GameLogic>()!.LoadCount);

        Assert.True(h.StepUntilResult(200));
        Assert.True(h.Game._UIResult!.IsOpen);
        Press(h, () => h.Input.SetKey(EngineKey.Escape, true), () => h.Input.SetKey(EngineKey.Escape, false));
        Assert.False(h.Game._UIResult.IsOpen);
        Assert.True(h.StepUntilPlaying());
        Assert.Equal(1, h.Game.GetLogic<GameLogic>()!.LoadCount);
    }

    /// <summary>
    /// At 60 display frames a second 0.4 s is 24 frames, so 10 frames fall short of the retry and
    /// 30 go past it.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(30, true)]
    public void Start_pauses_at_once_and_held_on_for_0_4_s_retries_with_a_ring_that_fills(int heldFrames, bool retries)
    {
        using var h = TestStage.StartPlaying(songSeconds: 3);
        h.StepDisplayFrames(60);
        var pause = h.Game._UIPause!;
        var ring = pause.Find<UIImage>("RetryRing")!;
        h.Input.SetButton("Start", true);
        // This one press both opens the pause window and begins the hold that the ring measures.
        h.StepDisplayFrame();
        Assert.True(h.Game._IsPaused);
        Assert.True(pause.IsOpen);
        var images = new List<string?>();
        // Stops early once the window closes, since a retry comes before the 30 frames are used
        // up.
        for (var i = 0; i < heldFrames && pause.IsOpen; i++)
        {
            images.Add(ring.Active ? ring.Image : null);
            h.StepDisplayFrame();
        }
        h.Input.SetButton("Start", false);
        h.StepDisplayFrame();
        // The ring fills step by step while held, and goes when the key is let go or the play retries.
        Assert.Equal(images.Where(i => i != null).Order(StringComparer.Ordinal), images.Where(i => i != null));
        // A hidden ring is recorded as null and counts as one value, so at least five different
        // ring pictures must have been seen.
        Assert.True(images.Distinct().Count() > 5);
        Assert.False(ring.Active);
        Assert.Equal(retries, !pause.IsOpen);
        // The pause came at about frame 60, so a frame below 30 can only mean that the play began
        // again.
        Assert.Equal(retries, h.Game._Frame < 30);
        Assert.Equal(!retries, h.Game._IsPaused);
    }

    /// <summary>
    /// Kept per thread, so tests running on other threads cannot mix their draws into this list.
    /// </summary>
    [ThreadStatic] private static List<float>? _draws;

    /// <summary>
    /// Gives the press and the release a display frame each, so a later press of the same key
    /// counts as a new one.
    /// </summary>
    private static void Press(StageHarness h, Action down, Action up)
    {
        down();
        h.StepDisplayFrame();
        up();
        h.StepDisplayFrame();
    }

    [Fact]
    public void Screenshot_mode_freezes_after_the_first_display_frame_without_a_window()
    {
        // The play starts at frame 120 and must stay there: the pause takes hold without the
        // window that a player's pause opens.
        using var h = TestStage.Start(forScreenshot: true, startFrame: 120);
        Assert.True(h.StepUntilPlaying());
        Assert.True(h.Game._IsPaused);
        Assert.False(h.Game._UIPause!.IsOpen);
        Assert.Equal(120, h.Game._Frame);
        h.StepDisplayFrames(10);
        Assert.Equal(120, h.Game._Frame);
    }

    [Theory]
    [InlineData("NoSuchSong", "[GameSystem] Invalid namespcae:NoSuchSong")]
    [InlineData("NotAScript", "[GameSystem] Invalid namespcae:NotAScript")]
    public void A_song_without_a_script_shows_the_failure_and_escape_leaves(string ns, string logLine)
    {
        // Capturing has to begin before the stage starts, or an error logged during the start
        // could be missed.
        using var log = new LogCapture();
        using var h = StageHarness.Start(ns, new StageHarnessOptions { ScriptAssemblies = new[] { typeof(GameLogic).Assembly } });
        h.StepDisplayFrames(5);
        Assert.True(log.Has(LogLevel.Error, logLine));
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
        // The screen is fitted as for a play, so the header's pieces lie in the top box, not over the message.
        var fit = CameraFit.For(h.Runtime.Screen);
        Assert.Equal(1f - fit._topBoxHeightRate, h.Game._Layout!._TopBox.AnchorMin.Y, 5);
        Assert.Equal(1f - fit._topBoxHeightRate, h.Game._Layout._GameArea.AnchorMax.Y, 5);
        Assert.NotNull(h.Game._UILoading!._ErrorText);
        Assert.True(h.Game._UILoading.IsOpen);
        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrames(2);
        Assert.Equal(SceneName._BeatList, h.Runtime.Scenes.Current?.Name); // back to the song list
    }

    private static System.Collections.IEnumerator NeverLoads()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Escape_leaves_a_stage_that_is_still_loading()
    {
        // A loading step that yields forever keeps the stage in its loading state for as long as
        // the test needs.
        using var h = TestStage.Start(loadStep: NeverLoads);
        h.StepDisplayFrames(30);
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
        // No error text shows that the stage is still loading and has not failed, which is the
        // other way to remain in this state.
        Assert.Null(h.Game._UILoading!._ErrorText);
        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrames(2);
        Assert.True(h.LeftStage);
    }

    [Fact]
    public void A_song_whose_audio_is_missing_does_not_hang_behind_the_loading_window()
    {
        using var log = new LogCapture();
        // Takes out the song's audio alone, so the script is still found and the load fails on the
        // sound.
        var assets = TestShapes.Assets().Where(kv => kv.Key != "Sounds/TestSong").ToDictionary(kv => kv.Key, kv => kv.Value);
        using var h = StageHarness.Start("TestSong", new StageHarnessOptions { ScriptAssemblies = new[] { typeof(GameLogic).Assembly }, Assets = assets });
        h.StepDisplayFrames(5);
        Assert.True(log.Has(LogLevel.Error, "[GameSystem] Invalid song audio:Sounds/TestSong"));
        Assert.NotNull(h.Game._LoadError);
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
    }

    [Fact]
    public void Leaving_the_scene_clears_the_instance_and_restores_a_paused_time_scale()
    {
        // Not a using declaration, because disposing the harness is the step under test and the
        // checks come after it. The pause has set the time scale to 0, so the 1 below must come
        // from leaving.
        var h = TestStage.StartPlaying();
        h.Game.StartPause();
        h.Dispose();
        Assert.Null(GameSystem._Instance);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }
}
