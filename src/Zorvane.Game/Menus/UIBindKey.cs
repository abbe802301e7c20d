using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// Waits for the key or pad button to bind to one action, over the options page. The first one pressed after the
/// window opened replaces the action's bindings of that device (a key replaces its keys, a pad button its pad
/// buttons); Escape or the cancel button leaves them as they were.
/// </summary>
[WindowKind]
public class UIBindKey : UIWindow
{
    public string? _actionId;
    /// <summary>Told the binding made, or null when the player cancelled.</summary>
    public Action<InputBinding?>? _onFinished;

    private long _openedFrame;
    private bool _finished;

    public override void OnAwake()
    {
        // The key that opened the window went down in this frame: it is not the one to bind.
        _openedFrame = Runtime.Time.FrameCount;
        BindButton("CancelButton", () =>
        {
            // Enter or pad A on the focused button is a key to bind, not a click to cancel.
            if (Runtime.Input.PressedBinding == null) Finish(null);
        });
    }

    /// <summary>Names the action on the window's "Action" text.</summary>
    public void SetAction(string actionId, string displayName)
    {
        _actionId = actionId;
        if (Find<UIText>("Action") is { } t) t.Text = displayName;
    }

    public override bool OnKeyInput()
    {
        if (_finished || Runtime.Time.FrameCount <= _openedFrame) return true;
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape) || input.PressedBinding == InputBinding.Key(InputKey.Escape)) Finish(null);
        else if (input.PressedBinding is { IsValid: true } b) Finish(b);
        return true;
    }

    private void Finish(InputBinding? binding)
    {
        if (_finished) return;
        _finished = true;
        if (binding is { } b && _actionId != null)
        {
            var table = Runtime.Bindings;
            var kept = table.Get(_actionId).Where(x => x.Device != b.Device);
            table.Rebind(_actionId, [b, .. kept]);
            Log.Info("[UIBindKey] " + _actionId + " is now " + table.Describe(_actionId, withPad: true));
        }
        _onFinished?.Invoke(binding);
        if (IsInScene) Scene.Remove(this);
    }
}
