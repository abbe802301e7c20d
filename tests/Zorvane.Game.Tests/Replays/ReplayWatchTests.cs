/*
 * Checks watching a replay: seeking, stepping single frames, changing the speed and holding at the
 * end. The measure for a seek is PlayedTo, which plays the same replay straight through with a
 * ReplayFeeder and hashes the state at chosen frames. Watching boots a stage in watch mode, and
 * the tests steer it through h.Watch and compare its state with those hashes. A seek is right only
 * if it gives the same state as playing to that frame, whichever way it got there.
 */
namespace Zorvane.Game.Tests.Replays;

public class ReplayWatchTests
{
    private const string Song = "Calc";

    private static byte[] GoldenBytes(string song) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", song + ".zrpl"));

    // The state hash after playing the replay as a play does, frame by frame, to each of `frames`.
    private static Dictionary<int, StateHashes> PlayedTo(byte[] replay, params int[] frames)
    {
        var hashes = new Dictionary<int, StateHashes>();
        var feeder = new ReplayFeeder(Replay.FromBytes(replay));
        var probe = new FrameProbe(frames, hashes);
        using var h = StageHarness.Start(Song, new StageHarnessOptions { Observers = [feeder, probe] });
        Assert.True(h.StepUntilPlaying());
        // Stops as soon as each requested frame has its hash. The frames must be different from
        // one another, as a repeated one would keep the count from ever reaching the length. A
        // frame that is not reached has no entry, and the caller's lookup of it throws.
        h.StepUntil(() => hashes.Count == frames.Length, 20_000);
        return hashes;
    }

    /// <summary>
    /// Writes into the caller's dictionary, whose growing count tells PlayedTo when to stop.
    /// </summary>
    private sealed class FrameProbe(int[] frames, Dictionary<int, StateHashes> hashes) : IStageObserver
    {
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnFrameEnd(GameSystem game)
        {
            if (Array.IndexOf(frames, game._Frame) >= 0) hashes[game._Frame] = StateHash.Of(game);
        }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    /// <summary>
    /// The caller disposes the stage. The replay has to be one of Calc, because the stage is always
    /// started with that song.
    /// </summary>
    private static StageHarness Watching(byte[] replay)
    {
        var h = StageHarness.Start(Song, new StageHarnessOptions { Watch = replay });
        Assert.True(h.StepUntilPlaying());
        Assert.NotNull(h.Watch);
        return h;
    }

    [Fact]
    public void Watching_shows_no_hint_on_steering_and_counts_as_none_of_the_players_plays()
    {
        using var h = Watching(GoldenBytes(Song));
        h.StepDisplayFrame();
        Assert.False(h.Game.Scene.Find<StageScreen>()!._HintVisible);
        Assert.Equal(0, h.Runtime.Preferences.GetInt(StageScreen._playCountPrefKey, 0));
    }

    [Fact]
    public void A_seek_back_and_forth_and_a_frame_step_land_on_the_state_of_playing_to_that_frame()
    {
        var bytes = GoldenBytes(Song);
        // One straight play supplies the hashes for all the seeks below.
        var played = PlayedTo(bytes, 0, 299, 1200, 1201, 4000);
        using var h = Watching(bytes);
        var w = h.Watch!;

        w.SeekTo(4000);
        Assert.Equal(played[4000], StateHash.Of(h.Game));
        w.SeekTo(1200); // back: from the start again
        Assert.Equal(played[1200], StateHash.Of(h.Game));
        w.Step(1);
        Assert.True(w._IsPaused);
        Assert.Equal(1201, w._Frame);
        Assert.Equal(played[1201], StateHash.Of(h.Game));
        // A step back must give the state of 1200 again, not just its frame number.
        w.Step(-1);
        Assert.Equal(played[1200], StateHash.Of(h.Game));
        w.SeekTo(0);
        Assert.Equal(played[0], StateHash.Of(h.Game));

        // Playing on from a seek runs the same frames as the play did.
        w.SeekTo(200);
        // The viewer is still paused from the steps above, since seeking does not resume it, so
        // one toggle sets it going.
        w.TogglePause();
        Assert.False(w._IsPaused);
        h.StepUntil(() => h.Game._Frame >= 299, 1000);
        Assert.Equal(played[299], StateHash.Of(h.Game));
    }

