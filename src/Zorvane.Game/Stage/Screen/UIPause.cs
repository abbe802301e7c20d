using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>The pause window: Escape resumes, "Start" retries, "Screenshot" captures. It takes all key input while open.</summary>
public class UIPause : UIWindow
{
    protected override bool DimsScene => true;

    private readonly TextItem _text = new() { Text = "Paused", Anchor = new Vector2(0.5f, 0.45f), Size = 0.05f, Visible = false, Layer = 1000 };
    private readonly TextItem _hint = new() { Text = "Escape: resume    Enter: retry", Anchor = new Vector2(0.5f, 0.52f), Size = 0.025f, Visible = false, Layer = 1000 };

    protected override void OnCreated()
    {
        Runtime.Render.AddText(_text);
        Runtime.Render.AddText(_hint);
        base.OnCreated();
    }

    protected override void OnOpened() => _text.Visible = _hint.Visible = true;

    /// <summary>Closing the window resumes the stage.</summary>
    protected override void OnClosed()
    {
        _text.Visible = _hint.Visible = false;
        GameSystem._Instance?.StopPause();
    }

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetButtonDown(ButtonName._start)) OnRetryClicked();
        else if (input.GetKeyDown(EngineKey.Escape)) Close();
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the window takes all keys, so it takes this one too
        return true;
    }

    public void OnReturnToGameClicked() => Close();

    public void OnRetryClicked()
    {
        Close();
        GameSystem._Instance?.Retry();
    }

    public void OnBeatListClicked() => GameSystem._Instance?.LeaveStage();
}
