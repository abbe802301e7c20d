using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// Shown over the stopped stage when a play cannot go on (an error in a frame, music that ended too early):
/// what went wrong, and the way on. Escape leaves the stage, "Start" retries. It takes all key input while open.
/// </summary>
[WindowKind]
public class UIStageFault : UIWindow
{
    private const int _detailMaxLength = 90;

    protected override string? TemplatePath => Define._uiStageFaultPath;
    protected override bool DimsScene => true;

    private UIText? _reasonText, _detailText;

    public string? _Reason { get; private set; }
    public string _Detail { get; private set; } = "";

    public override void OnAwake()
    {
        _reasonText = Find<UIText>("Reason");
        _detailText = Find<UIText>("Detail");
        UIKeyLabel.Attach(BindButton("RetryButton", OnRetryClicked), Runtime.Bindings, InputBindings.Start);
        UIKeyLabel.Attach(BindButton("LeaveButton", OnBeatListClicked), Runtime.Bindings, InputBindings.Escape);
    }

    /// <summary>Fills the window: a line the player can read, and a shortened detail (the full one is in the log).</summary>
    public void SetFault(string reason, string? detail)
    {
        _Reason = reason;
        detail = detail?.ReplaceLineEndings(" ").Trim() ?? "";
        _Detail = detail.Length > _detailMaxLength ? detail[..(_detailMaxLength - 1)] + "…" : detail;
        if (_reasonText != null) _reasonText.Text = reason;
        if (_detailText != null) _detailText.Text = _Detail;
    }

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
        Scene.Find<GameSystem>()?.Retry();
    }

    public void OnBeatListClicked() => Scene.Find<GameSystem>()?.LeaveStage();
}
