using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// Shown over the stopped stage when a play cannot go on (an error in a frame, music that ended too early):
/// what went wrong, and the way on. Escape leaves the stage, "Start" retries. It takes all key input while open.
/// </summary>
public class UIStageFault : UIWindow
{
    protected override bool DimsScene => true;

    private const int _detailMaxLength = 90;

    private readonly TextItem _title = new() { Text = "The stage stopped", Anchor = new Vector2(0.5f, 0.42f), Size = 0.045f, Color = new Color32(255, 140, 140, 255), Visible = false, Layer = 1000 };
    private readonly TextItem _reason = new() { Anchor = new Vector2(0.5f, 0.49f), Size = 0.025f, Visible = false, Layer = 1000 };
    private readonly TextItem _detail = new() { Anchor = new Vector2(0.5f, 0.53f), Size = 0.02f, Visible = false, Layer = 1000 };
    private readonly TextItem _hint = new() { Text = "Escape: leave    Enter: retry", Anchor = new Vector2(0.5f, 0.59f), Size = 0.022f, Visible = false, Layer = 1000 };

    public string? _Reason { get; private set; }

    protected override void OnCreated()
    {
        Runtime.Render.AddText(_title);
        Runtime.Render.AddText(_reason);
        Runtime.Render.AddText(_detail);
        Runtime.Render.AddText(_hint);
        base.OnCreated();
    }

    /// <summary>Fills the window: a line the player can read, and a shortened detail (the full one is in the log).</summary>
    public void SetFault(string reason, string? detail)
    {
        _Reason = reason;
        _reason.Text = reason;
        detail = detail?.ReplaceLineEndings(" ").Trim() ?? "";
        _detail.Text = detail.Length > _detailMaxLength ? detail[..(_detailMaxLength - 1)] + "…" : detail;
    }

    protected override void OnOpened() => _title.Visible = _reason.Visible = _detail.Visible = _hint.Visible = true;
    protected override void OnClosed() => _title.Visible = _reason.Visible = _detail.Visible = _hint.Visible = false;

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetButtonDown(ButtonName._start)) OnRetryClicked();
        else if (input.GetKeyDown(EngineKey.Escape)) OnBeatListClicked();
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
        return true;
    }

    public void OnRetryClicked()
    {
        Close();
        GameSystem._Instance?.Retry();
    }

    public void OnBeatListClicked() => GameSystem._Instance?.LeaveStage();
}
