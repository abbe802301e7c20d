using System.Collections;
using System.Numerics;
using Zorvane;

namespace Game.IevanPolkka;

/// <summary>
/// The Vexa boss of the tutorial: it glides in, steps left and right under the texts, shakes through the
/// countdown, then fires rings, gap fans from the centre and edge bullets until its crash in frame 8700.
/// </summary>
public class Boss : SongBoss<GameLogic>
{
    public const string _red = GameLogic._red;
    public const string _blue = GameLogic._blue;

    // The opening of each gap fan lies opposite its angle; used in this order.
    private static readonly float[] GapAngles = { 0.36f, 0.2f, 0.95f, 0.25f, 0.5f, 0.36f, 0.75f };

    private static readonly Vector2 Home = new(0f, 0.75f);

    private void MoveTo(float x, float y, int duration) => Start(_Logic!.MoveConstantVelocity(this, new Vector2(x, y), duration));

    public override IEnumerator MoveMain()
    {
        var logic = _Logic!;
        MoveTo(0f, 0.75f, 120);
        yield return Until(4386);
        MoveTo(-0.8f, 0.75f, 120);
        yield return Wait(120);
        // 4506
        MoveTo(0.8f, 0.75f, 240);
        yield return Wait(240);
        // 4746
        MoveTo(0f, 0.75f, 120);
        yield return Until(5586);
        MoveTo(0.1f, 0.75f, 30);
        yield return Wait(75);
        // 5661
        MoveTo(-0.1f, 0.75f, 30);
        yield return Wait(75);
        // 5736
        MoveTo(0.1f, 0.75f, 15);
        yield return Wait(30);
        // 5766
        MoveTo(0f, 0.75f, 15);
        yield return Wait(30);
        // 5796: the shake, eight cycles of four jumps, each held two frames; the last is held until 5860.
        for (var cycle = 0; cycle < 8; cycle++)
        {
            _pos = new Vector2(0.03f, 0.75f);
            yield return Wait(2);
            _pos = new Vector2(0f, 0.78f);
            yield return Wait(2);
            _pos = new Vector2(-0.03f, 0.75f);
            yield return Wait(2);
            _pos = new Vector2(0f, 0.72f);
            yield return Wait(2);
        }
        // 5860
        _pos = Home;
        // Frame 5850 has passed already: the rings start in the next frame, 5861.
        yield return Until(5850);
        Start(logic.CircleBullets(this, _blue, 0.25f, 0.01f, 20, true, 60, 8));
        yield return Wait(30);
        // 5891
        Start(logic.CircleBullets(this, _red, 0.25f, 0.02f, 20, false, 60, 8));
        yield return Until(6330);
        Start(logic.CircleBullets(this, _blue, 0.25f, 0.01f, 20, true, 60, 8));
        Start(logic.CornerAim(0.02f, 60, 2));
        yield return Until(6840);
        Start(logic.MoveDamp(this, Vector2.Zero, 120, 0.05f));
        yield return Wait(120);
        // 6960: seven fans from the centre of the stage.
        Start(logic.CustomGapBullets(this, _blue, 0.95f, 0.005f, 100, 120, GapAngles));
        yield return Until(7800);
        MoveTo(0f, 0.75f, 480);
        Start(logic.SideAim(0, 0.02f, 60, 8));
        yield return Wait(480);
        // 8280
        Start(logic.SideAim(2, 0.02f, 120, 4));
        yield return Wait(60);
        // 8340
        Start(logic.SideAim(3, 0.02f, 120, 4));
        yield return Until(8700);
        logic.CircleBullet(this, _red, 0.25f, 0.025f, 20, false);
        Crash(ShapeNames._effectBossCrashVexa);
    }
}
