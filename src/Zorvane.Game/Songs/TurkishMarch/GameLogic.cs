/*
 * Fills the stage's shape and mover pools in three batches, and supplies a timeline that places
 * the ship and then the boss.
 */
using System.Collections;
using Zorvane;

namespace Game.TurkishMarch;

/// <summary>The Turkish March stage: its loading list and a timeline that makes the ship and the red boss.</summary>
public class GameLogic : SongGameLogic<Boss>
{
    protected override string _BossShape => ShapeNames._bossRed;
    protected override string _BossCrashShape => ShapeNames._effectBossCrashRed;
    /// <summary>
    /// Matches the three batches that the two yields in LoadBullets make; a batch added there needs
    /// this count raised too.
    /// </summary>
    protected override int _BulletSteps => 3;

    protected override IEnumerator LoadBullets()
    {
        var gs = GameSystem._Instance!;
        gs.PoolStackShape(Boss._red, 41);
        gs.PoolStackShape(Boss._blue, 86);
        gs.PoolStackShape(Boss._blueLarge, 2);
        gs.PoolStackShape(Boss._redLarge, 2);
        // Shown before the yield, so the step number is already up when the next batch is pooled.
        ShowBulletStep(2);
        yield return null;

        gs.PoolStackShape(Boss._blueSmall, 90);
        ShowBulletStep(3);
        yield return null;

        gs.PoolStackShape(Boss._redSmall, 114);
        gs.PoolStackMover<Bullet>(60);
        gs.PoolStackMover<AwayBullet>(86);
        gs.PoolStackMover<PlacedBullet>(160);
        gs.PoolStackMover<SpiralPlacedShooterBullet>(4);
    }

    public override IEnumerator Main()
    {
        CreatePlayer();
        CreateBoss(-0.5f, 1.3f);
        yield return null;
    }
}
