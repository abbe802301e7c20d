using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>The band at the top of the screen, the visible part of the top box: a tap pauses the stage.</summary>
public class PauseInputArea : Behaviour, IPointerTarget
{
    private ScreenBand _band = new(1f, 1f);
    private bool _visible;

    // Above the move area, in case a layout lets the two touch.
    public int PointerPriority => 1;
    public bool AcceptsPointer => true;

    public bool _Visible => _visible;
    public float _AreaMinY => _band._minY;
    public float _AreaMaxY => _band._maxY;

    protected override void OnCreated()
    {
        SetArea(ScreenBand.DefaultTopRate(Runtime.Screen));
        Runtime.Input.Pointers.Add(this);
    }

    protected override void OnDestroyed() => Runtime.Input.Pointers.Remove(this);

    public void OnClicked() => Scene.Find<GameSystem>()?.StartPause();

    public void SetVisible(bool visible) => _visible = visible;

    /// <summary>From the lower edge of the top box (<paramref name="heightRate"/> below the top) up to the top of the safe area.</summary>
    public void SetArea(float heightRate)
    {
        var top = IsInScene ? ScreenBand.SafeRates(Runtime.Screen).Top : 1f;
        _band = new ScreenBand(1f - heightRate, top);
    }

    public bool HitTest(Vector2 screenPosition) => _band.Contains(screenPosition, Runtime.Screen);

    public void OnPointerDown(in PointerEvent e) { }

    public void OnDrag(in PointerEvent e) { }

    public void OnPointerUp(in PointerEvent e) { }

    public void OnPointerClick(in PointerEvent e) => OnClicked();
}
