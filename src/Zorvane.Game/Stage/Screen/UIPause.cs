using System.Numerics;
using Zorvane.Engine;

namespace Zorvane;

/// <summary>The pause window. Escape or Start resumes; R retries.</summary>
public class UIPause : UIWindow
{
    private readonly TextItem _text = new() { Text = "Paused", Anchor = new Vector2(0.5f, 0.45f), Size = 0.05f, Visible = false, Layer = 1000 };
    private readonly TextItem _hint = new() { Text = "Escape: resume", Anchor = new Vector2(0.5f, 0.52f), Size = 0.025f, Visible = false, Layer = 1000 };

    protected override void OnCreated()
    {
        Runtime.Render.AddText(_text);
        Runtime.Render.AddText(_hint);
        base.OnCreated();
    }

    protected override void OnOpened() => _text.Visible = _hint.Visible = true;
    protected override void OnClosed() => _text.Visible = _hint.Visible = false;

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape) || input.GetButtonDown(ButtonName._start))
        {
            OnResumeClicked();
            return true;
        }
        return true;
    }

    public void OnResumeClicked()
    {
        Close();
        GameSystem._Instance?.StopPause();
    }

    public void OnRetryClicked()
    {
        Close();
        GameSystem._Instance?.StopPause();
        GameSystem._Instance?.Retry();
    }
}
