using System.Numerics;
using Zorvane.Engine;

namespace Zorvane;

/// <summary>
/// The touch area below the top box: a relative drag anywhere in it steers the ship. One pointer owns the drag;
/// positions are kept in the stage's world plane, so the delta is in stage units.
/// </summary>
public class MoveInputArea : Behaviour, IPointerTarget
{
    private bool _touching;
    private int _pointerID;
    private Vector2 _lastPos;
    private Vector2 _curPos;
    /// <summary>The area's top edge as a fraction of the screen height from the top (the top box's height rate).</summary>
    private float _topRate;
    private bool _visible;

    public int PointerPriority => 0;
    public bool AcceptsPointer => true;

    protected override void OnCreated()
    {
        _touching = false;
        _lastPos = _curPos = Vector2.Zero;
        Runtime.Input.Pointers.Add(this);
    }

    protected override void OnDestroyed() => Runtime.Input.Pointers.Remove(this);

    public bool IsTouching() => _touching;

    public Vector2 GetDelta() => _touching ? _curPos - _lastPos : Vector2.Zero;

    public void SetVisible(bool visible) => _visible = visible;

    public bool _Visible => _visible;

    /// <summary>The area spans the whole width, from the bottom of the screen up to the lower edge of the top box.</summary>
    public void SetArea(float heightRate) => _topRate = Math.Clamp(1 - heightRate, 0f, 1f);

    public bool HitTest(Vector2 screenPosition)
    {
        var screen = Runtime.Screen;
        return screenPosition.X >= 0 && screenPosition.X <= screen.Width &&
               screenPosition.Y >= _topRate * screen.Height && screenPosition.Y <= screen.Height;
    }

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
        if (_touching) return;
        _touching = true;
        _pointerID = e.PointerId;
        if (TryToWorld(e.ScreenPosition, out var p)) _lastPos = _curPos = p;
        else _lastPos = _curPos = Vector2.Zero;
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!_touching || e.PointerId != _pointerID) return;
        _curPos = TryToWorld(e.ScreenPosition, out var p) ? p : _lastPos;
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!_touching || e.PointerId != _pointerID) return;
        _touching = false;
    }

    public void OnPointerClick(in PointerEvent e) { }

    protected override void OnLateFrame()
    {
        if (_touching) _lastPos = _curPos;
    }
}
