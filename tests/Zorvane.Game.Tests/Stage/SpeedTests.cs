using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>A practice play at a lower speed: the same simulated frames, each 1/60 s of song time, run slower.</summary>
public sealed class SpeedTests
{
    [Theory]
    [InlineData(100, -1, 95)]
    [InlineData(100, 1, 100)]
    [InlineData(50, -1, 50)]
    [InlineData(50, 1, 55)]
    [InlineData(75, -1, 70)]
    [InlineData(72, 1, 75)] // off the grid: to the next step
    [InlineData(72, -1, 70)]
    public void A_step_moves_along_the_five_percent_grid_within_half_and_full_speed(int from, int direction, int to) =>
        Assert.Equal(to, StageSpeed.Step(from, direction));

    [Fact]
    public void A_whole_song_practised_at_half_speed_runs_to_the_same_last_frame_as_at_full_speed()
    {
        // A score rendered slower keeps its last release's length, so its slower clip is a little shorter than twice the
        // song: the play's end is the song's own, not the slower clip's halved.
        int LastFrame(int percent)
        {
            using var h = StageHarness.Start("Calc", new StageHarnessOptions { Invincible = true, Section = (0, false), SpeedPercent = percent });
            Assert.True(h.StepUntilPlaying());
            Assert.True(h.StepUntilResult());
            return h.Game._Frame;
        }
        Assert.Equal(LastFrame(100), LastFrame(50));
    }

    [Fact]
    public void At_half_speed_the_frame_lock_runs_a_frame_every_second_display_frame_and_a_step_goes_on_from_the_same_song_position()
    {
        var frames = new FrameRecorder();
        using var h = TestStage.Start(songSeconds: 20, observer: frames, section: (End: 0, Loop: false), speedPercent: 50);
        Assert.True(h.StepUntilPlaying());
        Assert.Equal(50, h.Game._SpeedPercent);
        Assert.Equal(50, Assert.IsType<VarispeedClip>(h.Song.Clip).Percent);
        frames.Frames.Clear();
        h.StepDisplayFrames(240);
        // 4 s of the slower music are 2 s of the song: 120 frames, none of them a catch-up.
        Assert.Equal(4.0, h.Song.Time, 1e-9);
        Assert.Equal(2.0, h.Game._SongSeconds, 1e-9);
        Assert.InRange(frames.Frames.Count, 119, 121);
        Assert.DoesNotContain(frames.Frames, f => f.CatchUp);

        var at = h.Game._SongSeconds;
        var frame = h.Game._Frame;
        h.Input.SetButton(ButtonName._faster, true);
        h.StepDisplayFrame();
        h.Input.SetButton(ButtonName._faster, false);
        Assert.Equal(55, h.Game._SpeedPercent);
        Assert.Equal(55, Assert.IsType<VarispeedClip>(h.Song.Clip).Percent);
        Assert.Equal("Speed 55 %", h.Game._captions!._ShownNotice); // shown a moment on the stage
        // The press's display frame played at the old speed, the next at the new one: no jump either way.
        Assert.Equal(at + 0.5 / 60, h.Game._SongSeconds, 1.0 / 48000); // a sample of rounding
        h.StepDisplayFrame();
        Assert.Equal(at + 1.05 / 60, h.Game._SongSeconds, 1.0 / 48000); // a sample of rounding
        Assert.InRange(h.Game._Frame, frame, frame + 2);
        frames.Frames.Clear();
        h.StepDisplayFrames(600);
        Assert.InRange(frames.Frames.Count, 329, 331);
        Assert.DoesNotContain(frames.Frames, f => f.CatchUp);
        Assert.Null(h.Game._captions._ShownNotice);
        h.Runtime.Localization.CurrentLocaleId.Value = 1;
        h.Game.SetSpeed(50);
        Assert.Equal("速度 50 %", h.Game._captions._ShownNotice);
        h.Game.SetSpeed(55);

        // The speed of a retry is the one the play had.
        h.Game.Retry();
        Assert.True(h.StepUntilPlaying());
        Assert.Equal(55, h.Game._SpeedPercent);
    }

    [Fact]
    public void A_play_that_is_not_practice_keeps_its_speed()
    {
        using var h = TestStage.StartPlaying(songSeconds: 5);
        h.Input.SetButton(ButtonName._slower, true);
        h.StepDisplayFrame();
        h.Game.SetSpeed(50);
        Assert.Equal(100, h.Game._SpeedPercent);
        Assert.IsType<SilentClip>(h.Song.Clip);
    }

    [Fact]
    public void A_song_at_half_speed_plays_its_score_slower_and_reaches_the_same_state_at_the_same_frame()
    {
        StateHashes HashAt(int percent, int frame)
        {
            var hashes = new HashAtFrame(frame);
            using var h = StageHarness.Start("Calc", new StageHarnessOptions { Section = (End: frame + 10, Loop: false), SpeedPercent = percent, Observers = [hashes] });
            Assert.True(h.StepUntilPlaying(10_000));
            if (percent < 100) Assert.Equal(percent, Assert.IsType<ScoreClip>(h.Song.Clip).Percent);
            Assert.True(h.StepUntil(() => hashes.Hash != null, 10_000));
            return hashes.Hash!.Value;
        }
        Assert.Equal(HashAt(100, 900), HashAt(50, 900));
    }

    private sealed class HashAtFrame(int frame) : IStageObserver
    {
        public StateHashes? Hash;
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnResult(GameSystem game, bool cleared) { }
        public void OnFrameEnd(GameSystem game)
        {
            if (game._Frame == frame) Hash = StateHash.Of(game);
        }
    }
}
