/*
 * Drives a boss through a fixed timeline: MoveMain waits for absolute frame marks and launches one
 * pattern coroutine at each. A pattern begun with a bare Start runs beside its caller, while
 * "yield return Start" holds the caller until it ends, and the composite patterns are chained that
 * way. Most bullet shapes come from the stage logic in _Logic; the methods here add the timing,
 * the aiming and the boss's own movement. Angles are in turns: 0 is right, 0.25 up, 0.5 left, 0.75
 * down. Random values come from the stage's generator, so the order of draws is part of the
 * choreography.
 */
using System.Collections;
using System.Numerics;
using Zorvane;

namespace Game.TurkishMarch;

/// <summary>
/// The red boss of the Turkish March: its choreography starts the section A to E patterns at fixed frames and
/// ends with its crash in frame 8870.
/// </summary>
public class Boss : SongBoss<GameLogic>
{
    public const string _red = ShapeNames._bulletRed;
    public const string _blue = ShapeNames._bulletBlue;
    public const string _redLarge = ShapeNames._bulletRedLarge;
    public const string _blueLarge = ShapeNames._bulletBlueLarge;
    public const string _redSmall = ShapeNames._bulletRedSmall;
    public const string _blueSmall = ShapeNames._bulletBlueSmall;

    /// <summary>
    /// Length in frames of one chase in section D; the falling fans run for half of it. The marks
    /// in MoveMain and the 14 x 60 frames of PatternD_1_Circle are written for 840 and do not
    /// follow a change here.
    /// </summary>
    public int _patternDPartDuration;
    public readonly byte[] _patternNote;
    public readonly int _patternNoteCol;
    public readonly int _patternNoteRow;

    public Boss()
    {
        _patternDPartDuration = 840;
        // Columns and rows must match the picture below, which is written row by row: 7 x 9 = 63
        // entries.
        _patternNoteCol = 7;
        _patternNoteRow = 9;
        // An eighth note: the stem in column 3, the flag at the top right, the head at the bottom.
        _patternNote = new byte[]
        {
            0, 0, 0, 1, 1, 0, 0,
            0, 0, 0, 1, 0, 1, 0,
            0, 0, 0, 1, 0, 0, 1,
            0, 0, 0, 1, 0, 1, 0,
            0, 0, 0, 1, 0, 0, 0,
            0, 0, 0, 1, 0, 0, 0,
            0, 1, 1, 1, 0, 0, 0,
            1, 1, 1, 1, 1, 0, 0,
            0, 1, 1, 1, 0, 0, 0,
        };
    }

