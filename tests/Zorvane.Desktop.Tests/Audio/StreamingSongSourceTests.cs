using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

[Collection(ProcessCollection.Name)]
public class StreamingSongSourceTests
{
    private const int Rate = 48000;
    private readonly FakeClock _clock = new();
    private FakeVoice? _voice;

    private StreamingSongSource NewSource() =>
        new((rate, channels) => _voice = new FakeVoice(_clock, rate) { Channels = channels }, _clock);

    /// <summary>Display frames at 60 Hz; checks that the position never goes backwards and, on a device, stays
    /// within a frame of what the fake device has played (once the first buffer of a start has been used up).</summary>
    private double Run(StreamingSongSource s, int frames)
    {
        var last = s.Time;
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(1 / 60.0);
            s.Update();
            var t = s.Time;
            Assert.True(t >= last, $"ran backwards: {t} < {last}");
            last = t;
            if (!ReferenceEquals(_voice, _seenVoice) && _seenVoice != null && _voice != null)
                _startSeconds = t - _voice.PlayedExact / Rate; // a new voice starts counting where the song is
            _seenVoice = _voice;
            // A device that stopped cannot be seen until the next poll: the clock may run ahead by what is queued.
            if (s.IsPlaying && !s.IsSilentFallback && _voice is { PlayedFrames: > 0, Frozen: false, Disposed: false } v)
            {
                var played = _startSeconds + v.PlayedExact / Rate;
                Assert.InRange(t - played, -1 / 60.0, 0.002);
            }
        }
        return last;
    }

    // Where the fake voice's count starts (the position of the last start or seek).
    private double _startSeconds;
    private FakeVoice? _seenVoice;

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
        _startSeconds = 12.5 - _voice!.PlayedExact / Rate; // the voice counts on from before the seek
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
        _startSeconds = 1.0 - _voice.PlayedExact / Rate;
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
        _startSeconds = -_voice!.PlayedExact / Rate;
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

    public static TheoryData<string> Failures => new() { "submit throws", "no device at play" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_device_never_ends_the_song_the_clock_goes_on_in_silence(string failure)
    {
        using var log = new LogCapture();
        StreamingSongSource s = failure == "no device at play"
            ? new StreamingSongSource((_, _) => throw new InvalidOperationException("no device"), _clock)
            : new StreamingSongSource((rate, channels) =>
            {
                var v = new FakeVoice(_clock, rate) { Channels = channels };
                // Once the device is broken, every voice opened on it fails too.
                if (_voice?.FailSubmit != null) v.FailSubmit = _voice.FailSubmit;
                return _voice = v;
            }, _clock);
        s.Clip = new CountingClip(20);
        s.Play();
        Run(s, 60);
        var before = s.Time;
        if (failure == "submit throws") _voice!.FailSubmit = () => true;
        Run(s, 300);
        Assert.True(s.IsSilentFallback);
        Assert.True(s.IsPlaying, "a device fault is not the end of the song");
        // One warning, however often a device is tried again.
        Assert.Single(log.Warnings, w => w.StartsWith("[Audio]", StringComparison.Ordinal));
        Assert.Contains(log.Lines(LogLevel.Information), l => l.StartsWith("[Audio] Song clock: fell back to the system clock at", StringComparison.Ordinal));
        // Five seconds of display frames went by: the silent clock carried on from where the device left it.
        Assert.InRange(s.Time, before + 5 - 0.1, before + 5 + 0.1);
        s.Pause();
        var paused = s.Time;
        Run(s, 30);
        Assert.Equal(paused, s.Time);
        s.UnPause();
        Run(s, 1200);
        Assert.False(s.IsPlaying);
        Assert.Null(s.Fault);
        Assert.Equal(20, s.Time);
    }

    [Fact]
    public void A_device_that_hangs_is_left_for_a_new_voice_and_the_music_goes_on_from_where_it_was()
    {
        using var log = new LogCapture();
        var s = NewSource();
        s.Clip = new CountingClip(20);
        s.Play();
        Run(s, 60);
        var hung = _voice!;
        var before = s.Time;
        hung.Frozen = true;
        // The clock holds while nothing is played; after the stall limit the source falls back to silence, and at
        // the next try it is on a fresh voice, which plays on from where the silent clock got to.
        Run(s, (int)((StreamingSongSource.StallSeconds + StreamingSongSource.RetrySeconds + 0.5) * 60));
        Assert.False(s.IsSilentFallback);
        Assert.NotSame(hung, _voice);
        Assert.True(hung.Disposed);
        Assert.True(_voice!.PlayedFrames > 0, "the new voice plays");
        Assert.InRange(s.Time, before + 2.4, before + 3.1);
        Assert.Contains(log.Lines(LogLevel.Information), l => l.StartsWith("[Audio] Song clock: back on an audio device at", StringComparison.Ordinal));
        Run(s, 60 * 20);
        Assert.False(s.IsPlaying);
        Assert.Equal(20, s.Time);
    }

    [Fact]
    public void A_stopped_process_is_not_a_dead_device()
    {
        // The whole process stands for 3 s (SIGSTOP, a debugger, a suspended laptop): the device's mixer stood
        // too, and at the first update after it nothing has been used up yet. Only time in which the game ran
        // with buffers queued counts towards the stall limit.
        using var log = new LogCapture();
        var s = NewSource();
        s.Clip = new CountingClip(20);
        s.Play();
        Run(s, 60);
        var before = s.Time;
        _voice!.Frozen = true;
        _clock.Advance(3);
        _ = _voice.PendingBufferCount;
        s.Update();
        Run(s, 5);
        _voice.Frozen = false;
        // The clock ran on over what was queued while the device stood unseen; it holds until the device catches up.
        var after = 0.0;
        for (var i = 0; i < 60; i++)
        {
            _clock.Advance(1 / 60.0);
            s.Update();
            Assert.True(s.Time >= after);
            after = s.Time;
        }
        Assert.False(s.IsSilentFallback);
        Assert.Empty(log.Warnings);
        // The music goes on where it stood: the stop is not skipped over.
        Assert.InRange(after - before, 1.0 - 0.05, 1.0 + 5 / 60.0 + 0.01);
    }

    [Fact]
    public void A_stream_that_ends_before_the_clip_length_is_a_fault_not_an_end()
    {
        using var log = new LogCapture();
        var clip = new ShortStreamClip(seconds: 30, streamSeconds: 10);
        var s = NewSource();
        s.Clip = clip;
        s.Play();
        Run(s, 60 * 11);
        Assert.False(s.IsPlaying);
        Assert.NotNull(s.Fault);
        Assert.Contains("ended at 10.000 s of its 30.000 s", s.Fault);
        // The position stays where the music stopped: nothing pretends the song reached its end.
        Assert.Equal(10, s.Time, 3);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("[Audio] The song stopped early", StringComparison.Ordinal));
        // A new play starts clean.
        s.Play();
        Assert.Null(s.Fault);
    }

    [Fact]
    public void The_offset_wrapper_passes_the_fault_and_the_disposal_on()
    {
        var device = new FakeDevice(_clock);
        var audio = new DesktopAudioSystem(new Preferences(), device.Create, _clock, warmUp: null, dispatch: false);
        var song = audio.CreateSongSource();
        song.Clip = new ShortStreamClip(seconds: 2, streamSeconds: 1);
        song.Play();
        for (var i = 0; i < 90; i++) { _clock.Advance(1 / 60.0); audio.Update(1 / 60.0); }
        Assert.False(song.IsPlaying);
        Assert.NotNull(song.Fault);
        Assert.Equal(1, device.Open);
        song.Dispose();
        Assert.Equal(0, device.Open);
        Assert.Equal(0, audio.OpenSongSources);
        audio.Dispose();
        Assert.Throws<ObjectDisposedException>(() => audio.CreateSongSource());
    }
}
