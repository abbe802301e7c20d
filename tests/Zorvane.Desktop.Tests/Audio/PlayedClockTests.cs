/*
 * Feeds PlayedClock with the polls of a simulated device and compares its reading with the
 * position really played. The device reports only whole 20 ms buffers, so the clock has to fill in
 * the time between them. The order of calls is Reset, then for each display frame OnPoll with what
 * was used up since the last poll, then Read at the same time. Drive and Device run this loop; the
 * other tests call the clock by hand to reach one state.
 */
using Zorvane.Desktop.Audio;

namespace Zorvane.Desktop.Tests.Audio;

[Collection(ProcessCollection.Name)]
public class PlayedClockTests
{
    private const int Rate = 48000;
    /// <summary>
    /// 960 frames, or 20 ms, which is why seconds are multiplied by 50 below to count buffers.
    /// </summary>
    private const int Buffer = Rate / 50;

    /// <summary>
    /// A device using up 20 ms buffers at the real rate, polled at uneven display frames; returns the worst error
    /// of the smoothed clock against the truth after a short warm-up, and checks it never ran backwards.
    /// </summary>
    private static double Drive(PlayedClock clock, double seconds, Func<int, double> frameLength, double deviceStart = 0)
    {
        double now = 0, last = 0, worst = 0;
        clock.Reset(now, running: true);
        long consumedBuffers = 0;
        for (var i = 0; now < seconds; i++)
        {
            now += frameLength(i);
            var played = Math.Max(0, now - deviceStart);
            // Only finished buffers count. At 60 Hz the first frame is 0.83 of a buffer, so 0 are
            // reported; the second reaches 1.67, so 1 is.
            var used = (long)(played * 50);
            clock.OnPoll(now, (int)(used - consumedBuffers), (used - consumedBuffers) * Buffer, 3 * Buffer);
            consumedBuffers = used;
            var read = clock.Read(now);
            Assert.True(read >= last, $"ran backwards at {now:F3}: {read} < {last}");
            last = read;
            // The first half second after the device starts is left out of the error, but the
            // check against running backwards covers it.
            if (now > deviceStart + 0.5) worst = Math.Max(worst, Math.Abs(read - played));
        }
        return worst;
    }

    [Theory]
    [InlineData("steady 60 Hz", 1 / 60.0, 0.0, 0.0)]
    [InlineData("jittery 40..90 Hz", 1 / 90.0, 1 / 40.0, 0.0)]
    [InlineData("slow 30 Hz", 1 / 30.0, 0.0, 0.0)]
    [InlineData("144 Hz, device starts after a second", 1 / 144.0, 0.0, 1.0)]
    public void Follows_what_is_played_within_a_frame_and_never_runs_backwards(string name, double min, double max, double deviceStart)
    {
        // The fixed seed gives the same uneven frames in each run. A max of 0 means a steady frame
        // length of min.
        var random = new Random(7);
        var worst = Drive(new PlayedClock(Rate), 6, _ => max > 0 ? min + random.NextDouble() * (max - min) : min, deviceStart);
        // The limit of 16.7 ms is less than a buffer: a clock that only added up finished buffers
        // could lag by nearly 20 ms.
        Assert.True(worst < 1 / 60.0, $"{name}: worst error {worst * 1000:F1} ms");
    }

    [Fact]
    public void Stands_at_zero_until_the_device_uses_up_its_first_buffer()
    {
        var clock = new PlayedClock(Rate);
        clock.Reset(0, running: true);
        // Half a second has passed and a buffer is queued, but none is used up, so elapsed time
        // alone must not move the clock.
        clock.OnPoll(0.5, 0, 0, Buffer);
        Assert.Equal(0, clock.Read(0.5));
    }

    /// <summary>A device at 60 Hz polls that can suddenly be found further along than the clock thought.</summary>
    private sealed class Device(PlayedClock clock)
    {
        public double Now;
        /// <summary>
        /// Seconds the device is ahead of the elapsed time. Raising it makes the next Frame report
        /// the extra buffers all at once.
        /// </summary>
        public double Shift;
        private long _used;
        public double Truth => Now + Shift;

