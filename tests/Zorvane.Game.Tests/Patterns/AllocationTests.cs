/*
 * Checks that stepping the bullet and movement routines, and firing single volleys, allocates no
 * managed memory once pools and lists are large enough. PatternStage.Run starts Measure as the
 * stage's routine, and Measure steps the other routines itself by calling MoveNext. It ignores
 * what they yield, so both passes run within one frame. The results leave through captured locals
 * and are asserted after the run.
 */
using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Patterns;

[Collection(ProcessStateCollection.Name)] // counts this thread's allocated bytes
public class AllocationTests
{
    private const string S = PatternStage.Shape;

    /// <summary>
    /// Builds new enumerators on each call, since one that has run to its end can't be restarted.
    /// The small counts keep each routine finite and short.
    /// </summary>
    private static IEnumerator[] AllRoutines(GameLogic l, Mover m)
    {
        var picture = new byte[] { 1, 0, 1, 1 };
        var angles = new[] { 0.1f, 0.6f };
        return new[]
        {
            l.GapBullets(m, S, 0.9f, 0.01f, 3, 2, 2),
            l.CustomGapBullets(m, S, 0.5f, 0.01f, 2, 2, angles),
            l.CircleBullets(m, S, 0f, 0.01f, 3, true, 2, 2),
            l.BentCircleBullets(m, S, 0f, 0.01f, 3, 0.001f, 0.001f, false, 2, 2),
            l.RandomAngleCircleBullets(m, S, 0.01f, 3, 2, 2),
            l.LineBullets(new Vector2(0f, 0.5f), S, 0.75f, 0.01f, 2, 2),
            l.AimingLineBullets(m, S, 0.01f, 2, 2),
            l.AimingNWayLineBullets(m, S, 0.01f, 2, 2, 0.2f, 3),
            l.RollingNWayBullets(m, S, 0f, 0.1f, 0.05f, 0.01f, 2, 2, 2, 2),
            l.RollingAimingBullets(m, S, 0.01f, 2, 0.1f, 2, 2),
            l.PatternBullets(m, S, 0.75f, 0.01f, 2, picture, 2, 2, 0.1f),
            l.RandomCircleBullets(m, S, 0.01f, 2, 2, 4),
            l.SpiralBullets(m, S, 0f, 0.1f, 0.01f, 1, 3),
            l.MultipleSpiralBullets(m, S, 0f, 0.1f, 0.01f, 2, 2, 4),
            l.BiDirectionalSpiralBullets(m, S, 0f, 0.1f, -0.1f, 0.01f, 2, 2, 4),
            l.BentSpiralBullets(m, S, 0f, 0.1f, 0.01f, 2, 2, 0.001f, 0f, 4),
            l.MoveConstantVelocity(m, new Vector2(0f, 0.4f), 3),
            l.MoveDamp(m, new Vector2(0f, 0.5f), 3, 0.5f),
        };
    }

    [Fact]
    public void Routine_steps_and_volleys_allocate_nothing_once_the_pools_are_filled()
    {
        // Starts at -1 so that the final check fails if the measurement was never reached.
        long allocated = -1;
        var bullets = 0;
        IEnumerator Measure(GameLogic l, Mover m)
        {
            var gs = l._Stage;
            gs.PoolStackShape(S, 400);
            gs.PoolStackMover<Bullet>(400);
            gs.PoolStackMover<PlacedBullet>(10);
            // Room for the bullets of both passes; a list that outgrows its capacity allocates a
            // new array, which would be counted.
            gs._Bullets.Capacity = 800;
            // First pass warms up the code paths; the second is measured.
            foreach (var r in AllRoutines(l, m)) while (r.MoveNext()) { }
            // Creating the enumerators and their argument arrays allocates, so it is done before
            // the starting byte count is read.
            var routines = AllRoutines(l, m);
            var before = gs._Bullets.Count;
            var start = GC.GetAllocatedBytesForCurrentThread();
            foreach (var r in routines) while (r.MoveNext()) { }
            l.NWayBullet(m, S, 0f, 0.5f, 0.01f, 5);
            l.PlacedCircleBullet(m, S, 0f, 0.01f, 4, true, 5, 5, 0.75f, 0.02f);
            l.RandomSpreadBullet(m, S, 0.2f, 0.01f, 0.01f, 3);
            l.AimimgBullet(m, S, 0.01f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            bullets = gs._Bullets.Count - before;
            yield break;
        }
        PatternStage.Run(Measure, playerPos: new Vector2(0f, -0.7f));
        // Guards against an empty success: routines that fired nothing would allocate nothing too.
        Assert.True(bullets > 50, "the routines fired " + bullets + " bullets");
        Assert.Equal(0, allocated);
    }
}
