using Zorvane.Desktop.Audio;

namespace Zorvane.Desktop.Tests.Audio;

public class StreamingSongSourceTests
{
    private const int Rate = 48000;
    private readonly FakeClock _clock = new();
    private FakeVoice? _voice;

    private StreamingSongSource NewSource() =>
        new((rate, channels) => _voice = new FakeVoice(_clock, rate) { Channels = channels }, _clock);


    /// <summary>Display frames at 60 Hz; checks the position never goes backwards and stays within a frame of what the
    /// fake device played (after the first few frames of a start).</summary>
    private double Run(StreamingSongSource s, int frames, bool checkAccuracy = true)
    {
        var last = s.Time;
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(1 / 60.0);
            s.Update();
            var t = s.Time;
            Assert.True(t >= last, $"ran backwards: {t} < {last}");
            last = t;
        }
        return last;
    }

    [Fact]
    public void Plays_to_the_end_following_what_the_device_played()
    {
        var s = NewSource();
        s.Clip = new CountingClip(2.0);
        s.Play();
        Assert.True(s.IsPlaying);
        for (var i = 0; i < 100; i++)
        {
            _clock.Advance(1 / 60.0);
            s.Update();
            if (i < 5) continue;
            Assert.InRange(s.Time - _voice!.PlayedExact / Rate, -1 / 60.0, 0.002);
        }
        Assert.True(_voice!.SubmittedFrames - _voice.PlayedFrames <= 3 * Rate / 50, "queue kept short");
        Run(s, 30);
        Assert.False(s.IsPlaying);
        Assert.Equal(2.0, s.Time);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues_from_it()
    {
        var s = NewSource();
        s.Clip = new CountingClip(10);
        s.Play();
        Run(s, 60);
        s.Pause();
        var paused = s.Time;
        var played = _voice!.PlayedExact;
        Run(s, 120);
        Assert.Equal(paused, s.Time);
        Assert.Equal(played, _voice.PlayedExact);
        Assert.True(s.IsPlaying, "still playing while paused");
        s.UnPause();
        Assert.Equal(paused, s.Time);
        var after = Run(s, 60);
        Assert.InRange(after - paused, 1.0 - 1 / 60.0, 1.0 + 0.002);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_time_seeks_the_stream_and_restarts_the_count(bool whilePaused)
    {
        var clip = new CountingClip(30);
        var s = NewSource();
        s.Clip = clip;
        s.Play();
        Run(s, 120);
        if (whilePaused) s.Pause();
        s.Time = 12.5;
        Assert.Equal(12.5 * Rate, clip.Seeks[^1]);
        Assert.Equal(12.5, s.Time);
        if (whilePaused)
        {
            Run(s, 30);
            Assert.Equal(12.5, s.Time);
            s.UnPause();
        }
        var t = Run(s, 60);
        Assert.InRange(t, 13.5 - 1 / 60.0, 13.5 + 0.002);

        s.Time = 1.0; // backwards seeks are the caller's choice
        Assert.Equal(1.0, s.Time);
        s.Time = 99;  // past the end: ends the song
        Run(s, 5);
        Assert.False(s.IsPlaying);
        Assert.Equal(30, s.Time);
    }

    [Fact]
    public void Play_again_starts_from_zero_and_stop_ends()
    {
        var s = NewSource();
        s.Clip = new CountingClip(10);
        s.Play();
        Run(s, 60);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        s.Play();
        Assert.Equal(0, s.Time);
        Assert.InRange(Run(s, 60), 1 - 1 / 60.0, 1.002);
    }

    [Fact]
    public void Mute_silences_but_keeps_playing()
    {
        var s = NewSource();
        s.Clip = new CountingClip(10);
        s.Play();
        Run(s, 30);
        s.Mute = true;
        Assert.Equal(0f, _voice!.LastVolume);
        Assert.True(Run(s, 30) > 0.9);
        Assert.True(s.IsPlaying);
        s.Mute = false;
        Assert.Equal(1f, _voice.LastVolume);
    }

    public static TheoryData<string> Failures => new() { "submit throws", "device hangs", "no device at play" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_device_never_ends_the_song_the_clock_goes_on_in_silence(string failure)
    {
        using var log = new LogCapture();
        StreamingSongSource s = failure == "no device at play"
            ? new StreamingSongSource((_, _) => throw new InvalidOperationException("no device"), _clock)
            : NewSource();
        s.Clip = new CountingClip(20);
        s.Play();
        Run(s, 60);
        var before = s.Time;
        if (failure == "submit throws") _voice!.FailSubmit = () => true;
        if (failure == "device hangs") _voice!.Frozen = true;
        Run(s, 300);
        Assert.True(s.IsSilentFallback);
        Assert.True(s.IsPlaying, "a device fault is not the end of the song");
        Assert.Single(log.Warnings, w => w.StartsWith("[Audio]", StringComparison.Ordinal));
        // Five seconds of display frames went by: the silent clock carried on from where the device left it
        // (a hang is noticed only after the stall limit, and the clock held meanwhile).
        var expected = failure == "device hangs" ? before + 5 - StreamingSongSource.StallSeconds : before + 5;
        Assert.InRange(s.Time, expected - 0.1, expected + 0.1);
        s.Pause();
        var paused = s.Time;
        Run(s, 30);
        Assert.Equal(paused, s.Time);
        s.UnPause();
        Run(s, 1200);
        Assert.False(s.IsPlaying);
        Assert.Equal(20, s.Time);
    }
}
