using System.Collections;
using System.Numerics;
using Zorvane;

namespace Game.RainbowSocialism;

/// <summary>
/// The orange boss of Rainbow Socialism: opening waves, corner waves, rotating crosses, a backward step and the
/// solo, then the corner waves and the crosses once more, and its crash in frame 6410. Plain red and blue bullets only.
/// </summary>
public class Boss : SongBoss<GameLogic>
{
    public const string _red = ShapeNames._bulletRed;
    public const string _blue = ShapeNames._bulletBlue;

    private static void Fire(string shape, float x, float y, float angle, float speed) =>
        GameSystem._Instance!.CreateBullet<Bullet>().Init(shape, x, y, angle, 0f, speed, 0f);

    public override IEnumerator MoveMain()
    {
        var logic = _Logic!;
        Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0.75f), 40));
        yield return Until(50);
        Start(Simple3Wave(true));
        yield return Until(140);
        Start(Simple3Wave(false));
        yield return Until(249);
        Start(Simple4Wave());
        Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0.5f), 75));
        yield return Until(356);
        Start(SimpleCircles());
        yield return Until(469);
        Start(AimAfterSimpleCircles());
        yield return Until(799);
        Start(logic.MoveDamp(this, new Vector2(-0.6f, 0.75f), 30, 0.1f));
        yield return Until(890);
        Start(CornerWaves(true));
        yield return Until(1230);
        Start(logic.MoveDamp(this, new Vector2(0.6f, 0.75f), 60, 0.1f));
        yield return Until(1320);
        Start(CornerWaves(false));
        yield return Until(1660);
        Start(logic.MoveDamp(this, new Vector2(0f, 0f), 40, 0.1f));
        yield return Until(1750);
        Start(RotateCrossTwice1());
        yield return Until(2580);
        Start(BackwardStep());
        yield return Until(3026);
        Start(PigeonSolo());
        yield return Until(4700);
        Start(logic.MoveDamp(this, new Vector2(-0.6f, 0.75f), 30, 0.1f));
        yield return Until(4730);
        Start(CornerWaves(true));
        yield return Until(5070);
        Start(logic.MoveDamp(this, new Vector2(0.6f, 0.75f), 60, 0.1f));
        yield return Until(5160);
        Start(CornerWaves(false));
        yield return Until(5500);
        Start(logic.MoveDamp(this, new Vector2(0f, 0f), 40, 0.1f));
        yield return Until(5590);
        Start(RotateCrossTwice2());
        yield return Until(6410);
        Crash(ShapeNames._effectBossCrashOrange);
    }

    // Opening waves.

    /// <summary>A single bullet, a pair, then a sweep of seven across the lower quarter, left to right or back.</summary>
    public IEnumerator Simple3Wave(bool leftToRight)
    {
        Fire(_blue, _X, _Y, 0.75f, 0.02f);
        yield return Wait(11);
        Fire(_blue, _X - 0.2f, _Y, 0.75f, 0.02f);
        Fire(_blue, _X + 0.2f, _Y, 0.75f, 0.02f);
        yield return Wait(12);
        var s = leftToRight ? 0.625f : 0.875f;
        var e = leftToRight ? 0.875f : 0.625f;
        for (var k = 0; k < 7; k++)
        {
            // Six sevenths of the way at most: the sweep never reaches e itself.
            Fire(_blue, _X, _Y, s + (e - s) / 7f * k, 0.02f);
            if (k < 6) yield return Wait(7);
        }
    }

    /// <summary>Pairs falling from the top edge, each pair further out from the centre line.</summary>
    public IEnumerator Simple4Wave()
    {
        for (var i = 1; i <= 4; i++)
        {
            var a = 0.2f * i;
            Fire(_red, -a, 1.3f, 0.75f, 0.03f);
            Fire(_red, a, 1.3f, 0.75f, 0.03f);
            if (i < 4) yield return Wait(25);
        }
    }

    /// <summary>Nine slow rings of twenty, each turned half a step against the one before.</summary>
    public IEnumerator SimpleCircles()
    {
        var logic = _Logic!;
        for (var i = 0; i < 9; i++)
        {
            logic.CircleBullet(this, _blue, 0f, 0.005f, 20, i % 2 == 1);
            if (i < 8) yield return Wait(13);
        }
    }

    /// <summary>Six bullets, each aimed anew at the player.</summary>
    public IEnumerator AimAfterSimpleCircles()
    {
        var logic = _Logic!;
        for (var i = 0; i < 6; i++)
        {
            Fire(_red, _X, _Y, logic.GetPlayerAngle(this), 0.02f);
            if (i < 5) yield return Wait(55);
        }
    }

    // Corner waves: the boss sits in an upper corner.

    /// <summary>A bullet straight down, then a fan of six down and across toward the far side.</summary>
    public IEnumerator CornerWaves_2Wave(bool leftCorner)
    {
        Fire(_blue, _X, _Y, 0.75f, 0.02f);
        yield return Wait(32);
        _Logic!.NWayBullet(this, _blue, leftCorner ? 0.875f : 0.625f, 0.25f, 0.02f, 6);
        yield return Wait(75);
    }

    /// <summary>Two corner fans, four slow bullets in from the opposite side edge, two rings; 340 frames.</summary>
    public IEnumerator CornerWaves(bool leftCorner)
    {
        yield return Start(CornerWaves_2Wave(leftCorner));
        yield return Start(CornerWaves_2Wave(leftCorner));
        var x = leftCorner ? 1f : -1f;
        var angle = leftCorner ? 0.5f : 0f;
        for (var k = 0; k < 4; k++)
        {
            Fire(_red, x, 0.5f - k * 0.5f, angle, 0.01f);
            yield return Wait(25);
        }
        var logic = _Logic!;
        logic.CircleBullet(this, _blue, 0f, 0.02f, 12, false);
        yield return Wait(26);
        logic.CircleBullet(this, _blue, 0f, 0.02f, 12, true);
    }

    // Rotating crosses: the boss sits in the centre of the stage.

    /// <summary>Slow four-way crosses, each turned by 1 / repeatCount turn against the one before; no wait after the last.</summary>
    public IEnumerator RotateCrossTwice_DirectionShot(bool clockwise, int repeatCount, int interval)
    {
        var logic = _Logic!;
        for (var i = 0; i < repeatCount; i++)
        {
            var turn = 1f / repeatCount * i;
            logic.NWayBullet(this, _red, clockwise ? 0.75f - turn : 0.75f + turn, 0.75f, 0.01f, 4);
            if (i < repeatCount - 1) yield return Wait(interval);
        }
    }

    public IEnumerator RotateCrossTwice1() => RotateCrossTwice(4, 105);

    public IEnumerator RotateCrossTwice2() => RotateCrossTwice(8, 52);

    /// <summary>A four-armed spiral turning a little more than once counter-clockwise, then clockwise, crossed by slow volleys; 820 frames.</summary>
    private IEnumerator RotateCrossTwice(int repeatCount, int interval)
    {
        var logic = _Logic!;
        Start(RotateCrossTwice_DirectionShot(false, repeatCount, interval));
        yield return Start(logic.MultipleSpiralBullets(this, _blue, 0.125f, 0.005f, 0.05f, 4, 2, 410));
        Start(RotateCrossTwice_DirectionShot(true, repeatCount, interval));
        yield return Start(logic.MultipleSpiralBullets(this, _blue, 0.125f, -0.005f, 0.05f, 4, 2, 410));
    }

    /// <summary>The boss withdraws from the centre to (0, 0.75), dropping slow singles and pairs on the way.</summary>
    public IEnumerator BackwardStep()
    {
        var logic = _Logic!;
        Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0.75f), 360));
        yield return Wait(45);
        for (var i = 0; i < 3; i++)
        {
            Fire(_red, _X, _Y, 0.75f, 0.01f);
            yield return Wait(45);
            logic.NWayBullet(this, _red, 0.75f, 0.125f, 0.01f, 2);
            yield return Wait(45);
        }
    }

    /// <summary>The solo: spirals of several kinds from the boss, then a random spray from the centre.</summary>
    public IEnumerator PigeonSolo()
    {
        var logic = _Logic!;
        yield return Start(logic.MultipleSpiralBullets(this, _blue, 0f, 0.02f, 0.01f, 4, 5, 193));
        yield return Start(logic.MultipleSpiralBullets(this, _blue, 0f, -0.02f, 0.01f, 4, 5, 193));
        yield return Start(logic.BiDirectionalSpiralBullets(this, _blue, 0f, 0.03f, -0.02f, 0.01f, 4, 5, 400));
        yield return Wait(90);
        // Bullets that leave at rest, then speed up and curve clockwise.
        yield return Start(logic.BentSpiralBullets(this, _red, 0f, 0.02f, 0f, 10, 10, -0.003f, 0.0002f, 400));
        yield return Wait(20);
        yield return Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0f), 180));
        yield return Wait(30);
        yield return Start(logic.RandomCircleBullets(this, _blue, 0.01f, 3, 3, 150));
    }
}
