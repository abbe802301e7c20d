using System.Globalization;
using System.Numerics;
using Game.Calc;
using Zorvane.Engine;

namespace Zorvane.Tools.Observers;

/// <summary>One key input of a display frame: a direction on each axis (−1, 0, 1) and the slow button.</summary>
public readonly record struct BotInput(int H, int V, bool Slow)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({H},{V}{(Slow ? ",slow" : "")})");
}

/// <summary>A contact between the ship and a bullet or the boss during a bot's play.</summary>
public readonly record struct BotHit(int Frame, string Kind, string Shape, Vector2 Position, int Age, bool Foreseen)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame}: {Kind} {Shape} at ({Position.X:F3}, {Position.Y:F3}), on the stage for {Age} frames, {(Foreseen ? "seen coming with no way out in the look-ahead" : "not seen coming")}");
}

/// <summary>
/// A headless test player: it predicts where each bullet will be over the next frames (from its own state, as its
/// kind moves) and holds the key input — one of nine directions, normal or slow — whose path keeps the widest
/// clearance. It only presses what a player can press. As a stage observer it chooses before every simulated
/// frame, so a play depends on the song alone, whatever the display rate or stalls (the input a 60 Hz display
/// would give each frame); through <see cref="Steer"/> and <see cref="AfterStep"/> it chooses once per display
/// frame, as a player at that display rate does.
/// </summary>
public sealed class DodgeBot : IStageObserver
{
    public const int _defaultHorizon = 120;
    public const int _defaultEveryFrame = 30;
    private const float NoFloor = float.MinValue;
    private const float Far = 1e6f;
    // Clearance under which a bullet counts as a threat, and the margin kept against prediction error.
    private const float DangerMargin = 0.08f;
    private const float HitMargin = 0.004f;

    private static readonly BotInput[] Inputs = BuildInputs();

    // Frames looked ahead, and the steps measured: every one of the first ones, then every fourth (slow rings are
    // seen long before they arrive; the next frames decide the dodge).
    private readonly int _horizon;
    private readonly int[] _samples;
    private readonly int[] _sampleOf;
    private Pred[] _preds = new Pred[256];
    private float[] _x = Array.Empty<float>();
    private float[] _y = Array.Empty<float>();
    private int _count;
    // Per measured step, the bullets sorted into cells of the stage, so a path meets only its neighbours.
    private const float Cell = 0.16f;
    private static readonly int CellsX = (int)MathF.Ceiling(2f / Cell) + 1;
    private static readonly int CellsY = (int)MathF.Ceiling(2.6f / Cell) + 1;
    private static readonly int Cells = CellsX * CellsY;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _items = Array.Empty<int>();
    private int[] _fill = Array.Empty<int>();
    private readonly List<int> _bosses = new();
    private Enemy? _lastBoss;
    private Vector2 _lastBossPos;

    // What the ship was tested against in the frame being stepped (for the hit report).
    private readonly List<Mover> _before = new();
    private readonly Dictionary<Mover, int> _birth = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mover, int> _birthNext = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Mover, int> _births;
    private bool _foreseen;

    public DodgeBot(int horizon = _defaultHorizon, int everyFrame = _defaultEveryFrame)
    {
        if (horizon < 1) throw new ArgumentOutOfRangeException(nameof(horizon));
        _horizon = horizon;
        var samples = new List<int>();
        for (var k = 0; k < horizon; k += k < everyFrame ? 1 : 4) samples.Add(k);
        _samples = samples.ToArray();
        _sampleOf = new int[horizon];
        Array.Fill(_sampleOf, -1);
        for (var i = 0; i < _samples.Length; i++) _sampleOf[_samples[i]] = i;
        _births = _birth;
    }

    public List<BotHit> Hits { get; } = new();
    /// <summary>The narrowest escape of the play: the frame, the gap left between the hit circles, and the kind passed.</summary>
    public (int Frame, float Gap, string Kind) Closest { get; private set; } = (-1, float.MaxValue, "");
    public BotInput LastInput { get; private set; }

    private enum Kind : byte { Straight, Placed, PosPlaced, Away, SlowPlaced, Orbit, Boss }

    private struct Pred
    {
        public Kind Kind;
        public bool Alive;
        public Vector2 Pos;
        public float Angle, AngleRate, Speed, SpeedRate, Size, Hit;
        public int SelfFrame, MoveDuration, StopDuration;
        public float Angle2, AngleRate2, Speed2, SpeedRate2;
        public Vector2 Target, Velocity;
        public int AwayFrame;
        public float AwaySpeed;
        public float MinSpeed, MinSpeed2;
        public int ExplosionFrame;
        public float ExplosionSpeed;
        public float OrbitAngle, OrbitRate, OrbitRadius;
    }

