using System.Collections;
using System.Numerics;
using Zorvane;

namespace Game.Calc;

/// <summary>
/// The Vexa boss of Calc: it enters at frame 360 and runs placed rings, side rings, two pendulums, the note lanes
/// and the slow rings that burst together, and crashes in frame 9490. The pendulums are in Boss.Pendulum.cs.
/// </summary>
public partial class Boss : SongBoss<GameLogic>
{
    public const string _red = ShapeNames._bulletRed;
    public const string _blue = ShapeNames._bulletBlue;
    public const string _redLarge = ShapeNames._bulletRedLarge;
    public const string _blueLarge = ShapeNames._bulletBlueLarge;

    /// <summary>The guitar riff, ten entries a row; null is a rest that takes its time like a note.</summary>
    public readonly List<List<int>?> _guitarNoteSlots = NoteSlots(
        L(0), L(1), L(2), L(3), null, null, null, null, L(3), null,
        L(2), null, null, null, L(4), null, L(3), null, null, null,
        L(3), null, L(2), null, null, null, L(2), null, L(1), null,
        null, null, L(1), null, L(0), null, null, null, L(3), null,
        L(2), null, null, null, null, null, null, L(0), L(1), L(2),
        L(3), null, null, null, null, L(3), null, L(2), null, null,
        null, L(1), null, L(0), null, null, null, L(3), null, L(4),
        null, null, null, L(0), L(1), L(2), null, null, L(1), L(2),
        L(3), null, null, L(2), L(3), L(4), null, null, L(1, 3), L(0, 4));

    /// <summary>The rising run: one lane per entry, left to right.</summary>
    public readonly List<List<int>?> _ascNoteSlots = NoteSlots(L(0), L(1), L(2), L(3));

    private static List<int> L(params int[] lanes) => new(lanes);

    private static List<List<int>?> NoteSlots(params List<int>?[] slots) => new(slots);

    public override IEnumerator MoveMain()
    {
        var logic = _Logic!;
        Start(logic.MoveConstantVelocity(this, new Vector2(0f, 0.75f), 120));
        yield return Until(690);
        Start(Pattern_PlacedCircleWave_Straight());
        yield return Until(1374);
        Start(Pattern_SideCircle());
        yield return Until(2634);
        Start(Pattern_Circle3());
        yield return Until(2700);
        Pattern_Pendulumn();
        yield return Until(4030);
        Start(Pattern_NoteList(_guitarNoteSlots, 7, 5, 5, 0.04f, 0.012f));
        yield return Until(4690);
        Start(Pattern_PlacedCircleWave_Curve());
        yield return Until(5270);
        Start(Pattern_SlowCircleWaveExplosion());
        yield return Until(6690);
        Start(Pattern_Pendulumn2());
        yield return Until(8110);
        Start(Pattern_PlacedCircleWave_Complex());
        yield return Until(9490);
        logic.CircleBullet(this, _blueLarge, 0.75f, 0.01f, 8, true);
        Crash(ShapeNames._effectBossCrashVexa);
    }

    // Placed rings: seven rings a wave burst out fast, then drift on slowly, straight or curving.

    public IEnumerator Pattern_PlacedCircleWave_Straight()
    {
        yield return Start(Pattern_PlacedCircleWave(true, false, 0f, 7));
        _Logic!.NWayBullet(this, _redLarge, 0.75f, 0.5f, 0.01f, 20);
    }

    public IEnumerator Pattern_PlacedCircleWave_Curve()
    {
        yield return Start(Pattern_PlacedCircleWave(false, true, 0.0005f, 7));
        _Logic!.NWayBullet(this, _redLarge, 0.75f, 0.5f, 0.01f, 20);
    }

    public IEnumerator Pattern_PlacedCircleWave_Complex()
    {
        var logic = _Logic!;
        Start(Pattern_PlacedCircleWave(true, false, 0f, 7));
        yield return Wait(570);
        Start(Pattern_NoteList(_ascNoteSlots, 20, 4, 5, 0.04f, 0.03f));
        yield return Wait(84);
        Start(Pattern_PlacedCircleWave(false, true, 0.0005f, 6));
        yield return Wait(492);
        Start(logic.MoveConstantVelocity(this, Vector2.Zero, 100));
        yield return Start(logic.RandomAngleCircleBullets(this, _blue, 0.016f, 20, 20, 5));
        Start(Pattern_SlowCircleWave(_red, 2, 40, 32, -5, 18, -5, -0.00015f, 9490, 0.04f));
    }

    /// <summary>Waves 82 frames apart, blue and red in turn; a red wave turns the other way from a blue one.</summary>
    public IEnumerator Pattern_PlacedCircleWave(bool bHalfAngleOffsetOnBlue, bool bSkipCircleHalf, float angleRate, int waveCount)
    {
        var gs = GameSystem._Instance!;
        for (var w = 0; w < waveCount; w++)
        {
            var odd = w % 2 == 1;
            var shape = odd ? _red : _blue;
            var startAngle = odd == bHalfAngleOffsetOnBlue ? 0.75f : 0.7625f;
            var turn = odd ? -angleRate : angleRate;
            for (var c = 0; c < 7; c++)
            {
                if (!bSkipCircleHalf || c % 2 == 0)
                {
                    var pos = _pos;
                    for (var i = 0; i < 40; i++)
                    {
                        var a = i * 0.025f + startAngle;
                        gs.CreateBullet<PlacedBullet>().Init(shape, pos.X, pos.Y, a, 0f, 0.03f, 0f, 30, 0, a, turn, 0.01f, 0f);
                    }
                }
                yield return Wait(10);
            }
            yield return Wait(12);
        }
    }

    // Side rings: pairs of rings from both sides of the boss, then three large rings.

