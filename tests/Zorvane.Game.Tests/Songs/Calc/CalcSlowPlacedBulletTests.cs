using System.Collections;
using Game.Calc;
using Zorvane;
using Zorvane.Game.Tests.Patterns;

namespace Zorvane.Game.Tests.Songs.Calc;

public class CalcSlowPlacedBulletTests
{
    /// <summary>Creates one bullet in frame <paramref name="start"/> (from the stage centre) and gives its speed at the end of each of its frames.</summary>
    private static List<float> Speeds(int start, int moveDuration, float speedRate2, int explosionAbsFrame, int frames)
    {
        var speeds = new List<float>();
        SlowPlacedBullet? bullet = null;
        IEnumerator Fly()
        {
            bullet = GameSystem._Instance!.CreateBullet<SlowPlacedBullet>();
            bullet.Init(PatternStage.Shape, 0f, 0f, 0.25f, 0f, 0.001f, 0f, moveDuration, 0, 0.25f, 0f, 0.01f, speedRate2, 0f, explosionAbsFrame, 0.04f);
            for (var i = 1; i < frames; i++) yield return null;
        }
        PatternStage.Run((_, _) => Fly(), start, atFrameEnd: (_, _) =>
        {
            if (bullet != null) speeds.Add(bullet._speed);
        });
        return speeds;
    }

    [Fact]
    public void A_braking_second_flight_halts_at_zero_and_bursts_in_its_frame()
    {
        // Created in frame 200: the second flight starts with move 10 (frame 210), the burst is due in frame 400.
        var s = Speeds(200, 10, -0.0001f, 400, 220);
        Assert.Equal(0.001f, s[9]);
        Assert.Equal(0.01f - 0.0001f, s[10], 6);
        Assert.True(s[109] > 0f && s[109] < 1e-6f, "still a tiny speed after the 100th acceleration: " + s[109]);
        Assert.All(s[110..200], v => Assert.Equal(0f, v)); // held at 0, never below
        Assert.All(s[200..], v => Assert.Equal(0.04f, v)); // frame 400 on: the burst, with no braking left
    }

    [Theory]
    [InlineData(-1, 200)]   // never bursts
    [InlineData(150, 200)]  // created after its burst frame
    public void Without_a_burst_frame_ahead_the_bullet_stays_halted(int explosionAbsFrame, int start)
    {
        var s = Speeds(start, 10, -0.001f, explosionAbsFrame, 200);
        Assert.All(s[30..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_burst_during_the_first_flight_is_overtaken_by_the_second_flight()
    {
        var s = Speeds(200, 30, -0.0001f, 210, 60);
        Assert.Equal(0.04f, s[10]);
        Assert.Equal(0.04f, s[29]);
        Assert.Equal(0.01f - 0.0001f, s[30], 6); // the second flight sets its speed and its floor again
        Assert.True(s[59] < s[30]);
    }
}
