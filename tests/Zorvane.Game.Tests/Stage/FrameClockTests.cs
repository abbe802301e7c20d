using System.Collections;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Stage;

public class FrameClockTests
{
    [Fact]
    public void Frame_zero_runs_in_the_display_frame_the_song_starts()
    {
        var rec = new FrameRecorder();
        using var h = TestStage.Start(observer: rec);
        Assert.True(h.StepUntil(() => rec.Frames.Count > 0, 100));
        Assert.Equal(GameSystem.StateType.Play, h.Game._StateType);
        Assert.Equal(new[] { (0, false) }, rec.Frames);
        Assert.Equal(0, h.Song.PositionSamples);
        h.StepDisplayFrames(5);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, rec.Frames.Select(f => f.Frame));
        Assert.All(rec.Frames, f => Assert.False(f.CatchUp));
    }

    // clock frame, song frame -> catch-up frames first..last (none when first > last), then the normal frame (-1: none)
    [Theory]
    [InlineData(30, 100, 31, 99, 100)] // far behind: catch up to the song at once
    [InlineData(29, 31, 30, 30, 31)]   // a little behind: one extra catch-up frame
    [InlineData(20, 20, 0, -1, 21)]    // level: the next frame may lead the song by one
    [InlineData(21, 20, 0, -1, -1)]    // a frame ahead already: no frame at all (it would lead by two)
    [InlineData(26, 20, 0, -1, -1)]    // far ahead: no frame at all
    public void The_clock_follows_the_song(int clock, int song, int firstCatchUp, int lastCatchUp, int normal)
    {
        var rec = new FrameRecorder();
        using var h = TestStage.StartPlaying(observer: rec);
        h.StepDisplayFrames(clock);
        Assert.Equal(clock, h.Game._Frame);
        rec.Frames.Clear();

        h.Song.Time = song / 60.0;
        h.Runtime.Tick(1.0 / 60);

        var expected = new List<(int, bool)>();
        for (var f = firstCatchUp; f <= lastCatchUp; f++) expected.Add((f, true));
        if (normal >= 0) expected.Add((normal, false));
        Assert.Equal(expected, rec.Frames);
    }

    [Fact]
    public void Catch_up_frames_skip_drawing_but_still_move()
    {
        Bullet? b = null;
        IEnumerator Timeline(GameLogic logic)
        {
            b = logic._Stage.CreateBullet<Bullet>();
            b.Init(TestShapes.Dot, 0, 0, 0.25f, 0, 0.001f, 0);
            yield break;
        }
        using var h = TestStage.StartPlaying(Timeline);
        h.StepDisplayFrame();
        var drawnY = b!._shape!._trans.Position.Y;
        Assert.Equal(b._pos.Y, drawnY);

        h.Song.Time = 100 / 60.0;
        h.Runtime.Tick(1.0 / 60);
        Assert.Equal(100, h.Game._Frame);
        Assert.Equal(b._pos.Y, b._shape!._trans.Position.Y); // the last, normal frame draws
        Assert.True(b._pos.Y > drawnY);
    }

    [Fact]
    public void The_stage_ends_when_the_song_ends()
    {
        var rec = new FrameRecorder();
        using var h = TestStage.StartPlaying(songSeconds: 1, observer: rec);
        Assert.True(h.StepUntilResult(200));
        Assert.Equal(new[] { true }, rec.Results);
        Assert.Equal(60, h.Game._Frame);
        Assert.Equal(Enumerable.Range(0, 61), rec.Frames.Select(f => f.Frame));
    }

    // song seconds, display frames of the stall before the end -> the last frame of the play
    [Theory]
    [InlineData(1.0, 0, 60)]    // a song of exactly 60 frames: its last frame starts at its end
    [InlineData(1.01, 0, 61)]   // the frames the song covers and the one normal frame after it
    [InlineData(1.01, 30, 61)]  // a half-second display frame over the end: the frames it skipped still run
    public void The_play_ends_at_the_same_frame_however_late_the_end_is_seen(double seconds, int stallFrames, int lastFrame)
    {
        var rec = new FrameRecorder();
        using var h = TestStage.StartPlaying(songSeconds: seconds, observer: rec);
        h.StepDisplayFrames(60 - stallFrames - 1);
        h.Audio.AdvanceAll(48000); // one long display frame runs past the end of the song
        h.Runtime.Tick(0.5);
        Assert.Equal(GameSystem.StateType.Result, h.Game._StateType);
        Assert.Equal(Enumerable.Range(0, lastFrame + 1), rec.Frames.Select(f => f.Frame));
        Assert.False(rec.Frames[^1].CatchUp);
        Assert.Equal(new[] { true }, rec.Results);
    }

    [Fact]
    public void No_frame_runs_once_the_game_over_result_is_due()
    {
        IEnumerator Timeline(GameLogic logic)
        {
            yield return new WaitForAbsFrames(10);
            logic._Stage.SetGameOvered();
        }
        var rec = new FrameRecorder();
        using var h = TestStage.StartPlaying(Timeline, observer: rec);
        h.StepDisplayFrames(20);
        h.Song.Time = 400 / 60.0; // far ahead: the catch-up would run to frame 400
        h.Runtime.Tick(1.0 / 60);
        Assert.Equal(GameSystem.StateType.Result, h.Game._StateType);
        Assert.Equal(10 + GameSystem._gameOverResultDelay, rec.Frames[^1].Frame);
        Assert.Equal(new[] { false }, rec.Results);
    }

    [Fact]
    public void Start_frame_starts_the_song_there_and_catches_up()
    {
        var rec = new FrameRecorder();
        using var h = TestStage.StartPlaying(startFrame: 300, observer: rec);
        Assert.Equal(300, h.Game._Frame);
        Assert.Equal(300, rec.Frames.Count(f => f.CatchUp));
        Assert.False(rec.Frames[^1].CatchUp);
        // Invincible up to and including the start frame.
        Assert.True(h.Game.IsPlayerInvincible());
        h.StepDisplayFrame();
        Assert.False(h.Game.IsPlayerInvincible());
    }
}
