using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The result window: "Clear!" or "Game Over", the song's title, after a game over how far the play got, the score
/// and the high score, the new-record or practice marker, retry (the focus starts there), the song list and the
/// song's leaderboard. "Start" or Escape retries. Its texts are the current language's; the constants are the
/// English table's, which the log keeps.
/// </summary>
[WindowKind]
public class UIResult : UIWindow
{
    public const string _resultClear = "Clear!";
    public const string _resultGameOver = "Game Over";
    public const string _notSavedText = "Not saved: the data folder cannot be written";

    protected override string? TemplatePath => Define._uiResultPath;
    protected override bool DimsScene => true;

    public UIText? _result;
    public LocalizedText? _strEvtSongTitle;
    public UIText? _songTitle;
    public UIText? _score, _highScore;
    public UIElement? _newRecord;
    public UIElement? _practice;
    public UIText? _notSaved;
    public UIText? _reached;
    public UIText? _online;
    public UIButton? _leaderboard;
    public UIButton? _retry, _beatList, _watch, _saveReplay;
    public BeatInfo? _beatInfo;

    public bool _Cleared { get; private set; }
    public int _Score { get; private set; }
    public int _HighScore { get; private set; }
    public bool _IsNewRecord { get; private set; }
    public bool _IsPractice { get; private set; }
    /// <summary>
    /// The play's score counts for the song's leaderboard: signed in, and the play was not practice. The leaderboard
    /// button is interactable only then.
    /// </summary>
    public bool _IsLeaderboardOffered => !_IsPractice && ZtSocial._IsAuthenticated;
    /// <summary>The line saying the result could not be written, or "".</summary>
    public string _NotSavedText => _notSavedShown ? Runtime.Localization.Text(UIStringKey._resultNotSaved) : "";
    /// <summary>The frame the play reached and the frames of the song, set before a game over's result opens (null: not shown).</summary>
    public (int Frame, int TotalFrames)? _Reached { get; private set; }
    /// <summary>"1:12 / 2:33 — 47 %" after a game over, in the current language; "" after a clear.</summary>
    public string _ReachedText => _Cleared || _Reached is not { } r ? "" : ReachedText(Runtime.Localization, r.Frame, r.TotalFrames);

    private bool _notSavedShown;
    private Lazy<byte[]>? _savableReplay;

    /// <summary>The file the last "Save replay" wrote, or null.</summary>
    public string? _SavedReplayPath { get; private set; }

    /// <summary>A practice play's replay, which "Save replay" writes (null: the button is not shown).</summary>
    public void SetSavableReplay(Lazy<byte[]>? replay)
    {
        _savableReplay = replay;
        _SavedReplayPath = null;
        Refresh();
    }

