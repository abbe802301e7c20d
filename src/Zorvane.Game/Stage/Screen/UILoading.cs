using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// The loading window: shows what is being loaded and, when the stage cannot be loaded, why; Escape then leaves
/// the stage instead of leaving the player stuck behind the window.
/// </summary>
public class UILoading : UIWindow
{
    protected override bool DimsScene => true;

    private readonly TextItem _title = new() { Text = "Loading", Anchor = new Vector2(0.5f, 0.45f), Size = 0.04f, Visible = false, Layer = 1000 };
    private readonly TextItem _progress = new() { Anchor = new Vector2(0.5f, 0.52f), Size = 0.025f, Visible = false, Layer = 1000 };

    public string _ProgressText => _progress.Text;
    public string? _ErrorText { get; private set; }

    protected override void OnCreated()
    {
        Runtime.Render.AddText(_title);
        Runtime.Render.AddText(_progress);
        base.OnCreated();
    }

    public void SetProgress(string text) => _progress.Text = text;

    /// <summary>Shows why the stage cannot be played; the window stays open until the player leaves.</summary>
    public void ShowError(string message)
    {
        _ErrorText = message;
        _title.Text = "Cannot load this stage";
        _title.Color = new Color32(255, 140, 140, 255);
        _progress.Text = message + "  —  press Escape to leave";
        Open();
    }

    protected override void OnOpened()
    {
        _title.Visible = _progress.Visible = true;
    }

    protected override void OnClosed()
    {
        _title.Visible = _progress.Visible = false;
    }

    public override bool OnKeyInput()
    {
        if (_ErrorText != null && Runtime.Input.GetKeyDown(EngineKey.Escape))
        {
            GameSystem._Instance?.LeaveStage();
            return true;
        }
        if (_ErrorText != null && Runtime.Input.GetButtonDown(ButtonName._screenshot))
        {
            Define.CaptureScreenshot(); // the reason can be kept, to show or to report
            return true;
        }
        return false;
    }
}