    public IEnumerator Pattern_SideCircle()
    {
        yield return Start(Pattern_SideCircle_Turn(15, false));
        yield return Start(Pattern_SideCircle_Turn(14, true));
        yield return Start(Pattern_SideCircle_Both(4));
    }

    /// <summary>A ring left of the boss, 20 frames later one right of it; blue waves aim at the player once per wave.</summary>
    public IEnumerator Pattern_SideCircle_Turn(int waveCount, bool bMixed)
    {
        var logic = _Logic!;
        for (var w = 0; w < waveCount; w++)
        {
            string shape;
            float speed, angle;
            bool offset;
            if (bMixed && w % 2 == 1)
            {
                shape = _red;
                speed = 0.015f;
                angle = 0.75f;
                offset = w % 4 != 3;
            }
            else
            {
                shape = _blue;
                speed = 0.01f;
                angle = logic.GetPlayerAngle(this);
                offset = true;
            }
            logic.CircleBullet(_X - 0.3f, _Y, shape, angle, speed, 0f, 20, offset);
            yield return Wait(20);
            logic.CircleBullet(_X + 0.3f, _Y, shape, angle, speed, 0f, 20, offset);
            yield return Wait(20);
        }
    }

    public IEnumerator Pattern_SideCircle_Both(int waveCount)
    {
        var logic = _Logic!;
        for (var w = 0; w < waveCount; w++)
        {
            var offset = w % 2 == 0;
            logic.CircleBullet(_X - 0.3f, _Y, _blueLarge, 0.75f, 0.03f, 0f, 10, offset);
            logic.CircleBullet(_X + 0.3f, _Y, _blueLarge, 0.75f, 0.03f, 0f, 10, offset);
            yield return Wait(20);
        }
    }

    public IEnumerator Pattern_Circle3()
    {
        var logic = _Logic!;
        logic.CircleBullet(this, _redLarge, 0.75f, 0.02f, 20, false);
        yield return Wait(20);
        logic.CircleBullet(this, _redLarge, 0.75f, 0.02f, 20, true);
        yield return Wait(20);
        logic.CircleBullet(this, _redLarge, 0.75f, 0.02f, 20, false);
    }

    // Note lanes: rows of bullets falling from above the top edge, one lane of the stage's width per note.

    public IEnumerator Pattern_NoteList(List<List<int>?> slots, int interval, int slotCount, int bulletPerSlot, float slotMargin, float speed)
    {
        for (var k = 0; k < slots.Count; k++)
        {
            var lanes = slots[k];
            if (lanes != null)
                for (var j = 0; j < lanes.Count; j++) Pattern_Note(lanes[j], slotCount, bulletPerSlot, slotMargin, speed);
            yield return Wait(interval);
        }
    }

    public void Pattern_Note(int slotIndex, int slotCount, int bulletPerSlot, float slotMargin, float speed)
    {
        if (bulletPerSlot < 1) return;
        var gs = GameSystem._Instance!;
        var w = (gs._MaxX - gs._MinX) / slotCount;
        var left = gs._MinX + w * slotIndex;
        var right = w + left;
        var first = left + slotMargin;
        var last = right - slotMargin;
        // A single bullet has no spacing (the step would be a division by zero): it sits in the middle of its lane.
        if (bulletPerSlot == 1) first = (first + last) * 0.5f;
        var step = bulletPerSlot == 1 ? 0f : (last - first) / (bulletPerSlot - 1);
        var y = gs._MaxY + 0.05f;
        for (var i = 0; i < bulletPerSlot; i++) gs.CreateBullet<Bullet>().Init(_red, first + step * i, y, 0.75f, 0f, speed, 0f);
    }

    // Slow rings: they expand, brake to a halt and burst outward together in one frame.

    public IEnumerator Pattern_SlowCircleWaveExplosion()
    {
        var logic = _Logic!;
        var home = _pos;
        Start(logic.MoveConstantVelocity(this, Vector2.Zero, 420));
        yield return Wait(90);
        yield return Start(Pattern_SlowCircleWave(_blue, 7, 84, 40, 0, 24, 0, 0f, -1, 0f));
        Start(Pattern_SlowCircleWave(_blue, 6, 84, 40, -4, 24, -5, -0.0001f, 6513, 0.04f));
        yield return Until(6513);
        Start(logic.MoveDamp(this, home, 60, 0.1f));
        yield return Wait(90);
        logic.NWayBullet(this, _redLarge, 0.75f, 0.3f, 0.02f, 10);
        yield return Wait(12);
        logic.NWayBullet(this, _redLarge, 0.75f, 0.3f, 0.02f, 11);
    }

    /// <summary>Rings at a random rotation each (one draw per wave); later waves may have fewer bullets and shorter first flights.</summary>
    public IEnumerator Pattern_SlowCircleWave(string shape, int waveCount, int waveInterval, int initialBulletPerCircle, int bulletPerCircleRate,
        int initialPhase1Duration, int phase1DurationRate, float speedRate2, int explosionAbsFrame, float explosionSpeed)
    {
        var gs = GameSystem._Instance!;
        for (var w = 0; w < waveCount; w++)
        {
            var n = Math.Max(1, initialBulletPerCircle + bulletPerCircleRate * w);
            var p = Math.Max(0, initialPhase1Duration + phase1DurationRate * w);
            var r = gs.GetRandom01();
            var pos = _pos;
            for (var i = 0; i < n; i++)
            {
                var a = r + 1f / n * i;
                gs.CreateBullet<SlowPlacedBullet>().Init(shape, pos.X, pos.Y, a, 0f, 0.03f, 0f, p, 0, a, 0f, 0.01f, speedRate2,
                    0f, explosionAbsFrame, explosionSpeed);
            }
            yield return Wait(waveInterval);
        }
    }
}
