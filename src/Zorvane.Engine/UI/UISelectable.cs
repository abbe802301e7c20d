using System.Numerics;

namespace Zorvane.Engine.UI;

public enum UISelectionState { Normal, Highlighted, Pressed, Disabled }

public enum UIMoveDirection { Up, Down, Left, Right }

/// <summary>
/// A control that takes the pointer and the keyboard focus. It shows one of four looks: normal, highlighted
/// (hovered or focused), pressed, disabled (not interactable).
/// </summary>
public abstract class UISelectable : UIElement
{
    protected UISelectable() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;

    public Color32 NormalColor { get; set; } = new(58, 66, 110, 255);
    public Color32 HighlightedColor { get; set; } = new(84, 96, 158, 255);
    public Color32 PressedColor { get; set; } = new(36, 42, 76, 255);
    public Color32 DisabledColor { get; set; } = new(48, 50, 62, 160);

    internal bool Hovered { get; set; }
    internal bool Focused { get; set; }
    internal bool PointerPressed { get; set; }
    /// <summary>The pressing pointer is over the control (it shows pressed only then).</summary>
    internal bool PressInside { get; set; }

    public bool CanFocus => Interactable && ActiveInHierarchy;

    public UISelectionState State =>
        !Interactable ? UISelectionState.Disabled
        : PointerPressed && PressInside ? UISelectionState.Pressed
        : Hovered || Focused ? UISelectionState.Highlighted
        : UISelectionState.Normal;

    public Color32 CurrentColor => State switch
    {
        UISelectionState.Disabled => DisabledColor,
        UISelectionState.Pressed => PressedColor,
        UISelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>Enter, Space or pad A on the focused control.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right on the focused control; true when the control used it (a slider's value).</summary>
    internal virtual bool Move(UIMoveDirection direction) => false;

    /// <summary>Escape on the focused control; true when the control used it (an open drop-down).</summary>
    internal virtual bool Cancel() => false;

    /// <summary>Takes the keyboard's Up and Down too (an open drop-down's list).</summary>
    internal virtual bool TakesAllDirections => false;

    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(Vector2 canvasPoint) { }
    internal virtual void PointerClick(Vector2 canvasPoint) { }

    /// <summary>Follows a drag itself (a slider's handle); otherwise a drag beyond a few pixels goes to the scroll rectangle around it.</summary>
    internal virtual bool Drags => false;

    /// <summary>A part of the control outside its own rectangle that takes the pointer (an open drop-down's list).</summary>
    internal virtual bool HitsOutside(Vector2 canvasPoint) => false;
}
