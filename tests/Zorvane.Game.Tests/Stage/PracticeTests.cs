/*
 * Plays short songs to their result, with and without practice settings, and checks what each play
 * leaves in the preferences, the result window and the score service. A test builds a stage
 * through the harness, steps it by display frames until it plays, ends or is refused, then reads
 * the window and the preferences. Section tests add a FrameRecorder, whose load count and frame
 * list show where a pass began and ended. The iterators at the end are timelines that give a play
 * a score or a death to react to.
 */
using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>A play with practice settings writes no record and reports nothing; its retry is practice too.</summary>
public sealed class PracticeTests
{

    /// <summary>
    /// The theory compares these names literally when it builds its options, so a name added here
    /// needs a matching comparison there; without one the play would start with no practice setting
    /// and fail on _IsPractice.
    /// </summary>
    public static TheoryData<string> Settings => new() { "invincible", "start frame", "spawn point" };

    [Fact]
    public void Practice_is_any_setting_beyond_the_song_itself()
    {
        var beat = new BeatInfo { _namespace = "TestSong" };
        Assert.False(new TestInfo(beat)._IsPractice); // the desktop names its song this way
        Assert.True(new TestInfo(beat, forScreenshot: true)._IsPractice); // freezes, so it never reaches a result
        Assert.True(new TestInfo(beat, isInvincible: true)._IsPractice);
        // A start just one frame in is already practice.
        Assert.True(new TestInfo(beat, startFrame: 1)._IsPractice);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_practice_clear_writes_nothing_shows_the_stored_high_score_and_says_Practice(string setting)
    {
        var prefs = new Preferences();
        prefs.SetInt("Song_TestSong_HighScore", 500);
        var options = new StageHarnessOptions
        {
            Invincible = setting == "invincible",
            StartFrame = setting == "start frame" ? 30 : 0,
            PlayerSpawnPos = setting == "spawn point" ? new Vector2(0.2f, -0.5f) : null,
            Preferences = prefs,
            ScriptAssemblies = new[] { typeof(GameLogic).Assembly },
            Assets = TestShapes.Assets(1),
        };
        // These hooks are static and this test bypasses TestStage, so a timeline or load step set
        // by an earlier test would otherwise run here.
        GameLogic.Timeline = null;
        GameLogic.LoadStep = null;
        using var log = new LogCapture();
        using var h = StageHarness.Start("TestSong", options);
        var games = TestGames.SignIn(h.Runtime); // so a report would reach the service
        for (var play = 0; play < 2; play++) // the retry of a practice play is practice too
        {
            Assert.True(h.StepUntilPlaying());
            // 900 beats the stored 500, so it is the practice rule, not a low score, that keeps
            // the record from being written.
            h.Game.SetScore(900);
            Assert.True(h.StepUntilResult(200));
            var result = h.Game._UIResult!;
            Assert.True(result._Cleared);
            Assert.True(result._IsPractice);
            Assert.False(result._IsNewRecord);
            // The leaderboard is not offered: its button can be neither focused nor pressed.
            Assert.False(result._IsLeaderboardOffered);
            Assert.False(result._leaderboard!.Interactable);
            Assert.DoesNotContain(result._leaderboard, h.Runtime.UI.FocusableControls);
            // The button and its handler are tried separately: the click must stop at the disabled
            // control, and the handler must refuse even when called directly.
            result._leaderboard.Click();
            result.OnLeaderboardClicked();
            Assert.Empty(games.ScreensShown);
            Assert.Equal(500, result._HighScore);
            Assert.Equal(500, prefs.GetInt("Song_TestSong_HighScore"));
            Assert.False(prefs.HasKey("Song_TestSong_Cleared"));
            // One more display frame gives a late report the chance to arrive before the count is
            // read.
            h.StepDisplayFrame();
            Assert.Equal(0, games.ReportCount);
            // The first retry leads into the second pass, which must give the same result; the
            // last one is dropped with the harness.
            h.Game.Retry();
        }
    }

    [Fact]
    public void A_play_from_the_start_is_recorded_and_reported()
    {
        var prefs = new Preferences();
        using var log = new LogCapture();
        // The preferences start empty, so 900 is a new record and both keys read below can only
        // come from this play.
        using var h = TestStage.StartPlaying(songSeconds: 1, preferences: prefs);
        h.Game.SetScore(900);
        Assert.True(h.StepUntilResult(200));
        Assert.False(h.Game._UIResult!._IsPractice);
        Assert.True(h.Game._UIResult._IsNewRecord);
        var board = h.Game._UIResult._leaderboard!;
        Assert.True(board.Interactable);
        board.Click();
        Assert.Equal(new[] { "leaderboard:" + TestGames.BoardId }, TestGames.Service.ScreensShown);
        Assert.Equal(900, prefs.GetInt("Song_TestSong_HighScore"));
        Assert.Equal(1, prefs.GetInt("Song_TestSong_Cleared"));
        h.StepDisplayFrame(); // the service answers in a later frame
        Assert.True(log.Has(LogLevel.Information, "[ZtSocial] Achievement reported successfully. achievementID: " + TestGames.ClearId + ", progress: 100"));
        Assert.True(log.Has(LogLevel.Information, "[ZtSocial] Score reported successfully. board: " + TestGames.BoardId + ", score: 900"));
    }

    [Theory]
    [InlineData(180, false)] // a 3 s song has frames 0 to 179
    [InlineData(5000, false)]
    [InlineData(179, true)]
    public void A_start_frame_past_the_end_of_the_music_is_refused_in_the_loading_window(int startFrame, bool plays)
    {
        using var log = new LogCapture();
        using var h = TestStage.Start(songSeconds: 3, startFrame: startFrame);
        // A refused start never reaches play, so StepUntilPlaying gives up after its limit of 30
        // and returns false; for frame 179 it must return true.
        Assert.Equal(plays, h.StepUntilPlaying(30));
        if (plays) return;
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
        // 3 s at 60 frames a second are 180 frames, numbered 0 to 179, so 180 is the first start
        // frame refused.
        Assert.Equal("The start frame " + startFrame + " is past the end of this song's music (0:03, frames 0 to 179).", h.Game._UILoading!._ErrorText);
        Assert.True(log.Has(LogLevel.Error, "[GameSystem] Start frame " + startFrame + " is past the end of the song (180 frames)"));
    }

    [Fact]
    public void The_catalog_length_of_a_song_is_its_built_in_audio_in_whole_seconds()
    {
        Assert.Equal(153, SongLengths.GetCatalogSeconds("TurkishMarch"));
        Assert.Null(SongLengths.GetCatalogSeconds("NoSuchSong"));
        // 153 s times 60 is 9180 frames, so 9179 is the last valid start and 9180 the first
        // refused; the same 153 s give the 2:33 in the message.
        Assert.Null(SongLengths.CheckStartFrame("TurkishMarch", 9179, 153));
        Assert.Equal("--start-frame 9180 is at or past the end of TurkishMarch (2:33 long, frames 0 to 9179)", SongLengths.CheckStartFrame("TurkishMarch", 9180, 153));
        // With no known length there is nothing to check against, so even a huge start frame
        // passes.
        Assert.Null(SongLengths.CheckStartFrame("NoSuchSong", 100_000, null));
    }

    [Fact]
    public void A_section_ends_in_a_practice_result_at_its_last_frame_and_records_nothing()
    {
        var prefs = new Preferences();
        var frames = new FrameRecorder();
        // The end of a section is inclusive: from 120 to 299 it covers 180 frames, though the song
        // has 600. The timeline scores inside that span, so there are points that a recorded play
        // would store.
        using var h = TestStage.Start(Scores, songSeconds: 10, startFrame: 120, preferences: prefs, observer: frames, section: (End: 299, Loop: false));
        Assert.True(h.StepUntilResult(2000));
        // The last frame run is the section's end itself, neither one before it nor one after.
        Assert.Equal(299, frames.Frames[^1].Frame);
        Assert.True(h.Game._UIResult!._IsPractice);
        Assert.True(h.Game._UIResult._Cleared);
        Assert.False(prefs.HasKey("Song_TestSong_HighScore"));
        Assert.False(prefs.HasKey("Song_TestSong_Cleared"));
        h.StepDisplayFrame();
        Assert.Equal(0, TestGames.Service.ReportCount);
    }

    [Theory]
    [InlineData(false)] // the section's end
    [InlineData(true)] // a death inside it
    public void A_looped_section_starts_again_from_its_start_on_a_death_and_at_its_end(bool dies)
    {
        var prefs = new Preferences();
        var frames = new FrameRecorder();
        // The death at 200 falls between the section's start at 120 and its end at 299, so that
        // pass ends early. Scores ignores its argument, which is why null will do.
        using var h = TestStage.Start(_ => dies ? DiesAt(200) : Scores(null!), songSeconds: 10, startFrame: 120, preferences: prefs, observer: frames,
            section: (End: 299, Loop: true));
        for (var pass = 1; pass <= 3; pass++)
        {
            // The load count tells the passes apart: it is 1 during the first pass and grows by
            // one with each restart, so waiting for the Play state alone could not show which pass
            // is running.
            Assert.True(h.StepUntil(() => frames.Loads == pass && h.Game._StateType == GameSystem.StateType.Play), "pass " + pass + " did not start");
            Assert.True(h.StepUntil(() => frames.Loads > pass, 2000), "pass " + pass + " did not start again");
            // Each pass ran from the section's start, and no further than its end (or the death's result delay).
            var pass_ = frames.Frames.Where(f => !f.CatchUp).Select(f => f.Frame).ToList();
            Assert.Contains(120, frames.Frames.Select(f => f.Frame));
            // Catch-up frames are left out of the maximum, while the check for frame 120 above
            // looks at the whole list.
            Assert.True(pass_.Max() <= 299);
            // Emptied so that the next pass is judged by its own frames; otherwise frame 120 of
            // this pass would satisfy the check for the next.
            frames.Frames.Clear();
        }
        // Neither a death nor the section's end may show a result while looping; both go straight
        // to another load.
        Assert.Empty(frames.Results);
        Assert.False(prefs.HasKey("Song_TestSong_HighScore"));
    }

    /// <summary>
    /// Adds 100 points after 130 frames, which falls after the start frame of 120 that the section
    /// tests use.
    /// </summary>
    private static IEnumerator Scores(GameLogic _)
    {
        yield return new WaitForFrames(130);
        GameSystem._Instance!.SetScoreDelta(100);
    }

    /// <summary>
    /// Ends the play as a game over once the given number of frames has passed.
    /// </summary>
    private static IEnumerator DiesAt(int frame)
    {
        yield return new WaitForFrames(frame);
        GameSystem._Instance!.SetGameOvered();
    }
}
