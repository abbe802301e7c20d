using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>The result window: "Clear!" or "Game Over", the score and the high score. "Start" or Escape retries.</summary>
public class UIResult : UIWindow
{
    protected override bool DimsScene => true;

    private readonly TextItem _title = new() { Anchor = new Vector2(0.5f, 0.40f), Size = 0.06f, Visible = false, Layer = 1000 };
    private readonly TextItem _score = new() { Anchor = new Vector2(0.5f, 0.48f), Size = 0.03f, Visible = false, Layer = 1000 };
    private readonly TextItem _high = new() { Anchor = new Vector2(0.5f, 0.53f), Size = 0.025f, Visible = false, Layer = 1000 };
    private readonly TextItem _notSaved = new() { Anchor = new Vector2(0.5f, 0.565f), Size = 0.02f, Color = new Color32(255, 170, 150, 255), Visible = false, Layer = 1000 };
    private readonly TextItem _hint = new() { Text = "Enter: retry", Anchor = new Vector2(0.5f, 0.60f), Size = 0.022f, Visible = false, Layer = 1000 };

    public bool _Cleared { get; private set; }
    public int _Score { get; private set; }
    public int _HighScore { get; private set; }
    public bool _IsNewRecord { get; private set; }
    public bool _IsPractice { get; private set; }
    /// <summary>The song's leaderboard can be opened: signed in, and the play was not practice.</summary>
    public bool _IsLeaderboardOffered => !_IsPractice && ZtSocial._IsAuthenticated;

    protected override void OnCreated()
    {
        Runtime.Render.AddText(_title);
        Runtime.Render.AddText(_score);
        Runtime.Render.AddText(_high);
        Runtime.Render.AddText(_hint);
        Runtime.Render.AddText(_notSaved);
        base.OnCreated();
    }

    /// <param name="isPractice">A practice play: "Practice" stands where a new record would, and no leaderboard is offered.</param>
    public void SetResult(BeatInfo? beatInfo, bool cleared, int score, int highScore, bool isNewRecord, bool isPractice = false)
    {
        _Cleared = cleared;
        _Score = score;
        _HighScore = highScore;
        _IsNewRecord = isNewRecord && !isPractice;
        _IsPractice = isPractice;
        _title.Text = cleared ? "Clear!" : "Game Over";
        _score.Text = "Score " + score.ToString(CultureInfo.InvariantCulture) + (isPractice ? "  Practice" : _IsNewRecord ? "  New Record!" : "");
        _high.Text = "High Score " + highScore.ToString(CultureInfo.InvariantCulture);
        // The result is written now, so the window can tell whether it really was.
        _notSaved.Text = Runtime.Preferences.Flush() ? "" : "Not saved: the data folder cannot be written";
    }

    protected override void OnOpened() => _title.Visible = _score.Visible = _high.Visible = _hint.Visible = _notSaved.Visible = true;
    protected override void OnClosed() => _title.Visible = _score.Visible = _high.Visible = _hint.Visible = _notSaved.Visible = false;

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
        GameSystem._Instance?.Retry();
    }

    public void OnBeatListClicked()
    {
        Close();
        GameSystem._Instance?.LeaveStage();
    }
}
