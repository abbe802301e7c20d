namespace Zorvane.Windows;

/// <summary>
/// A page opened on demand and left by Escape or its header's back button, which destroy it (the options and about
/// pages). It takes every key while open.
/// </summary>
public abstract class UIClosingPage : UIPage
{
    /// <summary>Escape going down leaves (unless it just closed an open list); "Screenshot" captures.</summary>
    public override bool OnKeyInput()
    {
        if (Runtime.Input.GetKeyDown(EngineKey.Escape) && !Runtime.UITookKeys)
        {
            MenuSounds.For(Runtime).Back();
            OnBack();
        }
        else if (Runtime.Input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the page takes all keys, so it takes this one too
        return true;
    }

    public void OnBack()
    {
        if (IsInScene) Scene.Remove(this);
    }

    public void OnBackClicked() => OnBack();
}