    /// <summary>Writes the practice play's replay into the saved replays' folder, once, and says where (or why not).</summary>
    public void OnSaveReplayClicked()
    {
        if (_savableReplay == null || _SavedReplayPath != null || _beatInfo == null) return;
        if (Scene.Find<GameSystem>()?._SaveReplay is not { } save) return;
        try
        {
            var path = save(_beatInfo._namespace, _savableReplay.Value);
            _SavedReplayPath = path;
            Log.Info("[UIResult] Practice replay saved: " + path);
            UIToast.Show(Runtime, Runtime.Localization.Format(UIStringKey._resultReplaySaved, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[UIResult] Could not save the practice replay: " + e.Message);
            UIToast.Show(Runtime, Runtime.Localization.Format(UIStringKey._resultReplayNotSaved, e.Message));
        }
        Refresh();
    }

    public override void OnAwake()
    {
        _result = Find<UIText>("Result");
        _songTitle = Find<UIText>("SongTitle");
        _score = Find<UIText>("Score");
        _highScore = Find<UIText>("HighScore");
        _newRecord = Find<UIElement>("NewRecord");
        _practice = Find<UIElement>("Practice");
        _notSaved = Find<UIText>("NotSaved");
        _reached = Find<UIText>("Reached");
        _online = Find<UIText>("Online");
        _retry = BindButton("RetryButton", OnRetryClicked);
        _beatList = BindButton("BeatListButton", OnBeatListClicked);
        _leaderboard = BindButton("LeaderboardButton", OnLeaderboardClicked);
        _watch = BindButton("WatchButton", OnWatchClicked);
        _saveReplay = BindButton("SaveReplayButton", OnSaveReplayClicked);
        UIKeyLabel.Attach(_retry, Runtime.Bindings, InputBindings.Start);
    }

    /// <summary>The play's submission to the online board, whose state the window follows (null: none, nothing shown).</summary>
    public OnlineSubmission? _Online { get; private set; }

    /// <summary>"Sent", "Waiting to send", "Ranked: #N" or why it was refused, in the current language; "" for a play that is not an online one.</summary>
    public string _OnlineText => _Online is { } o ? o.Text(Runtime.Localization) : "";

    public void SetOnline(OnlineSubmission? submission)
    {
        if (_Online != null) _Online.Changed -= Refresh;
        _Online = submission;
        if (submission != null) submission.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_Online != null) _Online.Changed -= Refresh;
        base.OnDestroyed();
    }

    /// <summary>Marks the next result as a practice play: "Practice" stands where a new record would.</summary>
    public void SetPractice(bool isPractice)
    {
        _IsPractice = isPractice;
        Refresh();
    }

    /// <summary>How far the play got: the frame of the game over and the song's length in frames.</summary>
    public void SetReached(int frame, int totalFrames)
    {
        _Reached = (frame, totalFrames);
        Refresh();
    }

    /// <summary>The time reached and the song's length as minutes and seconds, and the share of the song (floored, 0 to 100).</summary>
    public static string ReachedText(LocalizationService texts, int frame, int totalFrames)
    {
        var at = Math.Clamp(frame, 0, Math.Max(0, totalFrames));
        var share = totalFrames > 0 ? (int)(at * 100L / totalFrames) : 0;
        return texts.Format(UIStringKey._resultReached, Define.ConverBeatLength(at / Define._fps), Define.ConverBeatLength(totalFrames / Define._fps), share);
    }

    public void SetData(BeatInfo beatInfo, bool cleared, int score, int highScore, bool isNewRecord)
    {
        _beatInfo = beatInfo;
        _Cleared = cleared;
        _Score = score;
        _HighScore = highScore;
        _IsNewRecord = isNewRecord;
        if (beatInfo != null)
        {
            _strEvtSongTitle = new LocalizedText(Runtime.Localization, beatInfo._titleString);
            if (_songTitle != null) _songTitle.Source = _strEvtSongTitle;
        }
        // The result is written now, so the window can tell whether it really was.
        _notSavedShown = !Runtime.Preferences.Flush();
        Refresh();
    }

    private void Refresh()
    {
        if (_result != null) _result.Source = new LocalizedText(Runtime.Localization, new LocalizedString(StringTableName._ui, _Cleared ? UIStringKey._resultClear : UIStringKey._resultGameOver));
        if (_score != null) _score.Text = _Score.ToString(CultureInfo.InvariantCulture);
        if (_highScore != null) _highScore.Text = _HighScore.ToString(CultureInfo.InvariantCulture);
        if (_newRecord != null) _newRecord.Active = _IsNewRecord && !_IsPractice;
        if (_practice != null) _practice.Active = _IsPractice;
        if (_notSaved != null) _notSaved.Text = _NotSavedText;
        if (_reached != null) _reached.Text = _ReachedText;
        if (_online != null) _online.Text = _OnlineText;
        if (_leaderboard != null) _leaderboard.Interactable = _IsLeaderboardOffered;
        if (_saveReplay != null)
        {
            _saveReplay.Active = _IsPractice && _savableReplay != null;
            _saveReplay.Interactable = _SavedReplayPath == null;
        }
        if (_watch != null) _watch.Interactable = _IsWatchOffered;
    }

    /// <summary>The play was recorded, so it can be watched at once.</summary>
    public bool _IsWatchOffered => Scene.Find<GameSystem>() is { _LastReplay: not null };

    /// <summary>Watches the play just ended: the stage scene loads again and plays its replay back.</summary>
    public void OnWatchClicked()
    {
        if (Scene.Find<GameSystem>() is not { _LastReplay: { } replay } || _beatInfo == null) return;
        Close();
        WatchRequest.Start(Runtime, _beatInfo, replay.Value);
    }

    protected override void OnOpened()
    {
        Refresh(); // signing in may have finished since the data was set
        Log.Info("[UIResult] " + (_Cleared ? _resultClear : _resultGameOver) + " score " + _Score.ToString(CultureInfo.InvariantCulture)
                 + (_Online is { } online ? ", online " + online._State + (online._Reason != null ? " (" + online._Reason + ")" : "") : "")
                 + ", high score " + _HighScore.ToString(CultureInfo.InvariantCulture) + (_IsPractice ? ", practice" : _IsNewRecord ? ", new record" : ""));
    }

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetButtonDown(ButtonName._start) || input.GetKeyDown(EngineKey.Escape)) OnRetryClicked();
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the window takes all keys, so it takes this one too
        return true;
    }

    public void OnRetryClicked()
    {
        Close();
        Scene.Find<GameSystem>()?.Retry();
    }

    /// <summary>Only when offered (signed in, not practice): the song's leaderboard.</summary>
    public void OnLeaderboardClicked()
    {
        if (!_IsLeaderboardOffered || _beatInfo == null) return;
        ZtSocial.ShowLeaderboardUI(Define.GetSongLeaderboardID(_beatInfo));
    }

    public void OnBeatListClicked()
    {
        Close();
        Scene.Find<GameSystem>()?.LeaveStage();
    }
}
