using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>The count-in after the pause window: a bar of the song's tempo, clicked and counted, with the play frozen.</summary>
public sealed class CountInTests
{
    // Four beats at 120, then 3/4 at 90 from two seconds on; a pickup at 150 whose grid counts the beats afresh.
    private const string _twoTempos = "tempo 120\ntail 0\nvoice v lead\nv: c5/4 c5 c5 c5\ntempo 90\ntime 3/4\nv: c5/4 c5 c5 c5 c5 c5";
    private const string _pickup = "tempo 150\ntail 0\nvoice v lead\nv: c5/4 d5/8\n\ngrid 16\nv: e5/4 f5/4 g5/4 a5/4";

    public static TheoryData<string, double, int, int, double> Bars => new()
    {
        // score ("" for a recording of the player's own), song seconds, speed percent, beats, beat seconds
        { _twoTempos, 0.7, 100, 4, 0.5 },
        { _twoTempos, 2.2, 100, 3, 60.0 / 90 },
        { _twoTempos, 2.2, 50, 3, 2 * 60.0 / 90 }, // a slower practice counts as slowly as its music plays
        { _twoTempos, 99, 100, 3, 60.0 / 90 }, // past the last beat: the last beat's tempo
        { _pickup, 0.45, 100, 4, 0.4 }, // in the cut beat before the grid: the full beat after it
        { "", 10, 100, 4, 0.5 },
        { "", 10, 75, 4, 0.5 / 0.75 },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void The_count_is_one_bar_of_the_tempo_map_at_the_plays_position(string score, double seconds, int speed, int beats, double beatSeconds)
    {
        IAudioClip clip = score == "" ? new SilentClip("own", 60) : ScoreClip.FromText(score, "count")!;
        var bar = StageCountIn.BarAt(clip, seconds, speed);
        Assert.Equal(beats, bar.Beats);
        Assert.Equal(beatSeconds, bar.BeatSeconds, 1e-9);
    }

    [Fact]
    public void Resuming_counts_in_a_bar_clicking_each_beat_with_no_frame_run_and_the_song_goes_on_where_it_paused()
    {
        var frames = new FrameRecorder();
        using var h = TestStage.StartPlaying(songSeconds: 10, observer: frames);
        h.StepDisplayFrames(60);
        h.Game.StartPause();
        h.StepDisplayFrames(5);
        var frame = h.Game._Frame;
        var position = h.Song.PositionSamples;
        var ranBefore = frames.Frames.Count;
        var click = h.Runtime.Resources.Load<IAudioClip>(GameSystem._countInClickPath)!.Name;
        var clicksBefore = h.Audio.PlayedEffects.Count(e => e == click);

        h.Game._UIPause!.OnReturnToGameClicked();
        // The test song is a recording (no tempo map): 120 BPM in 4, two seconds.
        Assert.True(h.Game._IsCountingIn);
        Assert.Equal(new StageCountIn.Bar(4, 0.5), h.Game._CountIn._Bar);
        Assert.False(h.Runtime.Screen.CursorVisible); // the hands are on the keys again
        var captions = h.Game._captions!;
        var shown = new List<string?>();
        var displayFrames = 0;
        while (h.Game._IsCountingIn && displayFrames < 1000)
        {
            h.StepDisplayFrame();
            displayFrames++;
            if (!h.Game._IsCountingIn) break;
            shown.Add(captions._ShownCount);
            Assert.Equal((frame, position), (h.Game._Frame, h.Song.PositionSamples));
        }
        // The first beat clicks in the display frame after the window closed; the music comes in two seconds after it.
        Assert.Equal(1 + 120, displayFrames);
        Assert.Equal(["4", "3", "2", "1"], shown.Distinct());
        Assert.Equal(30, shown.Count(s => s == "3"));
        Assert.Null(captions._ShownCount);
        Assert.Equal(4, h.Audio.PlayedEffects.Count(e => e == click) - clicksBefore);
        // The play goes on in the display frame that ends the bar, from the frame and the song position it paused at.
        Assert.False(h.Game._IsPaused);
        Assert.Equal([frame + 1], frames.Frames.Skip(ranBefore).Select(f => f.Frame));

        h.StepDisplayFrames(30);
        Assert.InRange(h.Game._Frame, frame + 30, frame + 32);
        Assert.DoesNotContain(frames.Frames.Skip(ranBefore), f => f.CatchUp);
    }

    [Fact]
    public void A_pause_during_the_count_goes_back_to_the_window_and_a_retry_from_it_plays_at_once()
    {
        using var h = TestStage.StartPlaying(songSeconds: 10);
        h.StepDisplayFrames(60);
        h.Game.StartPause();
        h.Game._UIPause!.OnReturnToGameClicked();
        h.StepDisplayFrames(40);
        Assert.True(h.Game._IsCountingIn);
        h.Input.SetKey(EngineKey.Escape, true);
        h.StepDisplayFrame();
        h.Input.SetKey(EngineKey.Escape, false);
        Assert.False(h.Game._IsCountingIn);
        Assert.True(h.Game._IsPaused && h.Game._UIPause.IsOpen);
        Assert.Null(h.Game._captions!._ShownCount);

        h.Game._UIPause.OnRetryClicked();
        Assert.False(h.Game._IsCountingIn);
        Assert.False(h.Game._IsPaused);
        h.StepDisplayFrames(10);
        Assert.InRange(h.Game._Frame, 8, 12);
    }

    [Fact]
    public void With_the_option_off_the_play_resumes_at_once()
    {
        var prefs = new Preferences();
        prefs.SetInt(Config._countInKey, 0);
        using var h = TestStage.StartPlaying(songSeconds: 10, preferences: prefs);
        h.StepDisplayFrames(60);
        h.Game.StartPause();
        h.StepDisplayFrames(5);
        var frame = h.Game._Frame;
        h.Game._UIPause!.OnReturnToGameClicked();
        Assert.False(h.Game._IsCountingIn);
        Assert.False(h.Game._IsPaused);
        h.StepDisplayFrames(2);
        Assert.True(h.Game._Frame > frame);
    }
}