    private static BotInput[] BuildInputs()
    {
        var list = new List<BotInput> { new(0, 0, false) };
        foreach (var slow in new[] { false, true })
            for (var h = -1; h <= 1; h++)
                for (var v = -1; v <= 1; v++)
                    if (h != 0 || v != 0) list.Add(new BotInput(h, v, slow));
        return list.ToArray();
    }

    /// <summary>Chooses and presses the input for the next display frame; call it before stepping.</summary>
    public void Steer(StageHarness harness) => Steer(harness.CurrentGame, harness.Input);

    /// <summary>Looks at the display frame just stepped (see <see cref="AfterStep(GameSystem?)"/>).</summary>
    public void AfterStep(StageHarness harness) => AfterStep(harness.CurrentGame);

    void IStageObserver.OnFrameStart(GameSystem game) => Steer(game, game.Runtime.Input);
    void IStageObserver.OnFrameEnd(GameSystem game) => AfterStep(game);
    void IStageObserver.OnPlayLoading(GameSystem game, bool isRetry) { }
    void IStageObserver.OnFirstMove(GameSystem game, Mover mover) { }
    void IStageObserver.OnResult(GameSystem game, bool cleared) { }

    private void Steer(GameSystem? gs, InputState input)
    {
        if (gs is not { _StateType: GameSystem.StateType.Play } || gs._Player is not PlayerAlive)
        {
            Press(input, new BotInput(0, 0, false));
            _before.Clear();
            return;
        }
        var choice = Choose(gs);
        Press(input, choice);
        _before.Clear();
        for (var i = 0; i < gs._Bullets.Count; i++) _before.Add(gs._Bullets[i]);
        for (var i = 0; i < gs._Enemys.Count; i++) _before.Add(gs._Enemys[i]);
    }

    /// <summary>
    /// Looks at the frame just stepped: was the ship in contact with anything it was tested against? The test ran
    /// before the bullets moved, so the bullets there at the look are measured where they stood then; one that the
    /// script placed in that very frame is measured where it is now.
    /// </summary>
    private void AfterStep(GameSystem? gs)
    {
        if (gs == null || _before.Count == 0) return;
        var player = gs._Player;
        if (player == null) return;
        const float hitR = 0.012f;
        for (var i = 0; i < _count && i < _before.Count; i++)
        {
            var hit = _preds[i].Hit;
            if (hit == 0) continue;
            var pos = new Vector2(_x[i], _y[i]);
            var r = hitR + hit;
            var gap = Vector2.Distance(player._pos, pos) - r;
            if (gap < Closest.Gap) Closest = (gs._Frame, gap, _before[i].GetType().Name);
            if (Vector2.DistanceSquared(player._pos, pos) < r * r)
            {
                Record(gs, _before[i], pos);
                return;
            }
        }
        foreach (var b in gs._Bullets)
        {
            if (_births.ContainsKey(b) || b._shape == null) continue;
            var r = hitR + b._shape._hit + 0.05f;
            if (Vector2.DistanceSquared(player._pos, b._pos) < r * r)
            {
                Record(gs, b, b._pos);
                return;
            }
        }
        if (player is PlayerCrash && (Hits.Count == 0 || Hits[^1].Frame != gs._Frame) && !_crashSeen)
            Hits.Add(new BotHit(gs._Frame, "?", "?", player._pos, 0, _foreseen));
        _crashSeen |= player is PlayerCrash;
    }

    private bool _crashSeen;

    private void Record(GameSystem gs, Mover m, Vector2 pos)
    {
        _crashSeen |= gs._Player is PlayerCrash;
        var age = _births.TryGetValue(m, out var b) ? gs._Frame - b : 0;
        Hits.Add(new BotHit(gs._Frame, m.GetType().Name, m._shape?._trans.Template.Path ?? "?", pos, age, _foreseen));
    }

    private static void Press(InputState input, BotInput c)
    {
        input.SetAxis(ButtonName._horizontal, c.H);
        input.SetAxis(ButtonName._vertical, c.V);
        input.SetButton(ButtonName._slow, c.Slow);
    }

