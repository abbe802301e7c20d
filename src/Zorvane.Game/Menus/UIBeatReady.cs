using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The song detail page, above the list: cover, title, author, badge, length, the stored best and cleared mark, the
/// song's leaderboard (signed in only) and play. A song whose script is not in the game is shown, but cannot be
/// played: its play button says so.
/// </summary>
[WindowKind]
public class UIBeatReady : UIPage
{
    public const string _strKeyTitle = UIStringKey._beatReadyHeader;
    /// <summary>The English table's text; the page shows the current language's (<see cref="UIStringKey._beatReadyHighScore"/>).</summary>
    public const string _highScoreFormat = "High Score: {0}";

    public UIImage? _albumArt;
    public UIText? _title, _author;
    public LocalizedText? _strEvtTitle, _strEvtAuthor;
    public UIText? _highScore;
    public UIElement? _cleared;
    public UIDifficultyIcon? _difficulty;
    public UIText? _length;
    public UIButton? _leaderboard, _play, _replays, _practice;
    /// <summary>The practice page, above this one (made with the scene).</summary>
    public UIPractice? _uiPractice;
    public UIText? _leaderboardText;
    public LocalizedText? _strEvtPlay;
    public Color32 _leaderboardTextEnabledColor = UIColors.FromFloats(0, 0, 0, 1);
    public Color32 _leaderboardTextDisabledColor = UIColors.FromFloats(0.5f, 0.5f, 0.5f, 1);

    private BeatInfo? _beatInfo;

    public BeatInfo? _BeatInfo => _beatInfo;

    public override void OnAwake()
    {
        base.OnAwake();
        AddHeaderPanel(_strKeyTitle, OnBackClicked);
        _albumArt = Find<UIImage>("AlbumArt");
        _title = Find<UIText>("Title");
        _author = Find<UIText>("Author");
        _highScore = Find<UIText>("HighScore");
        _cleared = Find<UIElement>("Cleared");
        _difficulty = UIDifficultyIcon.Of(Find<UIElement>("Difficulty"));
        _length = Find<UIText>("Length");
        _leaderboard = BindButton("LeaderboardButton", OnLeaderboardClicked);
        _leaderboardText = _leaderboard?.Label;
        _play = BindButton("PlayButton", OnPlayClicked);
        _replays = BindButton("ReplaysButton", OnReplaysClicked);
        _practice = BindButton("PracticeButton", OnPracticeClicked);
        if (_play?.Label is { } label)
        {
            _strEvtPlay = new LocalizedText(Runtime.Localization, new LocalizedString(StringTableName._ui, UIStringKey._beatReadyPlay));
            label.Source = _strEvtPlay;
        }
        if (_leaderboard != null)
        {
            // A light plate, so the label's black and grey read on it in both states.
            _leaderboard.DisabledColor = new Color32(150, 156, 176, 255);
            _leaderboard.HighlightedColor = new Color32(255, 255, 255, 255);
        }
        // Made with the scene, shown when a row is chosen.
        if (_Go != null) _Go.Active = false;
    }

    public void Open(BeatInfo entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _beatInfo = entry;
        UIBeatListItem.ShowCover(_albumArt, entry);
        _strEvtTitle = new LocalizedText(Runtime.Localization, entry._titleString);
        _strEvtAuthor = new LocalizedText(Runtime.Localization, entry._authorString);
        if (_title != null) _title.Source = _strEvtTitle;
        if (_author != null) _author.Source = _strEvtAuthor;
        if (_highScore != null) _highScore.Text = Runtime.Localization.Format(UIStringKey._beatReadyHighScore, Define.GetSongHighScore(entry));
        if (_cleared != null) _cleared.Active = Define.IsSongCleared(entry);
        _difficulty?.SetDifficulty(entry._difficulty, Runtime.Localization);
        if (_length != null) _length.Text = Define.ConverBeatLength(entry._length);

        var signedIn = ZtSocial._IsAuthenticated;
        if (_leaderboard != null)
        {
            _leaderboard.Interactable = signedIn;
            _leaderboard.Ripple.Enabled = _leaderboard.Interactable;
        }
        if (_leaderboardText != null) _leaderboardText.Color = signedIn ? _leaderboardTextEnabledColor : _leaderboardTextDisabledColor;

        var playable = _IsPlayable;
        if (_play != null) _play.Interactable = playable;
        if (_replays != null) _replays.Interactable = playable;
        if (_practice != null) _practice.Interactable = playable && _uiPractice != null;
        if (_strEvtPlay != null)
            _strEvtPlay.Reference = new LocalizedString(StringTableName._ui, playable ? UIStringKey._beatReadyPlay : UIStringKey._beatReadyNotAvailable);
        base.Open();
    }

    /// <summary>Whether the shown song has a script the stage can run (and a readable catalog entry).</summary>
    public bool _IsPlayable => _beatInfo is { _LoadError: null } b && ScriptRegistry.FindScriptType(b._namespace) != null;

    public override void Close()
    {
        base.Close();
        _beatInfo = null;
    }

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape))
        {
            MenuSounds.For(Runtime).Back();
            Close();
        }
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
        return true;
    }

    public void OnBackClicked() => Close();

    public void OnPlayClicked()
    {
        if (_beatInfo is not { } entry) return;
        if (!_IsPlayable)
        {
            MenuSounds.For(Runtime).Refused();
            Log.Warning("[UIBeatReady] " + entry._namespace + " cannot be played: the game has no script Game." + entry._namespace + ".GameLogic");
            return;
        }
        Define.InitCommonSystems();
        GlobalSystem._Instance!._LoadingBeatInfo = entry;
        Runtime.Scenes.LoadScene(SceneName._Stage);
    }

    /// <summary>The song's kept replays, over this page.</summary>
    public void OnReplaysClicked()
    {
        if (_beatInfo is not { } entry || !_IsPlayable) return;
        _UISystem?.OpenWindow<UIReplays>(UIReplays._path)?.Open(entry);
    }

    /// <summary>Opens the practice page for the song (its plot is made or read there, before the page draws).</summary>
    public void OnPracticeClicked()
    {
        if (_beatInfo is not { } entry || _uiPractice == null) return;
        if (!_IsPlayable)
        {
            MenuSounds.For(Runtime).Refused();
            return;
        }
        _uiPractice.Open(entry);
    }

    public void OnLeaderboardClicked()
    {
        if (_beatInfo is not { } entry || !ZtSocial._IsAuthenticated) return;
        ZtSocial.ShowLeaderboardUI(Define.GetSongLeaderboardID(entry));
    }
}
