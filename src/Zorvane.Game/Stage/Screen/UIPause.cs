using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The pause window: return to game, retry, options and the song list, the focus on "return to game". "Start"
/// retries; Escape resumes, and so does the Menu key (the key that paused resumes); "Screenshot" captures. It takes
/// all key input while open. Closing it resumes the stage (after a bar of count-in, when that option is on).
/// </summary>
[WindowKind]
public class UIPause : UIWindow
{
    public const string _returnButtonName = "ReturnButton";
    public const string _retryButtonName = "RetryButton";
    public const string _optionButtonName = "OptionButton";
    public const string _beatListButtonName = "BeatListButton";

    /// <summary>How long "Start", held on from the press that paused, takes to retry.</summary>
    public const float _holdToRetrySeconds = 0.4f;

    private UIWindow? _option;
    private UIImage? _ring;
    private bool _holding;
    private float _held;

    /// <summary>"Start" paused the play and is still held: the ring fills, and at its end the play retries.</summary>
    public bool _IsHoldingToRetry => _holding;
    public float _HeldSeconds => _held;

    protected override string? TemplatePath => Define._uiPausePath;
    protected override bool DimsScene => true;

    public UIButton? _ReturnButton { get; private set; }
    public UIButton? _RetryButton { get; private set; }
    public UIButton? _OptionButton { get; private set; }
    public UIButton? _BeatListButton { get; private set; }

    /// <summary>The options page opened from this window, while it is open.</summary>
    public UIWindow? _OptionWindow => _option is { IsInScene: true } o ? o : null;

    public override void OnAwake()
    {
        _ReturnButton = BindButton(_returnButtonName, OnReturnToGameClicked);
        _RetryButton = BindButton(_retryButtonName, OnRetryClicked);
        _OptionButton = BindButton(_optionButtonName, OnOptionClicked);
        _BeatListButton = BindButton(_beatListButtonName, OnBeatListClicked);
        UIKeyLabel.Attach(_ReturnButton, Runtime.Bindings, InputBindings.Escape);
        UIKeyLabel.Attach(_RetryButton, Runtime.Bindings, InputBindings.Start);
        _ring = Find<UIImage>("RetryRing");
    }

    /// <summary>The pause came from a press of "Start": held on for <see cref="_holdToRetrySeconds"/>, it retries.</summary>
    public void HoldToRetry()
    {
        _holding = true;
        _held = 0f;
        ShowRing();
    }

    private void ShowRing()
    {
        if (_ring == null) return;
        _ring.Active = _holding;
        _ring.Image = RetryRingPainter.For(_held / _holdToRetrySeconds);
    }

    /// <summary>One display frame of the hold, on the clock that runs while paused; true when it retried.</summary>
    private bool UpdateHold(InputState input)
    {
        if (!_holding) return false;
        if (!input.GetButton(ButtonName._start))
        {
            _holding = false;
            ShowRing();
            return false;
        }
        _held += Runtime.Time.UnscaledDeltaTime;
        ShowRing();
        if (_held < _holdToRetrySeconds) return false;
        _holding = false;
        ShowRing();
        OnRetryClicked();
        return true;
    }

    protected override void OnClosed()
    {
        _holding = false;
        ShowRing();
        _OptionWindow?.Destroy();
        _option = null;
        // A retry stops the pause itself; going on counts in first.
        Scene.Find<GameSystem>()?.ResumeFromPause();
    }

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (_OptionWindow is { } option)
        {
            // The options page above did not take the keys (one without its own keys): Escape closes it, not the pause.
            if (input.GetKeyDown(EngineKey.Escape) || input.GetKeyDown(EngineKey.Menu)) option.Destroy();
            return true;
        }
        if (UpdateHold(input)) return true;
        // The press that paused is not a second press: only a new one retries at once.
        if (input.GetButtonDown(ButtonName._start) && !_holding) OnRetryClicked();
        else if (input.GetKeyDown(EngineKey.Escape) || input.GetKeyDown(EngineKey.Menu)) Close();
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the window takes all keys, so it takes this one too
        return true;
    }

    public void OnReturnToGameClicked() => Close();

    public void OnRetryClicked()
    {
        Close();
        Scene.Find<GameSystem>()?.Retry();
    }

    /// <summary>Opens the options page above this window (it is drawn over it and gets the keys first).</summary>
    public void OnOptionClicked()
    {
        if (_OptionWindow != null) return;
        _option = _UISystem?.OpenWindow(Define._uiOptionPath);
        // A page that does not know how to leave yet still closes by its back button.
        if (_option != null && _option.GetType() == typeof(UIWindow) && _option.Find<UIButton>(UIHeaderPanel._backButtonName) is { } back)
        {
            var page = _option;
            back.Clicked += page.Destroy;
        }
    }

    public void OnBeatListClicked() => Scene.Find<GameSystem>()?.LeaveStage();
}
