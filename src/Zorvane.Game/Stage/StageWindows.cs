using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>The stage screen's windows and boxes, supplied by the scene; any of them may be missing (a bare stage in a test).</summary>
public sealed class StageWindows
{
    public UILoading? _uiLoading;
    public UIProgressBar? _uiProgressBar;
    public Layout? _layout;
    public MoveInputArea? _moveInputArea;
    public PauseInputArea? _pauseInputArea;
    public UIPause? _uiPause;
    public UIResult? _uiResult;
    public UIStageFault? _uiStageFault;
    public ScoreBoard? _scoreBoard;
    public StageCaptions? _captions;

    /// <summary>A play loads: the last play's windows close (a retry asked for in code, not by a window's own button).</summary>
    public void OpenLoading()
    {
        _uiStageFault?.Close();
        _uiResult?.Close();
        _uiLoading?.Open();
    }

    /// <summary>A retry restores the play's start: the last play's windows close, and no loading window opens.</summary>
    public void CloseForRetry()
    {
        _uiStageFault?.Close();
        _uiResult?.Close();
        if (_uiPause is { IsOpen: true } pause) pause.Close();
    }

    /// <summary>Fits the screen's boxes and the touch areas to the camera fit.</summary>
    public void Fit(CameraFit fit)
    {
        _layout?.Initialize(fit._centerBoxWidthRate, fit._topBoxHeightRate, fit._bottomBoxHeightRate);
        _pauseInputArea?.SetArea(fit._topBoxHeightRate);
        _moveInputArea?.SetArea(1f - fit._topBoxHeightRate);
    }

    public void ShowFault(string reason, string? detail)
    {
        _uiStageFault?.SetFault(reason, detail);
        _uiStageFault?.Open();
    }

    public void ShowResult(StageResult result, OnlineSubmission? online = null, Lazy<byte[]>? savableReplay = null)
    {
        _uiResult?.SetPractice(result._Practice);
        _uiResult?.SetOnline(online);
        _uiResult?.SetSavableReplay(savableReplay);
        if (!result._Cleared) _uiResult?.SetReached(result._ReachedFrame, result._TotalFrames);
        _uiResult?.SetData(result._Beat, result._Cleared, result._Score, result._HighScore, result._IsNewRecord);
        _uiResult?.Open();
    }
}
