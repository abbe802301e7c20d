/*
 * Runs the real stage on a fake output device to check that voices and sources are given back, and
 * that a song outlives the loss or change of its device. Boot builds the audio system and a
 * runtime around one test song, and Frames then moves the fake clock and the runtime forward
 * together. That clock is shared by the device and the audio system, so played frames and song
 * time can be compared exactly. Both tests end by shutting the runtime down and resetting the
 * process state, which Boot also does first.
 */
using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

/// <summary>The desktop audio system on a fake device, under the real stage.</summary>
[Collection(ProcessCollection.Name)]
public class AudioReleaseTests
{
    private readonly FakeClock _clock = new();

    /// <summary>
    /// The clip is registered under the name the beat carries in _namespace, so the stage finds it
    /// as its song. The caller owns both results: it has to shut the runtime down and dispose the
    /// audio system.
    /// </summary>
    private (Runtime runtime, DesktopAudioSystem audio) Boot(FakeDevice device, double songSeconds = 20)
    {
        GameBoot.ResetProcessState();
        var audio = new DesktopAudioSystem(new Preferences(), device.Create, _clock, warmUp: null, dispatch: false);
        var runtime = new Runtime(new RuntimeOptions { Audio = audio });
        runtime.MakeCurrent();
        var beat = new BeatInfo { _namespace = "TurkishMarch", _clearAchievementKey = "ClearTurkishMarch" };
        var testInfo = new TestInfo(beat, true, 0, false, null);
        GameBoot.Configure(runtime, () => testInfo);
        runtime.Resources.Register("Sounds/TurkishMarch", new SilentClip("TurkishMarch", songSeconds));
        return (runtime, audio);
    }

    private void Frames(Runtime runtime, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock goes first, so the tick already sees the 1/60 s as passed and the fake
            // device has used up that much.
            _clock.Advance(1 / 60.0);
            runtime.Tick(1 / 60.0);
        }
    }

    /// <summary>
    /// Also false while there is no GameSystem instance, so it can be polled during a load.
    /// </summary>
    private static bool Playing => GameSystem._Instance is { _StateType: GameSystem.StateType.Play };

    [Fact]
    public void Ten_stage_loads_leave_one_voice_open_and_exit_leaves_none()
    {
        var device = new FakeDevice(_clock);
        var (runtime, audio) = Boot(device);
        try
        {
            for (var load = 0; load < 10; load++)
            {
                runtime.Scenes.LoadSceneNow(SceneName._Stage);
                // Waits at most 600 frames, 10 s of game time, and stops at the first frame in
                // Play.
                for (var i = 0; i < 600 && !Playing; i++) Frames(runtime, 1);
                Assert.True(Playing, "the stage did not start playing");
                Frames(runtime, 30);
                Assert.True(device.Last.PlayedFrames > 0, "the song plays on the device");
                Assert.Equal(1, device.Open);
                Assert.Equal(1, audio.OpenSongSources);
                Assert.Equal(1, audio.OpenEffectSources);
            }
            // Ten voices made over ten loads, with one open after each, means a load opens one new
            // voice and the previous one is disposed.
            Assert.Equal(10, device.Voices.Count);
        }
        finally
        {
            runtime.Shutdown();
            GameBoot.ResetProcessState();
        }
        // Checked before audio.Dispose(), so it is the runtime's shutdown that has to release the
        // sources and the voice.
        Assert.Equal(0, audio.OpenSongSources);
        Assert.Equal(0, audio.OpenEffectSources);
        Assert.Equal(0, device.Open);
        audio.Dispose();
        Assert.Equal(0, device.Open);
    }

    public static TheoryData<string> DeviceEvents => new() { "lost, then changed", "lost, the device back by itself", "changed" };

    [Theory]
    [MemberData(nameof(DeviceEvents))]
    public void A_device_lost_or_changed_mid_song_keeps_the_clock_without_a_jump_and_the_music_comes_back(string events)
    {
        using var log = new LogCapture();
        var device = new FakeDevice(_clock);
        var (runtime, audio) = Boot(device, songSeconds: 12);
        try
        {
            runtime.Scenes.LoadSceneNow(SceneName._Stage);
            for (var i = 0; i < 600 && !Playing; i++) Frames(runtime, 1);
            var game = GameSystem._Instance!;
            var song = game._SrcSong;
            Frames(runtime, 120);
            // Kept to show later that the music came back on a new voice, not on this one.
            var first = device.Last;

            var last = song.Time;
            var worstStep = 0.0;
            // Steps up to the given number of frames and leaves early when the play ends. The last
            // song time seen in Play stays in last, which the end of the test relies on.
            void Watch(int frames)
            {
                for (var i = 0; i < frames && game._StateType == GameSystem.StateType.Play; i++)
                {
                    Frames(runtime, 1);
                    if (game._StateType != GameSystem.StateType.Play) break; // the result stops the song
                    var step = song.Time - last;
                    Assert.True(step >= 0, "the song clock ran backwards");
                    worstStep = Math.Max(worstStep, step);
                    last = song.Time;
                }
            }

            if (events.StartsWith("lost", StringComparison.Ordinal))
            {
                // Set before the event, so that an attempt to reopen in answer to it already
                // fails.
                device.Absent = true;
                audio.OnDeviceEvent(AudioDeviceEvent.Lost);
                Assert.True(first.Disposed, "the lost device's voice is given back");
                Watch(60);
                Assert.True(song.IsPlaying, "a lost device does not end the song");
                device.Absent = false;
                if (events == "lost, then changed") audio.OnDeviceEvent(AudioDeviceEvent.Changed);
                // Without a Changed event only the source's own retry can reopen the device, so
                // the wait is one retry interval in frames plus 10 to spare.
                Watch((int)(StreamingSongSource.RetrySeconds * 60) + 10);
            }
            else
            {
                audio.OnDeviceEvent(AudioDeviceEvent.Changed);
                Watch(60);
            }
            Assert.NotSame(first, device.Last);
            Assert.Equal(1, device.Open);
            Assert.True(device.Last.PlayedFrames > 0, "the music resumed on the device");
            // A normal step is one frame, 16.7 ms; anything from 33.3 ms up counts as a jump.
            Assert.True(worstStep < 2 / 60.0, $"the clock jumped {worstStep * 1000:F0} ms in one display frame");

            // The song is played to its end and the stage ends by it, not by the device.
            Watch(60 * 12);
            Assert.Null(song.Fault);
            Assert.Equal(GameSystem.StateType.Result, game._StateType);
            // The last reading in Play may be up to two frames short of the end: above 11.967 s of
            // 12.
            Assert.True(last > 12 - 2 / 60.0, $"the song stopped at {last:F3} s of 12");
            Assert.True(game._Frame >= 12 * 60, $"the play ended at frame {game._Frame}");
        }
        finally
        {
            runtime.Shutdown();
            GameBoot.ResetProcessState();
            audio.Dispose();
        }
    }
}
