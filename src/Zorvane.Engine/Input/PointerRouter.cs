using System.Numerics;

namespace Zorvane.Engine.Input;

/// <summary>Something on screen that takes pointer events (a touch area, a button).</summary>
public interface IPointerTarget
{
    /// <summary>Higher takes the pointer first where targets overlap.</summary>
    int PointerPriority { get; }
    bool AcceptsPointer { get; }
    bool HitTest(Vector2 screenPosition);
    void OnPointerDown(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnPointerUp(in PointerEvent e);
    /// <summary>Down and up on the same target.</summary>
    void OnPointerClick(in PointerEvent e);
}

/// <summary>
/// Routes pointer events: a press goes to the top-most target under it, which then owns that pointer's drag
/// and release wherever the pointer goes.
/// </summary>
public sealed class PointerRouter
{
    private readonly List<IPointerTarget> _targets = new();
    private readonly Dictionary<int, IPointerTarget> _captured = new();

    public void Add(IPointerTarget target) { if (!_targets.Contains(target)) _targets.Add(target); }

    public void Remove(IPointerTarget target)
    {
        _targets.Remove(target);
        foreach (var id in _captured.Where(kv => kv.Value == target).Select(kv => kv.Key).ToList()) _captured.Remove(id);
    }

    public void Clear() { _targets.Clear(); _captured.Clear(); }

    public void Dispatch(in PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
                IPointerTarget? best = null;
                foreach (var t in _targets)
                    if (t.AcceptsPointer && t.HitTest(e.ScreenPosition) && (best == null || t.PointerPriority > best.PointerPriority)) best = t;
                if (best == null) return;
                _captured[e.PointerId] = best;
                best.OnPointerDown(e);
                break;
            case PointerPhase.Drag:
                if (_captured.TryGetValue(e.PointerId, out var dragTarget)) dragTarget.OnDrag(e);
                break;
            case PointerPhase.Up:
                if (!_captured.Remove(e.PointerId, out var upTarget)) return;
                upTarget.OnPointerUp(e);
                if (upTarget.AcceptsPointer && upTarget.HitTest(e.ScreenPosition)) upTarget.OnPointerClick(e);
                break;
        }
    }
}