    /// <summary>The input whose path over the look-ahead keeps the widest clearance from every predicted bullet.</summary>
    public BotInput Choose(GameSystem gs)
    {
        var player = gs._Player!;
        var p0 = player._pos;
        var size = player._shape?._size ?? 0.05f;
        var hitR = player._shape?._hit ?? 0.012f;
        Snapshot(gs);
        Predict(gs._Frame, p0);
        BuildCells();

        var best = 0;
        var bestCost = float.MaxValue;
        for (var c = 0; c < Inputs.Length; c++)
        {
            var cost = PlanCost(Inputs[c], _horizon, Inputs[c], p0, size, hitR, gs._PlayerSpeed, gs._PlayerSlowSpeed);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        // Every straight path meets a bullet: look for a way out with one turn on the way (rarely needed, so the
        // wider search runs only then).
        if (bestCost >= HitCost)
        {
            foreach (var turn in Turns)
                for (var a = 0; a < Inputs.Length; a++)
                    for (var b = 0; b < Inputs.Length; b++)
                    {
                        if (a == b || Inputs[b].Slow) continue;
                        var cost = PlanCost(Inputs[a], turn, Inputs[b], p0, size, hitR, gs._PlayerSpeed, gs._PlayerSlowSpeed);
                        if (cost < bestCost)
                        {
                            bestCost = cost;
                            best = a;
                        }
                    }
        }
        _foreseen = bestCost >= HitCost;
        LastInput = Inputs[best];
        return LastInput;
    }

    private const float HitCost = 1e6f;
    private static readonly int[] Turns = { 8, 20, 40 };

    /// <summary>The cost of holding <paramref name="first"/> for <paramref name="turn"/> frames and <paramref name="then"/> after.</summary>
    private float PlanCost(BotInput first, int turn, BotInput then, Vector2 p0, float size, float hitR, float speed, float slowSpeed)
    {
        var p = p0;
        var cost = 0f;
        var firstHit = -1;
        var stride = _count;
        for (var k = 0; k < _horizon; k++)
        {
            var input = k < turn ? first : then;
            p = KeyMove(p, input.H, input.V, input.Slow ? slowSpeed : speed, size);
            var si = _sampleOf[k];
            if (si < 0) continue;
            // Near steps weigh most: the bot chooses again every frame, so a far contact is a hint, not a fate.
            var w = 1f - 0.9f * k / _horizon;
            var hitWeight = HitCost * (_horizon - k);
            var cx = (int)((p.X + 1f) / Cell);
            var cy = (int)((p.Y + 1.3f) / Cell);
            for (var gy = Math.Max(0, cy - 1); gy <= Math.Min(CellsY - 1, cy + 1); gy++)
            {
                var row = si * Cells + gy * CellsX;
                var from = _cellStart[row + Math.Max(0, cx - 1)];
                var to = _cellStart[row + Math.Min(CellsX - 1, cx + 1) + 1];
                for (var n = from; n < to; n++)
                    cost += Contact(_items[n], si * stride, p, hitR, w, hitWeight, k, ref firstHit);
            }
            foreach (var i in _bosses) cost += Contact(i, si * stride, p, hitR, w, hitWeight, k, ref firstHit);
        }
        // Stay low and central, away from the walls, where there is room to dodge either way.
        cost += 0.05f * (MathF.Abs(p.X) + MathF.Abs(p.Y + 0.75f));
        cost += Wall(p.X, 1f - size) + Wall(p.Y, 1.3f - size);
        return cost;
    }

    private float Contact(int i, int row, Vector2 p, float hitR, float w, float hitWeight, int k, ref int firstHit)
    {
        var dx = p.X - _x[row + i];
        var dy = p.Y - _y[row + i];
        var d = MathF.Sqrt(dx * dx + dy * dy) - (hitR + _preds[i].Hit);
        if (d < HitMargin)
        {
            if (firstHit < 0) firstHit = k;
            return hitWeight;
        }
        if (d >= DangerMargin) return 0f;
        var t = (DangerMargin - d) / DangerMargin;
        return w * t * t;
    }

    private static float Wall(float v, float limit)
    {
        var gap = limit - MathF.Abs(v);
        const float zone = 0.15f;
        if (gap >= zone) return 0f;
        var t = (zone - gap) / zone;
        return 0.5f * t * t;
    }

    /// <summary>The ship's key movement, as it moves itself.</summary>
    public static Vector2 KeyMove(Vector2 pos, float h, float v, float step, float size)
    {
        var target = new Vector2(
            Math.Clamp(pos.X + step * h, -(1f - size), 1f - size),
            Math.Clamp(pos.Y + step * v, -(1.3f - size), 1.3f - size));
        var d = target - pos;
        var len = d.Length();
        if (len > step) d *= step / len;
        return pos + d;
    }

    private void Snapshot(GameSystem gs)
    {
        var n = gs._Bullets.Count + gs._Enemys.Count;
        if (_preds.Length < n) Array.Resize(ref _preds, Math.Max(n, _preds.Length * 2));
        // Ages of the bullets, for the hit report: a bullet not there at the last look was born now.
        var births = _births;
        var next = ReferenceEquals(births, _birth) ? _birthNext : _birth;
        next.Clear();
        _count = 0;
        foreach (var b in gs._Bullets)
        {
            next[b] = births.TryGetValue(b, out var f) ? f : gs._Frame;
            _preds[_count++] = From(b);
        }
        foreach (var e in gs._Enemys)
        {
            next[e] = births.TryGetValue(e, out var f) ? f : gs._Frame;
            var v = ReferenceEquals(e, _lastBoss) ? e._pos - _lastBossPos : Vector2.Zero;
            _preds[_count++] = new Pred
            {
                Kind = Kind.Boss, Alive = true, Pos = e._pos, Velocity = v,
                Hit = e._shape?._hit ?? 0f, Size = e._shape?._size ?? 0f,
            };
            _lastBoss = e;
            _lastBossPos = e._pos;
        }
        births.Clear();
        _births = next;
    }

    private static Pred From(Bullet b)
    {
        var p = new Pred
        {
            Kind = Kind.Straight, Alive = b._alive, Pos = b._pos, Angle = b._angle, AngleRate = b._angleRate, Speed = b._speed,
            SpeedRate = b._speedRate, Size = b._shape?._size ?? 0f, Hit = b._shape?._hit ?? 0f,
            MinSpeed = NoFloor, ExplosionFrame = -1,
        };
        switch (b)
        {
            case TwoPhaseBullet t:
                p.Kind = t switch { SlowPlacedBullet => Kind.SlowPlaced, PosPlacedBullet => Kind.PosPlaced, _ => Kind.Placed };
                p.SelfFrame = t._selfFrame;
                p.MoveDuration = t._moveDuration;
                p.StopDuration = t._stopDuration;
                p.Angle2 = t._angle2;
                p.AngleRate2 = t._angleRate2;
                p.Speed2 = t._speed2;
                p.SpeedRate2 = t._speedRate2;
                if (t is PosPlacedBullet pp) p.Target = pp._targetPos;
                if (t is SlowPlacedBullet s)
                {
                    p.MinSpeed = s._minSpeed;
                    p.MinSpeed2 = s._minSpeed2;
                    p.ExplosionFrame = s._explosionAbsFrame;
                    p.ExplosionSpeed = s._explosionSpeed;
                }
                break;
            case AwayBullet a:
                p.Kind = Kind.Away;
                p.AwayFrame = a._awayFrame;
                p.AwaySpeed = a._awaySpeed;
                break;
            case SpiralPlacedShooterBullet o:
                p.Kind = Kind.Orbit;
                p.OrbitAngle = o._orbitAngle;
                p.OrbitRate = o._orbitAngleRate;
                p.OrbitRadius = o._orbitRadius;
                break;
        }
        return p;
    }

    /// <summary>Positions of every bullet at steps 0 (now) to horizon − 1, as their kinds move them.</summary>
    private void Predict(int frame, Vector2 player)
    {
        var need = _count * _samples.Length;
        if (_x.Length < need)
        {
            _x = new float[need * 2];
            _y = new float[need * 2];
        }
        var stride = _count;
        for (var i = 0; i < _count; i++)
        {
            var p = _preds[i];
            for (var k = 0; k < _horizon; k++)
            {
                var alive = p.Alive;
                var si = _sampleOf[k];
                if (si >= 0)
                {
                    _x[si * stride + i] = alive ? p.Pos.X : Far;
                    _y[si * stride + i] = alive ? p.Pos.Y : Far;
                }
                if (!alive)
                {
                    for (var r = si + 1; r < _samples.Length; r++)
                        if (_samples[r] > k) { _x[r * stride + i] = Far; _y[r * stride + i] = Far; }
                    break;
                }
                Step(ref p, frame + 1 + k, player);
            }
        }
    }

    /// <summary>One move of a predicted bullet in driver frame <paramref name="frame"/>, as its kind's Move does it.</summary>
    private static void Step(ref Pred p, int frame, Vector2 player)
    {
        switch (p.Kind)
        {
            case Kind.Boss:
                p.Pos += p.Velocity;
                return;
            case Kind.Orbit:
            {
                var a = 2f * Mover._pi * p.OrbitAngle;
                p.Pos = new Vector2(p.OrbitRadius * DetMath.Cos(a), p.OrbitRadius * DetMath.Sin(a));
                var next = p.OrbitAngle + p.OrbitRate;
                p.OrbitAngle = next - MathF.Floor(next);
                return;
            }
            case Kind.Away:
                if (frame == p.AwayFrame)
                {
                    p.Angle = BaseGameLogic.CalcluatePointToPointAngle(p.Pos.X, p.Pos.Y, player.X, player.Y) + 0.5f;
                    p.Speed = p.AwaySpeed;
                }
                break;
            case Kind.Placed or Kind.PosPlaced or Kind.SlowPlaced:
            {
                var f = p.SelfFrame;
                if (f == p.MoveDuration)
                {
                    p.Speed = 0f;
                    p.SpeedRate = 0f;
                    if (p.Kind == Kind.PosPlaced) p.Pos = p.Target;
                }
                if (f == p.MoveDuration + p.StopDuration)
                {
                    p.Angle = p.Angle2;
                    p.AngleRate = p.AngleRate2;
                    p.Speed = p.Speed2;
                    p.SpeedRate = p.SpeedRate2;
                    if (p.Kind == Kind.SlowPlaced) p.MinSpeed = p.MinSpeed2;
                }
                if (p.Kind == Kind.SlowPlaced && p.ExplosionFrame >= 0 && frame == p.ExplosionFrame)
                {
                    p.SpeedRate = 0f;
                    p.MinSpeed = NoFloor;
                    p.Speed = p.ExplosionSpeed;
                    p.AngleRate = 0f;
                }
                p.SelfFrame = f + 1;
                break;
            }
        }
        var (s, c) = DetMath.SinCos(2f * Mover._pi * p.Angle);
        p.Angle += p.AngleRate;
        p.Pos.X += c * p.Speed;
        p.Pos.Y += s * p.Speed;
        p.Speed += p.SpeedRate;
        if (p.Speed < p.MinSpeed) p.Speed = p.MinSpeed;
        var size = p.Size;
        if (p.Pos.X + size <= -1f || p.Pos.X - size >= 1f || p.Pos.Y + size <= -1.3f || p.Pos.Y - size >= 1.3f) p.Alive = false;
    }

    /// <summary>Sorts the bullets of every measured step into the stage's cells (the boss is measured apart).</summary>
    private void BuildCells()
    {
        var steps = _samples.Length;
        if (_cellStart.Length < steps * Cells + 1) _cellStart = new int[steps * Cells + 1];
        if (_items.Length < steps * _count) _items = new int[Math.Max(steps * _count, _items.Length * 2)];
        _bosses.Clear();
        for (var i = 0; i < _count; i++)
            if (_preds[i].Kind == Kind.Boss) _bosses.Add(i);
        Array.Clear(_cellStart, 0, steps * Cells + 1);
        var stride = _count;
        // Counting sort: counts, then starts, then the items in order.
        for (var s = 0; s < steps; s++)
            for (var i = 0; i < _count; i++)
                if (CellOf(s * stride + i, i) is var c and >= 0) _cellStart[s * Cells + c + 1]++;
        for (var c = 1; c <= steps * Cells; c++) _cellStart[c] += _cellStart[c - 1];
        if (_fill.Length < steps * Cells) _fill = new int[steps * Cells];
        var fill = _fill;
        Array.Copy(_cellStart, fill, steps * Cells);
        for (var s = 0; s < steps; s++)
            for (var i = 0; i < _count; i++)
                if (CellOf(s * stride + i, i) is var c and >= 0) _items[fill[s * Cells + c]++] = i;
    }

    private int CellOf(int at, int i)
    {
        if (_preds[i].Kind == Kind.Boss || _preds[i].Hit == 0) return -1;
        var x = _x[at];
        var y = _y[at];
        if (x == Far || x < -1.2f || x > 1.2f || y < -1.5f || y > 1.5f) return -1;
        var cx = Math.Clamp((int)((x + 1f) / Cell), 0, CellsX - 1);
        var cy = Math.Clamp((int)((y + 1.3f) / Cell), 0, CellsY - 1);
        return cy * CellsX + cx;
    }
}
