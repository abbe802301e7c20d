using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The touch area below the top box: a relative drag anywhere in it steers the ship. One pointer owns the drag;
/// positions are kept in the stage's world plane, so the delta is in stage units.
/// </summary>
public class MoveInputArea : Behaviour, IPointerTarget
{
    private GameSystem? _stage;
    private bool _touching;
    private int _pointerID;
    private Vector2 _lastPos;
    private Vector2 _curPos;
    private ScreenBand _band = new(0f, 1f);
    private bool _visible;
    private bool _cursorVisible;
    private Vector2 _cursorLocalPos;

    public int PointerPriority => 0;
    public bool AcceptsPointer => true;

    public bool _Visible => _visible;
    /// <summary>The marker under the finger: shown while a drag runs, at a point relative to the area (pixels).</summary>
    public bool _CursorVisible => _cursorVisible;
    public Vector2 _CursorLocalPos => _cursorLocalPos;
    public float _AreaMinY => _band._minY;
    public float _AreaMaxY => _band._maxY;

    protected override void OnCreated()
    {
        _touching = false;
        _cursorVisible = false;
        _lastPos = _curPos = Vector2.Zero;
        // Until the layout places it, the area ends at the default top box.
        SetArea(1f - ScreenBand.DefaultTopRate(Runtime.Screen));
        Runtime.Input.Pointers.Add(this);
    }

    protected override void OnDestroyed() => Runtime.Input.Pointers.Remove(this);

    public bool IsTouching() => _touching;

    public Vector2 GetDelta() => _touching ? _curPos - _lastPos : Vector2.Zero;

    public void SetVisible(bool visible) => _visible = visible;

    /// <summary>The whole width, from the bottom of the safe area up to <paramref name="heightRate"/> of the screen height.</summary>
    public void SetArea(float heightRate)
    {
        var bottom = IsInScene ? ScreenBand.SafeRates(Runtime.Screen).Bottom : 0f;
        _band = new ScreenBand(bottom, heightRate);
    }

    public bool HitTest(Vector2 screenPosition) => _band.Contains(screenPosition, Runtime.Screen);

    private bool TryToWorld(Vector2 screenPosition, out Vector2 world)
    {
        var screen = Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0 || !float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y))
        {
            world = default;
            return false;
        }
        world = Runtime.Render.Camera.ScreenToWorld(screenPosition, screen.Width, screen.Height);
        return float.IsFinite(world.X) && float.IsFinite(world.Y);
    }

    public void OnPointerDown(in PointerEvent e)
    {
        // A second finger does nothing while one drag runs.
        if (_touching) return;
        _touching = true;
        _pointerID = e.PointerId;
        if (TryToWorld(e.ScreenPosition, out var p)) _lastPos = _curPos = p;
        else _lastPos = _curPos = Vector2.Zero;
        _cursorVisible = true;
        _cursorLocalPos = _band.ToLocal(e.ScreenPosition, Runtime.Screen);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!_touching || e.PointerId != _pointerID) return;
        // A failed conversion keeps the last position, so the ship does not jump.
        _curPos = TryToWorld(e.ScreenPosition, out var p) ? p : _lastPos;
        _cursorLocalPos = _band.ToLocal(e.ScreenPosition, Runtime.Screen);
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!_touching || e.PointerId != _pointerID) return;
        _touching = false;
        _cursorVisible = false;
    }

    public void OnPointerClick(in PointerEvent e) { }

    /// <summary>
    /// Lets go of a drag in progress (the screen was refitted: the finger's old point means another place now, and
    /// a delta across the change would make the ship jump). The finger must touch again to steer.
    /// </summary>
    public void EndDrag()
    {
        _touching = false;
        _cursorVisible = false;
        _lastPos = _curPos;
    }

    protected override void OnLateFrame()
    {
        // Movement no normal frame has taken yet is kept for the next one (see GameSystem._DragMovementTaken).
        if (_touching && ((_stage ??= Scene.Find<GameSystem>())?._DragMovementTaken ?? true)) _lastPos = _curPos;
    }
}