    /// <summary>
    /// Each Until counts from the start of the stage, so waits inside a pattern never push later
    /// sections back. In return a pattern has to fit its slot: PatternC_1 fires its last volley 840
    /// frames after 2670, in frame 3510, ahead of the next mark at 3590.
    /// </summary>
    public override IEnumerator MoveMain()
    {
        var logic = _Logic!;
        Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0.75f), 40));
        yield return Until(90);
        Start(PatternA_11());
        yield return Until(511);
        Start(PatternA_11());
        yield return Until(935);
        Start(PatternB());
        yield return Until(1370);
        Start(PatternA_22());
        yield return Until(1800);
        Start(PatternB());
        yield return Until(2235);
        Start(PatternA_22());
        yield return Until(2670);
        Start(PatternC_1());
        yield return Until(3590);
        // Two chases of 840 frames fill the slot to the frame: 3590 + 1680 = 5270. A longer chase
        // would still be steering the boss when PatternD_2 starts its own move.
        Start(PatternD_1());
        yield return Until(5270);
        Start(PatternD_2());
        yield return Until(6170);
        Start(PatternC_2());
        yield return Until(7100);
        Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0.94f), 60));
        Start(PatternE_1());
        yield return Until(7880);
        Start(logic.AimingLineBullets(this, _red, 0.02f, 5, 5));
        // From here the steps are relative to 7880: the double line comes in frame 7950, the long
        // line in 8000 and the rings in 8110.
        yield return WaitForFrames.Get(70);
        Start(Aiming2LineBullets(this, _red, 0.02f, 0.1f, 5, 5));
        yield return WaitForFrames.Get(50);
        Start(logic.AimingLineBullets(this, _red, 0.02f, 5, 9));
        yield return WaitForFrames.Get(110);
        Start(logic.RandomAngleCircleBullets(this, _blue, 0.02f, 12, 15, 5));
        yield return Until(8250);
        Start(PatternE_2());
        yield return Until(8870);
        Crash(ShapeNames._effectBossCrashRed);
    }

    // Section A: aimed lines, random rings and the note picture.

    public IEnumerator PatternA_11()
    {
        yield return Start(PatternA_a1());
        yield return WaitForFrames.Get(100);
        yield return Start(PatternA_b1());
    }

    public IEnumerator PatternA_22()
    {
        yield return Start(PatternA_a2());
        yield return WaitForFrames.Get(110);
        yield return Start(PatternA_b2());
    }

    /// <summary>
    /// Waits 125 frames in all; the last volley is only started, so it is still firing when the
    /// caller's next wait begins.
    /// </summary>
    public IEnumerator PatternA_a1()
    {
        var logic = _Logic!;
        Start(logic.AimingLineBullets(this, _red, 0.02f, 5, 5));
        yield return WaitForFrames.Get(50);
        Start(logic.AimingLineBullets(this, _red, 0.02f, 5, 5));
        yield return WaitForFrames.Get(50);
        Start(logic.AimingNWayLineBullets(this, _red, 0.02f, 5, 4, 0.125f, 3));
        yield return WaitForFrames.Get(25);
        Start(logic.AimingNWayLineBullets(this, _red, 0.02f, 5, 9, 0.125f, 3));
    }

    public IEnumerator PatternA_a2()
    {
        var logic = _Logic!;
        Start(Aiming2LineBullets(this, _red, 0.02f, 0.15f, 5, 5));
        yield return WaitForFrames.Get(50);
        Start(logic.AimingLineBullets(this, _red, 0.02f, 5, 5));
        yield return WaitForFrames.Get(50);
        Start(Aiming2LineBullets(this, _red, 0.02f, 0.15f, 5, 4));
        yield return WaitForFrames.Get(25);
        Start(logic.AimingNWayLineBullets(this, _red, 0.02f, 5, 9, 0.125f, 3));
    }

    public IEnumerator PatternA_b1()
    {
        var logic = _Logic!;
        Start(logic.RandomAngleCircleBullets(this, _blue, 0.02f, 12, 28, 7));
        // The first series is not waited for, so the second runs alongside it, 14 frames behind.
        yield return WaitForFrames.Get(14);
        Start(logic.RandomAngleCircleBullets(this, _blue, 0.02f, 12, 28, 6));
    }

    public IEnumerator PatternA_b2()
    {
        var logic = _Logic!;
        Start(logic.RandomAngleCircleBullets(this, _blue, 0.02f, 12, 28, 4));
        yield return WaitForFrames.Get(14);
        Start(logic.RandomAngleCircleBullets(this, _blue, 0.02f, 12, 28, 4));
        // Counted from the start of PatternA_22 the picture comes after 125 + 110 + 14 + 112 = 361
        // frames, so in frame 1731 for the first call, before section B at 1800.
        yield return WaitForFrames.Get(112);
        Start(logic.PatternBullets(this, _blue, 0.75f, 0.02f, 4, _patternNote, _patternNoteCol, _patternNoteRow, 0.08f));
    }

    /// <summary>Two parallel lines aimed at the player, gap to either side of the mover; aim and origins fixed at the start.</summary>
    public IEnumerator Aiming2LineBullets(Mover mover, string shape, float speed, float gap, int interval, int repeatCount)
    {
        var gs = GameSystem._Instance!;
        var a = _Logic!.GetPlayerAngle(mover);
        var r = 2f * _pi * a;
        // The aim direction is (cos r, sin r); turning it a quarter gives (-sin r, cos r), scaled
        // here by gap. Aiming straight down (a = 0.75) yields (gap, 0), so the lines start gap to
        // the right and left of the mover, 2 x gap apart.
        var across = new Vector2(-gap * DetMath.Sin(r), gap * DetMath.Cos(r));
        var origin1 = new Vector2(mover._X + across.X, mover._Y + across.Y);
        var origin2 = new Vector2(mover._X - across.X, mover._Y - across.Y);
        for (var i = 0; i < repeatCount; i++)
        {
            gs.CreateBullet<Bullet>().Init(shape, origin1.X, origin1.Y, a, 0f, speed, 0f);
            gs.CreateBullet<Bullet>().Init(shape, origin2.X, origin2.Y, a, 0f, speed, 0f);
            // No wait after the last pair: five pairs at interval 5 take 20 frames.
            if (i < repeatCount - 1) yield return WaitForFrames.Get(interval);
        }
    }

    // Section B: spreads around the player and two fans sweeping opposite ways.

    public IEnumerator PatternB()
    {
        var logic = _Logic!;
        logic.RandomSpreadBullet(this, _red, 0.2f, 0.02f, 0.02f, 24);
        yield return WaitForFrames.Get(100);
        Start(logic.RollingNWayBullets(this, _blue, 0.66f, 0.22f, 0.02f, 0.02f, 5, 1, 5, 9));
        yield return WaitForFrames.Get(140);
        logic.RandomSpreadBullet(this, _red, 0.2f, 0.02f, 0.02f, 24);
        yield return WaitForFrames.Get(100);
        // Mirrors the first fan about straight down: 0.66 and 0.84 both lie 0.09 from 0.75, and
        // the step changes sign.
        Start(logic.RollingNWayBullets(this, _blue, 0.84f, 0.22f, -0.02f, 0.02f, 5, 1, 5, 9));
    }

    // Section C: volleys between random relocations.

    /// <summary>Eases the boss to a random point in the upper middle of the stage (x drawn before y).</summary>
    private void RandomRelocation()
    {
        var gs = GameSystem._Instance!;
        // Keeps 0.6 away from either side: with edges at -1 and 1, x falls between -0.4 and 0.4.
        // Swapping the two draws would hand each axis the other's random number and change the
        // path.
        var x = gs.GetRandomRange(gs._MinX + 0.5f + 0.1f, gs._MaxX - 0.5f - 0.1f);
        var y = gs.GetRandomRange(gs._MinY * 0.2f + 0.5f + 0.1f, gs._MaxY - 0.5f - 0.1f);
        Start(_Logic!.MoveDamp(this, new Vector2(x, y), 30, 0.1f));
    }

    public IEnumerator PatternC_1()
    {
        var logic = _Logic!;
        for (var i = 0; i < 8; i++)
        {
            Start(logic.RollingAimingBullets(this, _red, 0.02f, 18, 0.5f, 1, 2));
            // The eighth volley ends the pattern without a wait or a move, leaving the boss in
            // place for section D.
            if (i >= 7) continue;
            yield return WaitForFrames.Get(60);
            RandomRelocation();
            yield return WaitForFrames.Get(60);
        }
    }

    public IEnumerator PatternC_2()
    {
        var logic = _Logic!;
        for (var i = 0; i < 8; i++)
        {
            logic.PlacedCircleBullet(this, _blue, 0.75f, 0.04f, 10, false, 12, 24, 0.75f, 0.02f);
            yield return WaitForFrames.Get(12);
            logic.PlacedCircleBullet(this, _red, 0.75f, 0.03f, 10, true, 12, 12, 0.75f, 0.02f);
            if (i >= 7) continue;
            yield return WaitForFrames.Get(48);
            RandomRelocation();
            yield return WaitForFrames.Get(60);
        }
    }

    // Section D: two chases, the safety line and the falling fans.

    public IEnumerator PatternD_1()
    {
        yield return Start(PatternD_1_Follow());
        // Not waited for, so the rings accompany the second chase, whose 840 frames equal their 14
        // x 60.
        Start(PatternD_1_Circle());
        yield return Start(PatternD_1_Follow());
    }

    /// <summary>
    /// The boss closes in on the player, turning at most 0.01 turn a frame, and leaves a still trail whose
    /// bullets all fly away from the player in the chase's last step.
    /// </summary>
    public IEnumerator PatternD_1_Follow()
    {
        var gs = GameSystem._Instance!;
        var logic = _Logic!;
        // Starts already facing the player, so the turn limit matters only once the player's
        // direction changes.
        var h = logic.GetPlayerAngle(this);
        for (var i = 0; ; i++)
        {
            if (i >= _patternDPartDuration) yield break;
            // The delay shrinks as the chase goes on, so that all bullets leave together: one
            // dropped at step 0 waits 839 frames, one at step 830 waits 9, and both sums give 839.
            if (i % 10 == 0)
                gs.CreateBullet<AwayBullet>().Init(_blue, _X, _Y, 0f, 0f, 0f, 0f, _patternDPartDuration - i - 1, 0.03f);
            var p = logic.GetPlayerAngle(this);
            // The counter-clockwise turn from h to p as a fraction from 0 to 1, so crossing the
            // 0/1 seam needs no special case. Below 0.5 the shorter way is counter-clockwise,
            // otherwise clockwise.
            var d = (p - h) - MathF.Floor(p - h);
            // Close enough on either side to land on the target. With h = 0.2 and p = 0.195, d is
            // 0.995 and h becomes 1.195, which the wrap below brings back to 0.195.
            if (d <= 0.01f || 1f - d <= 0.01f) h = h + d;
            else if (d < 0.5f) h = h + 0.01f;
            else h = h - 0.01f;
            h = h - MathF.Floor(h);
            var r = 2f * _pi * h;
            // Writes the position directly, at a constant 0.007 a frame whatever the distance, so
            // no other move of the boss may run during a chase.
            _pos.X += 0.007f * DetMath.Cos(r);
            _pos.Y += 0.007f * DetMath.Sin(r);
            yield return null;
        }
    }

    public IEnumerator PatternD_1_Circle()
    {
        var gs = GameSystem._Instance!;
        var logic = _Logic!;
        for (var i = 0; i < 14; i++)
        {
            logic.CircleBullet(this, _red, gs.GetRandom01(), 0.01f, 6, true);
            yield return WaitForFrames.Get(60);
        }
    }

    public IEnumerator PatternD_2()
    {
        // Called directly, not started: the whole row appears at once. The 240 + 240 frames waited
        // below equal the 480 given to its bullets, so the row parts as the fans begin.
        PatternD_2_SafetyLine();
        yield return Start(_Logic!.MoveConstantVelocity(this, new Vector2(0f, 0.75f), 240));
        yield return WaitForFrames.Get(240);
        yield return Start(PatternD_2_HalfCirclePlaced());
    }

    /// <summary>A row of ten across the whole width that descends from the top, then parts to both sides.</summary>
    public void PatternD_2_SafetyLine()
    {
        var gs = GameSystem._Instance!;
        for (var i = 0; i < 10; i++)
        {
            // Steps of 2/9 put the ten bullets from x = -1 to 1. The five left of the centre leave
            // to the left (0.5), the others to the right (0).
            gs.CreateBullet<PlacedBullet>().Init(_red, i * 0.22222222f - 1f, 1.3f, 0.75f, 0f, 0.0045f, 0f, 480, 0,
                i < 5 ? 0.5f : 0f, 0f, 0.01f, 0f);
        }
    }

    public IEnumerator PatternD_2_HalfCirclePlaced()
    {
        var gs = GameSystem._Instance!;
        // 420 frames with a fan every 20 make 21 fans; with the 480 before them, PatternD_2 ends
        // on the mark at 6170.
        var steps = _patternDPartDuration / 2;
        for (var f = 0; f < steps; f++)
        {
            if (f % 20 == 0)
            {
                // Half the gap between neighbours (0.2777778 / 11 / 2), drawn once per fan: the
                // twelve shift together, and a gap in one fan need not line up with a gap in the
                // next.
                var r = gs.GetRandomRange(-0.012626263f, 0.012626263f);
                for (var i = 0; i < 12; i++)
                {
                    // i / 11 - 0.5 runs from -0.5 to 0.5, so the fan spans about 0.611 to 0.889,
                    // centred on straight down.
                    var angle = r + 0.75f + (i / 11f - 0.5f) * 0.2777778f;
                    gs.CreateBullet<PlacedBullet>().InitNoStop(_blue, _X, _Y, angle, 0.05f, 30, 0.75f, 0.01f);
                }
            }
            yield return null;
        }
    }

    // Section E: shooters orbiting the centre of the stage.

    public IEnumerator PatternE_1()
    {
        var gs = GameSystem._Instance!;
        var s0 = gs.CreateBullet<SpiralPlacedShooterBullet>();
        s0.Init(_blueLarge, 0f, 0.002f, 0.9f, 30, 30, 3, 700, _blueSmall, 0.01f, 8);
        var s1 = gs.CreateBullet<SpiralPlacedShooterBullet>();
        s1.Init(_redLarge, 0.5f, 0.002f, 0.9f, 30, 30, 3, 700, _redSmall, 0.01f, 8);
        // The shooters are kept in locals so that they can be ended here, in frame 7799, before
        // the aimed lines at 7880.
        yield return WaitForFrames.Get(699);
        s0._alive = false;
        s1._alive = false;
    }

    public IEnumerator PatternE_2()
    {
        var gs = GameSystem._Instance!;
        var s0 = CreateE2Shooter(gs, 0);
        var s1 = CreateE2Shooter(gs, 1);
        var s2 = CreateE2Shooter(gs, 2);
        var s3 = CreateE2Shooter(gs, 3);
        // Ends the shooters in frame 8869, one before the crash at 8870; moving either number
        // means moving the other.
        yield return WaitForFrames.Get(619);
        s0._alive = false;
        s1._alive = false;
        s2._alive = false;
        s3._alive = false;
    }

    private static SpiralPlacedShooterBullet CreateE2Shooter(GameSystem gs, int i)
    {
        var s = gs.CreateBullet<SpiralPlacedShooterBullet>();
        var blue = i % 2 == 0;
        // The four start a quarter turn apart on the diagonals: 0.125, 0.375, 0.625 and 0.875.
        // Even ones are blue, odd ones red with slightly different values, so opposite shooters
        // match.
        s.Init(blue ? _blueLarge : _redLarge, i * 0.25f + 0.125f, 0.002f, blue ? 0.9f : 0.8f, blue ? 20 : 25, blue ? 40 : 35, 4, 700,
            blue ? _blueSmall : _redSmall, blue ? 0.01f : 0.008f, 6);
        return s;
    }
}
