namespace Zorvane.Engine.UI;

/// <summary>
/// The virtual buttons the focus navigation reads. The host binds them (arrows and the d-pad; Tab and Shift+Tab;
/// Enter, Space and pad A); Escape, the engine's key (pad B is bound to it), closes an open drop-down list.
/// </summary>
public static class UIInputNames
{
    public const string Up = "UIUp";
    public const string Down = "UIDown";
    public const string Left = "UILeft";
    public const string Right = "UIRight";
    public const string Next = "UINext";
    public const string Previous = "UIPrevious";
    public const string Submit = "UISubmit";

    // A replay's viewer: keys the host keeps (, and . step a frame, - and + change the speed, H the hitbox view).
    public const string FrameBack = "UIFrameBack";
    public const string FrameForward = "UIFrameForward";
    public const string Slower = "UISlower";
    public const string Faster = "UIFaster";
    public const string Hitbox = "UIHitbox";
}
