using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;

namespace Zorvane.Server.Verification;

/// <summary>
/// What a verified play's inputs look like, measured while the verifier re-simulates it: how close the bullets that
/// came near the ship passed, and how soon after a bullet appeared the ship turned. Figures for a person to review,
/// never a reason to refuse: a good player grazes and turns quickly too.
/// </summary>
public sealed record InputStats(
    [property: JsonPropertyName("frames")] int Frames,
    [property: JsonPropertyName("turns")] int Turns,
    [property: JsonPropertyName("passes")] int Passes,
    [property: JsonPropertyName("framePerfect")] int FramePerfect,
    [property: JsonPropertyName("onsets")] int Onsets,
    [property: JsonPropertyName("quickTurns")] int QuickTurns,
    [property: JsonPropertyName("chanceQuick")] double ChanceQuick)
{
    /// <summary>A pass no further than this from touching (stage units; the ship's hitbox is 0.012): a few hundredths.</summary>
    public const float FramePerfectGap = 0.02f;
    /// <summary>A bullet that came this close to touching (and missed) is a pass: one the player had to dodge.</summary>
    public const float PassGap = 0.12f;
    /// <summary>Frames without a new bullet before one that starts a volley: a moment a reaction can be timed from.</summary>
    public const int CalmFrames = 10;
    /// <summary>A turn this soon after a volley starts (100 ms) is quicker than a person sees and answers it.</summary>
    public const int QuickFrames = 6;

    // Review thresholds, with enough samples that a share means something. A person who grazes on purpose stays well
    // under these (the dodging bot threads at 0 to 8 %); a search that threads every bullet at the last instant, or a
    // script that turns as each volley appears, is over them.
    public const int MinPasses = 40, MinOnsets = 20;
    public const double FramePerfectShare = 0.5;
    public const double QuickExcess = 0.3;

    public double FramePerfectRatio => Passes == 0 ? 0 : FramePerfect / (double)Passes;
    public double QuickRatio => Onsets == 0 ? 0 : QuickTurns / (double)Onsets;

    /// <summary>The review flags these figures raise (none where the play gave too few samples to judge).</summary>
    public string[] Flags()
    {
        var flags = new List<string>(2);
        if (Passes >= MinPasses && FramePerfectRatio > FramePerfectShare) flags.Add("frame_perfect");
        // Against the player's own turn rate: turns that fall at random come this soon after a volley by chance.
        if (Onsets >= MinOnsets && QuickRatio > ChanceQuick + QuickExcess) flags.Add("quick_turns");
        return flags.ToArray();
    }
}

/// <summary>
/// Measures <see cref="InputStats"/> as a stage observer beside the replay feeder. Each frame it measures the gap
/// between the living ship and every bullet (the cost of the ship's own collision test) and keeps, per bullet, its
/// appearance and the closest it came; a bullet's life ends when its mover is taken again from the pool or the play
/// ends. A turn is a change of the held direction or slow button (for a drag, of its direction in eight); a reaction
/// is timed from the first bullet after a calm (a volley's onset) to the ship's next turn.
/// </summary>
public sealed class InputStatistics : IStageObserver
{
    private struct Track
    {
        public int Appeared;
        public float Closest;
    }

    private readonly Dictionary<Mover, Track> _bullets = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _turns = new();
    private readonly List<int> _onsets = new();
    private int _lastDirection = -1, _lastAppearance = int.MinValue / 2;
    private int _frames, _passes, _framePerfect;
    private bool _ended;

    public InputStats Result()
    {
        EndAll();
        var quick = 0;
        foreach (var onset in _onsets)
        {
            var i = _turns.BinarySearch(onset + 1);
            if (i < 0) i = ~i;
            if (i < _turns.Count && _turns[i] <= onset + InputStats.QuickFrames) quick++;
        }
        // The chance that a turn falls within the quick window after a given frame, were turns independent of bullets.
        var rate = _frames == 0 ? 0 : Math.Min(1.0, _turns.Count / (double)_frames);
        var chance = 1 - Math.Pow(1 - rate, InputStats.QuickFrames);
        return new InputStats(_frames, _turns.Count, _passes, _framePerfect, _onsets.Count, quick, Math.Round(chance, 4));
    }

    public void OnPlayLoading(GameSystem game, bool isRetry) { }
    public void OnResult(GameSystem game, bool cleared) => EndAll();

    public void OnFirstMove(GameSystem game, Mover mover)
    {
        if (mover is not Bullet || _ended) return;
        if (game._Frame - _lastAppearance >= InputStats.CalmFrames && game._Player is PlayerAlive) _onsets.Add(game._Frame);
        _lastAppearance = game._Frame;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_bullets, mover, out var existed);
        if (existed) End(t);
        t.Appeared = game._Frame;
        t.Closest = float.MaxValue;
    }

    public void OnPlayerInput(GameSystem game, ref PlayerInput input)
    {
        var direction = input.Kind switch
        {
            PlayerInputKind.Keys => (Math.Sign(input.X) + 1) * 3 + Math.Sign(input.Y) + 1 + (input.Slow ? 9 : 0),
            PlayerInputKind.Drag => Direction(input.X, input.Y),
            _ => _lastDirection,
        };
        if (_lastDirection >= 0 && direction != _lastDirection) _turns.Add(game._Frame);
        _lastDirection = direction;
    }

    public void OnFrameEnd(GameSystem game)
    {
        if (_ended || game._Player is not PlayerAlive ship) return;
        _frames++;
        var own = ship._HitRadius;
        var (x, y) = (ship._pos.X, ship._pos.Y);
        foreach (var b in CollectionsMarshal.AsSpan(game._Bullets))
        {
            var hit = b._HitRadius;
            if (hit == 0 || !b._alive) continue;
            var reach = own + hit + InputStats.PassGap;
            var dx = x - b._pos.X;
            var dy = y - b._pos.Y;
            var d2 = dx * dx + dy * dy;
            if (d2 >= reach * reach) continue;
            ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(_bullets, b);
            if (Unsafe.IsNullRef(ref t)) continue;
            var gap = MathF.Sqrt(d2) - own - hit;
            if (gap < t.Closest) t.Closest = gap;
        }
    }

    private void End(in Track t)
    {
        // A bullet that touched the ship was no dodge; one that never came near was no test.
        if (t.Closest < 0 || t.Closest > InputStats.PassGap) return;
        _passes++;
        if (t.Closest <= InputStats.FramePerfectGap) _framePerfect++;
    }

    private void EndAll()
    {
        if (_ended) return;
        _ended = true;
        foreach (var t in _bullets.Values) End(t);
        _bullets.Clear();
    }

    // A drag's direction in eight (or still), coded as the keys are: a comparison with tan 22.5°, no angle function.
    private static int Direction(float x, float y)
    {
        const float tan = 0.41421356f;
        var sx = MathF.Abs(x) > tan * MathF.Abs(y) ? Math.Sign(x) : 0;
        var sy = MathF.Abs(y) > tan * MathF.Abs(x) ? Math.Sign(y) : 0;
        return (sx + 1) * 3 + sy + 1;
    }
}
