using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The loading window: shows what is being loaded and takes all key input while open; Escape leaves the stage at any
/// time. When the stage cannot be loaded it says why and offers the way out (its button, or Escape), instead of
/// leaving the player stuck behind it.
/// </summary>
[WindowKind]
public class UILoading : UIWindow
{
    /// <summary>The English table's title of a stage that cannot be loaded (the window shows the current language's).</summary>
    public const string _errorTitle = "Cannot load this stage";

    protected override string? TemplatePath => Define._uiLoadingPath;
    protected override bool DimsScene => true;

    public UIText? _progress;
    private UIText? _title;
    private UIButton? _leave;
    private string _progressText = "";

    public string _ProgressText => _progressText;
    public string? _ErrorText { get; private set; }
    public UIButton? _LeaveButton => _leave;

    public override void OnAwake()
    {
        _title = Find<UIText>("Title");
        _progress = Find<UIText>("Progress");
        _leave = BindButton("LeaveButton", OnLeaveClicked);
        UIKeyLabel.Attach(_leave, Runtime.Bindings, InputBindings.Escape);
    }

    /// <summary>Empties the progress text and shows the window.</summary>
    public override void Open()
    {
        SetProgress("");
        base.Open();
    }

    /// <summary>A loading text of the "UI" table, in the current language.</summary>
    public void SetProgressKey(string key) => SetProgress(Runtime.Localization.Text(key));

    /// <summary>The step of a load in several bullet steps: "Loading Bullets 2/3".</summary>
    public void SetBulletsProgress(int step, int steps) => SetProgress(Runtime.Localization.Format(UIStringKey._loadingBulletsStep, step, steps));

    public void SetProgress(string text)
    {
        _progressText = text ?? "";
        if (_progress != null) _progress.Text = _progressText;
    }

    /// <summary>Shows why the stage cannot be played; the window stays open until the player leaves.</summary>
    public void ShowError(string message)
    {
        Open();
        _ErrorText = message;
        if (_title != null)
        {
            _title.Source = new LocalizedText(Runtime.Localization, new LocalizedString(StringTableName._ui, UIStringKey._loadingError));
            _title.Color = new Color32(255, 140, 140, 255);
        }
        SetProgress(message);
        if (_leave != null)
        {
            _leave.Active = true;
            Runtime.UI.SetFocus(_leave);
        }
    }

    public override bool OnKeyInput()
    {
        // Escape leaves while loading too: a load that takes long (a player's file being read) never traps the player.
        if (Runtime.Input.GetKeyDown(EngineKey.Escape)) OnLeaveClicked();
        else if (_ErrorText != null && Runtime.Input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the reason can be kept, to show or to report
        return true;
    }

    public void OnLeaveClicked() => Scene.Find<GameSystem>()?.LeaveStage();
}
