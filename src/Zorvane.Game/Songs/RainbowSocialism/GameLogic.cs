using System.Collections;
using Zorvane;

namespace Game.RainbowSocialism;

/// <summary>The Rainbow Socialism stage: its loading list and a timeline that makes the ship and the orange boss.</summary>
public class GameLogic : SongGameLogic<Boss>
{
    protected override string _BossShape => ShapeNames._bossOrange;
    protected override string _BossCrashShape => ShapeNames._effectBossCrashOrange;
    protected override int _BulletSteps => 2;

    protected override IEnumerator LoadBullets()
    {
        var gs = GameSystem._Instance!;
        gs.PoolStackShape(Boss._blue, 210);
        ShowBulletStep(2);
        yield return null;

        gs.PoolStackShape(Boss._red, 125);
        gs.PoolStackMover<Bullet>(210);
    }

    public override IEnumerator Main()
    {
        CreatePlayer();
        CreateBoss(-0.5f, 1.3f);
        yield return null;
    }
}
