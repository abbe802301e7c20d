using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>A button: a click (pointer released on it, or Enter / Space / pad A while focused) raises <see cref="Clicked"/>.</summary>
public sealed class UIButton : UISelectable
{
    public event Action? Clicked;

    /// <summary>Touch feedback; its enabled state follows <see cref="UISelectable.Interactable"/> unless set apart.</summary>
    public UIRipple Ripple { get; } = new();

    public string? Image { get; set; }

    /// <summary>The label, when the button has one.</summary>
    public UIText? Label => Children.Count > 0 ? Children[0] as UIText : null;

    internal override void PointerDown(Vector2 p)
    {
        if (Interactable) Ripple.Start(p);
    }

    internal override void PointerClick(Vector2 p) => Click();

    internal override void Submit()
    {
        if (!Interactable) return;
        Ripple.Start(Rect.Center);
        Click();
    }

    /// <summary>Clicks in code, as a player would (nothing when not interactable).</summary>
    public void Click()
    {
        if (Interactable) Clicked?.Invoke();
    }

    internal override void Animate(float dt) => Ripple.Animate(dt);

    internal override void Draw(UIDrawContext draw) => draw.Rect(Rect, CurrentColor, string.IsNullOrEmpty(Image) ? null : Image);

    internal override void DrawAfterChildren(UIDrawContext draw)
    {
        if (Interactable) Ripple.Draw(draw, Rect);
    }
}
