using System.Collections;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Stage;

[Collection(ProcessStateCollection.Name)] // counts this thread's allocated bytes
public class FrameAllocationTests
{
    // Every kind of the core moves in these frames: the script's routines wait and fire, bullets circle, shots
    // are spawned from the pool and hit the boss, an effect's particles play.
    private static IEnumerator Busy(GameLogic logic)
    {
        var gs = logic._Stage;
        gs.PoolStackShape(TestShapes.Dot, 400);
        gs.PoolStackMover<Bullet>(300);
        gs.PoolStackMover<Shot>(100);
        gs.CreateEnemy<TestBoss>().Init(TestShapes.Big, 0, 0.5f, 0);
        gs.CreateEffect<Effect>().Init(TestShapes.Burst, 0, 0, 0);
        for (var i = 0; i < 200; i++)
            gs.CreateBullet<Bullet>().Init(TestShapes.Dot, 0, -0.3f, i / 200f, 0.01f, 0.005f, 0);
        while (true)
        {
            gs.CreateShot<Shot>().Init(TestShapes.Dot, 0, 0.3f, 0.25f, 0, 0.05f, 0);
            yield return WaitForFrames.Get(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_simulated_frame_allocates_nothing(bool catchUp)
    {
        using var h = TestStage.StartPlaying(Busy);
        var gs = h.Game;
        gs._Shots.Capacity = gs._Bullets.Capacity = 512;
        for (var i = 0; i < 20; i++) gs.UpdatePlayFrame(catchUp);
        Assert.Single(gs._Effects); // engine time stands still here, so the particles keep playing

        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) gs.UpdatePlayFrame(catchUp);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Single(gs._Effects);
        Assert.Equal(200, gs._Bullets.Count);
        Assert.True(((TestBoss)gs._Enemys[0]).Hits > 50);
        Assert.Equal(0, allocated);
        Assert.Equal(gs._Score.ToString(System.Globalization.CultureInfo.InvariantCulture), gs._scoreBoard!._Text);
        // The board has digits only: a negative score shows as 0 rather than as a wrong number.
        gs.SetScore(-20);
        Assert.Equal("0", gs._scoreBoard._Text);
    }
}
