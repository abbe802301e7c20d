/*
 * Plays a three-second tone through the desktop audio system and checks the song clock against a
 * wall-clock stopwatch. A local frame function sleeps, updates the audio and reads the song time,
 * so the clock advances only while the test keeps calling it. The phases run in order on one song:
 * start, steady play, pause, resume, end.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

/// <summary>Plays through the real output path into a PulseAudio null sink, which uses samples at the real rate.</summary>
[Collection(ProcessCollection.Name)]
public class RealPlaybackTests(ITestOutputHelper output)
{
    [PulseFact]
    public void The_song_clock_follows_real_playback_holds_in_pause_and_ends_with_the_clip()
    {
        // In CI the attribute does not skip, so a missing server fails here with its reason.
        Assert.True(PulseServer.Problem == null, "No PulseAudio null sink: " + PulseServer.Problem);
        using var log = new LogCapture();
        var audio = DesktopAudio.Create(new Preferences());
        Assert.IsType<DesktopAudioSystem>(audio);
        var song = audio.CreateSongSource();
        song.Clip = new ToneClip(3.0);
        song.Play();

        var wall = Stopwatch.StartNew();
        double last = 0;
        double Frame()
        {
            // ~60 Hz display frames
            Thread.Sleep(16);
            audio.Update(1 / 60.0);
            var t = song.Time;
            Assert.True(t >= last, $"ran backwards: {t} < {last}");
            last = t;
            return t;
        }

        // The first start of a device may take a while; then a short warm-up.
        while (Frame() == 0) Assert.True(wall.Elapsed.TotalSeconds < 5, "the device never started playing");
        var startWall = wall.Elapsed.TotalSeconds;
        while (wall.Elapsed.TotalSeconds - startWall < 0.3) Frame();

        var t0 = Frame();
        var w0 = wall.Elapsed.TotalSeconds;
        double worst = 0;
        while (wall.Elapsed.TotalSeconds - w0 < 1.5)
        {
            var t = Frame();
            // Both clocks count from their own start: 1.000 s of song after 1.020 s of wall time
            // is 20 ms of drift, within the two frames (33 ms) allowed.
            worst = Math.Max(worst, Math.Abs(t - t0 - (wall.Elapsed.TotalSeconds - w0)));
        }
        output.WriteLine($"worst drift from the wall clock over 1.5 s: {worst * 1000:F1} ms (started after {startWall:F2} s)");
        Assert.True(worst < 2 / 60.0, $"the clock left the wall clock by {worst * 1000:F1} ms");

        song.Pause();
        var paused = song.Time;
        for (var i = 0; i < 20; i++) Assert.True(paused == Frame(), $"moved in pause: {paused} -> {last}; {string.Join(" | ", log.Warnings)}");
        Assert.True(song.IsPlaying);
        song.UnPause();
        Assert.InRange(song.Time, paused, paused + 0.005); // runs on from where it stood
        last = paused;
        var resumedWall = wall.Elapsed.TotalSeconds;
        while (wall.Elapsed.TotalSeconds - resumedWall < 0.5) Frame();
        // At least 0.467 s must have played since the pause, and at most two frames more than the
        // wall time.
        Assert.InRange(last - paused, 0.5 - 2 / 60.0, wall.Elapsed.TotalSeconds - resumedWall + 2 / 60.0);

        // Counted from the pause position although about half a second has played since, so the
        // real slack is near 1.5 s.
        var limit = wall.Elapsed.TotalSeconds + (3.0 - paused) + 1.0;
        while (song.IsPlaying)
        {
            Frame();
            Assert.True(wall.Elapsed.TotalSeconds < limit, "the song did not end");
        }
        Assert.Equal(3.0, song.Time);
        Assert.Empty(log.Warnings);
    }
}
