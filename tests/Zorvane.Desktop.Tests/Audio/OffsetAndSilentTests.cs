/*
 * Checks the two song sources that need no real device, on a fake clock. OffsetSongSource wraps
 * another source and shifts its time by the stored audio offset, in both directions: reads
 * subtract it and seeks add it. SilentSongSource takes its position from the clock alone, and the
 * last test checks that the silent system takes over when opening a device fails.
 */
using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

[Collection(ProcessCollection.Name)]
public class OffsetAndSilentTests
{
    private readonly FakeClock _clock = new();

    /// <summary>
    /// With null the preference is left unset, which reads as offset 0. The inner source is
    /// returned too, so a test can compare the device's position with the game's.
    /// </summary>
    private (OffsetSongSource song, SilentSongSource inner) NewSong(int? storedOffsetMs)
    {
        var prefs = new Preferences();
        if (storedOffsetMs is { } ms) prefs.SetInt(AudioOffset.PrefKey, ms);
        var inner = new SilentSongSource(_clock);
        return (new OffsetSongSource(inner, prefs), inner);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(120, 120)]
    [InlineData(-80, -80)]
    [InlineData(900, 500)]
    [InlineData(-5000, -500)]
    public void The_game_reads_the_played_position_minus_the_clamped_offset(int? stored, int expectedMs)
    {
        // Stored 900 is clamped to 500: after 2 s the inner source is at 2 and the game reads 1.5,
        // and a seek to 5 puts the inner source at 5.5.
        var (song, inner) = NewSong(stored);
        song.Clip = new SilentClip("s", 10);
        song.Play();
        Assert.Equal(expectedMs / 1000.0, song.OffsetSeconds);
        _clock.Advance(2);
        Assert.Equal(inner.Time - expectedMs / 1000.0, song.Time, 9);
        // A seek names game time: the device goes to game time + offset.
        song.Time = 5;
        Assert.Equal(5 + expectedMs / 1000.0, inner.Time, 9);
        Assert.Equal(5, song.Time, 9);
    }

    [Fact]
    public void A_positive_offset_holds_the_game_at_zero_until_the_latency_has_passed()
    {
        var (song, _) = NewSong(200);
        song.Clip = new SilentClip("s", 10);
        song.Play();
        _clock.Advance(0.15);
        // 0.15 s played minus 0.2 s would be -0.05, which the game sees as 0; at 0.25 s it reads
        // 0.05.
        Assert.Equal(0, song.Time);
        _clock.Advance(0.1);
        Assert.Equal(0.05, song.Time, 9);
    }

    [Fact]
    public void The_offset_is_read_again_at_every_play()
    {
        var prefs = new Preferences();
        var song = new OffsetSongSource(new SilentSongSource(_clock), prefs);
        song.Clip = new SilentClip("s", 10);
        song.Play();
        prefs.SetInt(AudioOffset.PrefKey, 50);
        // The new value does not touch a song already playing, whose time would otherwise jump by
        // 50 ms; it counts from the next Play.
        Assert.Equal(0, song.OffsetSeconds);
        song.Stop();
        song.Play();
        Assert.Equal(0.05, song.OffsetSeconds);
    }

    [Fact]
    public void Silent_source_plays_pauses_seeks_and_ends_on_its_clock()
    {
        var s = new SilentSongSource(_clock);
        s.Play();
        Assert.False(s.IsPlaying); // no clip, nothing to play
        s.Clip = new SilentClip("s", 3);
        s.Play();
        _clock.Advance(1);
        Assert.Equal(1, s.Time, 9);
        s.Pause();
        _clock.Advance(5);
        Assert.Equal(1, s.Time, 9);
        // A paused song still counts as playing, so IsPlaying turns false only by the end or a
        // stop.
        Assert.True(s.IsPlaying);
        s.UnPause();
        _clock.Advance(0.5);
        Assert.Equal(1.5, s.Time, 9);
        s.Time = -4;
        Assert.Equal(0, s.Time, 9);
        s.Time = 2.75;
        // 2.75 + 0.2 = 2.95 is still inside the 3 s clip; the next 0.1 s passes the end, and the
        // time is held at 3, not 3.05.
        _clock.Advance(0.2);
        Assert.True(s.IsPlaying);
        _clock.Advance(0.1);
        Assert.False(s.IsPlaying);
        Assert.Equal(3, s.Time, 9);
        // Play after the end starts over from zero.
        s.Play();
        Assert.Equal(0, s.Time, 9);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void Without_a_device_create_gives_the_silent_system_with_one_warning()
    {
        using var log = new LogCapture();
        var audio = DesktopAudio.Create(new Preferences(), (_, _) => throw new Microsoft.Xna.Framework.Audio.NoAudioHardwareException("none"));
        Assert.IsType<SilentAudioSystem>(audio);
        var song = audio.CreateSongSource();
        song.Clip = new SilentClip("s", 1);
        song.Play();
        audio.Update(1 / 60.0);
        Assert.True(song.IsPlaying);
        audio.CreateEffectSource().PlayOneShot(new SilentClip("e", 0.1));
        // Warnings are cut to the length of the expected text, so this allows exactly one warning
        // and ignores what follows that text.
        Assert.Equal([DesktopAudio.NoDeviceWarning], log.Warnings.Select(w => w[..DesktopAudio.NoDeviceWarning.Length]));
    }
}