    [Fact]
    public void A_seek_takes_a_snapshot_every_five_seconds_it_passes_and_lands_from_the_nearest_as_a_play_does()
    {
        var bytes = GoldenBytes(Song);
        // Snapshots lie on the last frame of each 300, so the targets are on one (599, 3899), just
        // after one (600, 3900), before the first (298) and near the start. They jump back and
        // forth so that the nearest snapshot changes. -1 is the state before the first frame.
        int[] to = [4000, 599, 600, 298, 3899, -1, 3900, 1];
        // -1 is left out because no frame has ended there, so the probe would wait for it in vain.
        var played = PlayedTo(bytes, [.. to.Where(f => f >= 0)]);
        using var h = Watching(bytes);
        var w = h.Watch!;
        var seeker = Assert.IsType<SnapshotSeeker>(w._Seeker);

        w.SeekTo(4000);
        // Five seconds at 60 frames each are 300 frames, so the snapshots are at 299, 599 and so
        // on to 13 × 300 - 1 = 3899. The next would be at 4199, past the target.
        Assert.Equal(Enumerable.Range(1, 13).Select(k => k * SnapshotSeeker._interval - 1), seeker._Frames);
        foreach (var frame in to)
        {
            w.SeekTo(frame);
            Assert.Equal(frame, h.Game._Frame);
            if (frame >= 0) Assert.Equal(played[frame], StateHash.Of(h.Game));
        }
        // Played on, the viewer takes the snapshots it passes as well.
        w.SeekTo(4100);
        if (w._IsPaused) w.TogglePause();
        // Playing from 4100 to 4500 passes 4199 and 4499, the 15th snapshot's frame.
        h.StepUntil(() => h.Game._Frame >= 4500, 1000);
        Assert.Contains(4499, seeker._Frames);
    }

    /// <summary>
    /// Steps beyond either end of the range stop there: -9 gives 0.25 and 9 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 2f)]
    [InlineData(-2, 0.5f)]
    [InlineData(-9, 0.25f)]
    [InlineData(9, 4f)]
    public void The_speed_steps_between_a_quarter_and_four_times_and_the_frames_and_the_music_follow_it(int steps, float speed)
    {
        using var h = Watching(GoldenBytes(Song));
        var w = h.Watch!;
        w.SeekTo(599);
        w.ChangeSpeed(steps);
        Assert.Equal(speed, w._Speed);
        h.StepDisplayFrames(120);
        // 120 display frames are two seconds of the player's time: the song and the frame clock moved speed × 2 s.
        Assert.InRange(h.Game._Frame - 599, 120 * speed - 2, 120 * speed + 2);
        var rate = (RateSongSource)h.Game._SrcSong;
        // The inner source runs in the listener's time and the outer one in the song's: at 1.5x, 2
        // seconds of listening are 3 seconds of song.
        Assert.Equal(h.Game._SrcSong.Time, rate.Inner.Time * speed, 6);
        // Slower, our score is rendered slower at its own pitch, as a practice's is; faster, it is resampled.
        var played = rate.Inner.Clip!;
        // At exactly 1x neither line applies. Otherwise the clip's percentage must match the
        // speed, such as 50 for 0.5 and 150 for 1.5.
        if (speed < 1) Assert.Equal((int)(speed * 100), Assert.IsType<ScoreClip>(played).Percent);
        if (speed > 1) Assert.Equal((int)(speed * 100), Assert.IsType<VarispeedClip>(played).Percent);
        // Song time × 60 is the frame the music is at, which may be no more than two frames from
        // the frame clock.
        Assert.InRange(h.Game._SrcSong.Time * 60, h.Game._Frame - 2, h.Game._Frame + 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)] // a quarter: the slower score's release is no longer than at 1x, and the frames still reach the end
    public void The_end_holds_on_the_last_frame_without_a_result_and_playing_on_starts_again(int speedSteps)
    {
        var bytes = GoldenBytes("IevanPolkka");
        var replay = Replay.FromBytes(bytes);
        var results = 0;
        using var h = StageHarness.Start("IevanPolkka", new StageHarnessOptions { Watch = bytes });
        Assert.True(h.StepUntilPlaying());
        // Counts published results, so that the later check can show that watching to the end
        // published none.
        GlobalSystem._Instance!._PlayResults.Published += _ => results++;
        var w = h.Watch!;
        w.ChangeSpeed(speedSteps);
        // Starts 30 frames before the end; at a quarter of the speed these take about 120 display
        // frames, well within the 600 allowed.
        w.SeekTo(w._LastFrame - 30);
        Assert.True(h.StepUntil(() => h.Game._IsAtEnd, 600));
        Assert.Equal(replay.End!.Value.LastFrame, h.Game._Frame);
        Assert.Equal(replay.End.Value.Score, h.Game._Score);
        Assert.True(w._IsPaused);
        // Leaves time for a late result or a change of state to show up before both are ruled out.
        h.StepDisplayFrames(30);
        Assert.Equal(GameSystem.StateType.Play, h.Game._StateType);
        Assert.Equal(0, results);

        w.TogglePause();
        Assert.False(w._IsPaused);
        Assert.False(h.Game._IsAtEnd);
        h.StepDisplayFrames(10);
        // Ten display frames after resuming, a play that began again is at a low frame, while one
        // that went on from the end would be far above 12.
        Assert.InRange(h.Game._Frame, 0, 12);
    }
}
