using Zorvane;

namespace Zorvane.Game.Tests.Stage;

/// <summary>The frame lock on its own: a counting clock stands in for the stage.</summary>
[Collection(nameof(SongFrameLockTests))] // the lock on a clock of the test's own
public class SongFrameLockTests
{
    private sealed class Clock : IFrameRunner
    {
        public int _Frame { get; private set; } = -1;
        public int ResultDueAt { get; init; } = int.MaxValue;
        public bool _IsResultDue => _Frame >= ResultDueAt;
        public List<(int Frame, bool CatchUp)> Frames { get; } = new();

        public void UpdatePlayFrame(bool byFrameOver)
        {
            _Frame++;
            Frames.Add((_Frame, byFrameOver));
        }

        public void RunTo(int frame)
        {
            while (_Frame < frame) UpdatePlayFrame(false);
            Frames.Clear();
        }
    }

    // clock frame, song frame at the last display frame, song frame now -> catch-up frames up to, normal frame (-1: none)
    [Theory]
    [InlineData(30, 99, 100, 99, 100)] // more than a second behind: level at once
    [InlineData(29, 30, 31, 30, 31)]   // a frame behind at 60 Hz: one extra frame
    [InlineData(20, 22, 24, 22, 23)]   // behind while the song moves two a display frame (30 Hz): three frames, one gained
    [InlineData(20, 40, 40, 21, 22)]   // behind while the song stalls: still gains one frame
    [InlineData(20, 19, 20, -1, 21)]   // level: the next frame may lead the song by one
    [InlineData(21, 20, 20, -1, -1)]   // a frame ahead already: nothing runs
    [InlineData(26, 20, 20, -1, -1)]   // far ahead (the song went back): nothing runs
    public void One_display_frame_runs_the_frames_that_keep_the_clock_on_the_song(int clockFrame, int songBefore, int song, int lastCatchUp, int normal)
    {
        var clock = new Clock();
        clock.RunTo(clockFrame);
        var frameLock = new SongFrameLock();
        frameLock.Start(songBefore);

        frameLock.RunWhilePlaying(clock, song);

        var expected = new List<(int, bool)>();
        for (var f = clockFrame + 1; f <= lastCatchUp; f++) expected.Add((f, true));
        if (normal >= 0) expected.Add((normal, false));
        Assert.Equal(expected, clock.Frames);
    }

    [Theory]
    [InlineData(60.0, 7)]    // steady, with stalls of up to 1.5 s
    [InlineData(30.0, 11)]
    [InlineData(144.0, 13)]
    [InlineData(59.94, 17)]
    public void Through_stalls_the_clock_never_skips_a_frame_never_leads_the_song_and_catches_up(double displayRate, int seed)
    {
        var stalls = new Random(seed);
        var clock = new Clock();
        var frameLock = new SongFrameLock();
        frameLock.Start(0);
        var seconds = 0.0;
        var lastStallEnd = 0.0;
        for (var d = 0; d < 20_000; d++)
        {
            seconds += 1 / displayRate;
            if (stalls.NextDouble() < 0.01)
            {
                seconds += stalls.NextDouble() * 1.5;
                lastStallEnd = seconds;
            }
            var song = SongFrameLock.SongFrame(seconds);
            var before = clock._Frame;
            frameLock.RunWhilePlaying(clock, song);
            Assert.True(clock._Frame <= song + SongFrameLock._gameFrameLeadLimit, $"frame {clock._Frame} leads song frame {song}");
            // A stall is made up within a second of song time, whatever the display rate.
            if (seconds - lastStallEnd > 1.0) Assert.True(clock._Frame >= song - 1, $"frame {clock._Frame} still behind song frame {song}");
            if (clock._Frame > before) Assert.False(clock.Frames[^1].CatchUp); // every display frame that runs ends on a drawn frame
        }
        Assert.Equal(Enumerable.Range(0, clock.Frames.Count), clock.Frames.Select(f => f.Frame));
    }

    [Theory]
    [InlineData(10, 61, int.MaxValue, 61)]  // a late display frame after the end: every frame the song covers, then the last
    [InlineData(61, 61, int.MaxValue, 61)]  // already there: nothing more
    [InlineData(10, 61, 30, 30)]            // the result fell due on the way: no frame after it
    public void After_the_end_the_frames_the_song_covers_run_and_none_beyond(int clockFrame, int lastPlayFrame, int resultDueAt, int reached)
    {
        var clock = new Clock { ResultDueAt = resultDueAt };
        clock.RunTo(clockFrame);

        SongFrameLock.RunAfterEnd(clock, lastPlayFrame);
        SongFrameLock.RunAfterEnd(clock, lastPlayFrame);

        Assert.Equal(reached, clock._Frame);
        Assert.All(clock.Frames.SkipLast(1), f => Assert.True(f.CatchUp));
    }

    [Fact]
    public void Catching_up_stops_at_the_frame_the_result_falls_due()
    {
        var clock = new Clock { ResultDueAt = 40 };
        clock.RunTo(10);
        var frameLock = new SongFrameLock();
        frameLock.Start(200);

        frameLock.RunWhilePlaying(clock, 200);
        frameLock.RunWhilePlaying(clock, 201);

        Assert.Equal(40, clock._Frame);
        Assert.All(clock.Frames, f => Assert.True(f.CatchUp));
    }

    [Theory]
    [InlineData(100 / 60.0, 100)] // an exact position does not truncate to the frame before
    [InlineData(0.0, 0)]
    [InlineData(1.0 / 60 - 1e-4, 0)]
    public void The_song_position_in_frames(double seconds, int frame) => Assert.Equal(frame, SongFrameLock.SongFrame(seconds));

    [Theory]
    [InlineData(1.01, 61)]
    [InlineData(1.0, 60)]
    public void The_last_frame_of_a_play(double endSeconds, int frame) => Assert.Equal(frame, SongFrameLock.LastPlayFrame(endSeconds));
}
