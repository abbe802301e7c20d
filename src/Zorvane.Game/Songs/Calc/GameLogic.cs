using System.Collections;
using Zorvane;

namespace Game.Calc;

/// <summary>The Calc stage: its loading list and a timeline that makes the ship at once and the Vexa boss six seconds in.</summary>
public class GameLogic : SongGameLogic<Boss>
{
    protected override string _BossShape => ShapeNames._bossVexa;
    protected override string _BossCrashShape => ShapeNames._effectBossCrashVexa;
    protected override int _BulletSteps => 3;

    protected override IEnumerator LoadBullets()
    {
        var gs = GameSystem._Instance!;
        gs.PoolStackShape(Boss._blue, 212);
        ShowBulletStep(2);
        yield return null;

        gs.PoolStackShape(Boss._red, 212);
        ShowBulletStep(3);
        yield return null;

        gs.PoolStackShape(Boss._blueLarge, 54);
        gs.PoolStackShape(Boss._redLarge, 55);
        gs.PoolStackMover<Bullet>(130);
        gs.PoolStackMover<PlacedBullet>(271);
        gs.PoolStackMover<SlowPlacedBullet>(160);
        gs.PoolStackMover<PosPlacedBullet>(30);
    }

    public override IEnumerator Main()
    {
        CreatePlayer();
        yield return Until(360);
        // Above the top edge: the boss descends into the stage on its own.
        CreateBoss(0f, 1.5f);
        yield return null;
    }
}