        public double Frame()
        {
            Now += 1 / 60.0;
            var used = (long)(Truth * 50);
            clock.OnPoll(Now, (int)(used - _used), (used - _used) * Buffer, 3 * Buffer);
            _used = used;
            return clock.Read(Now);
        }
    }

    [Fact]
    public void Jumps_forward_when_far_behind_and_closes_a_small_gap_gradually()
    {
        var clock = new PlayedClock(Rate);
        clock.Reset(0, running: true);
        var device = new Device(clock);
        for (var i = 0; i < 60; i++) device.Frame();
        var before = clock.Read(device.Now);

        // 20 ms more played than expected (the device's rate wobbled): approached over several frames.
        device.Shift = 0.02;
        var step = device.Frame() - before;
        // The frame itself is 16.7 ms, and less than 15 ms of the 20 ms gap may be added to it at
        // once.
        Assert.True(step >= 1 / 60.0 && step < 1 / 60.0 + 0.015, $"one frame moved {step * 1000:F1} ms");
        for (var i = 0; i < 30; i++) device.Frame();
        Assert.InRange(device.Truth - clock.Read(device.Now), -0.001, 0.004);

        // 100 ms more: too far to catch up gently, so a jump.
        device.Shift = 0.12;
        // The operands are evaluated left to right: Frame() moves Now first, so Truth belongs to
        // the same frame. Swapped, Truth would be one frame old.
        var behind = -device.Frame() + device.Truth;
        // Shift went from 0.02 to 0.12, so 100 ms were missing; after one frame at most about one
        // buffer may be.
        Assert.True(behind is > -0.001 and < 0.021, $"{behind * 1000:F1} ms behind after the jump");
    }

    [Fact]
    public void Holds_while_the_device_starves_and_moves_again_when_it_catches_up()
    {
        var clock = new PlayedClock(Rate);
        clock.Reset(0, running: true);
        clock.OnPoll(0.02, 1, Buffer, Buffer);
        clock.Read(0.02);
        clock.OnPoll(0.04, 1, Buffer, Buffer);
        var before = clock.Read(0.04);
        // The device stops using buffers: the estimate may not pass the end of the buffer being played.
        double held = 0;
        for (var t = 0.05; t < 0.5; t += 1 / 60.0)
        {
            clock.OnPoll(t, 0, 0, Buffer);
            held = clock.Read(t);
            // Two buffers are used up, 0.04 s, and one more is queued, so the reading may not go
            // beyond 0.06 s.
            Assert.True(held <= 0.06 + 1e-9, $"passed what was submitted: {held}");
        }
        Assert.True(held >= before);
        clock.OnPoll(0.52, 1, Buffer, Buffer);
        Assert.True(clock.Read(0.53) >= held);
    }

    [Fact]
    public void Pause_freezes_the_reading_and_resume_continues_from_it()
    {
        var clock = new PlayedClock(Rate);
        clock.Reset(0, running: true);
        for (var i = 1; i <= 30; i++)
        {
            clock.OnPoll(i / 50.0, 1, Buffer, Buffer);
            clock.Read(i / 50.0);
        }
        // 30 polls make 0.6 s played, so the pause falls in the middle of a buffer.
        clock.Pause(0.61);
        var paused = clock.Read(0.61);
        // The 4.39 s spent paused must not count, neither here nor after Resume.
        Assert.Equal(paused, clock.Read(5.0));
        clock.Resume(5.0);
        var resumed = clock.Read(5.0);
        Assert.Equal(paused, resumed);
        clock.OnPoll(5.02, 1, Buffer, Buffer);
        // One buffer is used up after the resume, so about 20 ms of progress is expected and 30 ms
        // is the most allowed.
        Assert.InRange(clock.Read(5.02) - paused, 0, 0.03);
    }
}
