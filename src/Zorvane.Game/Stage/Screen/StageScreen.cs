using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The stage screen around the play field, made from the template "UI/StageScreen" under the UI canvas (below
/// every window; it takes no focus): the layout's six rectangles, the score board's place, the progress bar, and
/// what keeps the boxes from looking empty — the song's title and stored high score beside the score, a pause
/// button, and a quiet hint of the controls in the drag area for the first plays.
/// </summary>
public class StageScreen : Behaviour
{
    /// <summary>The stage plays counted so far (every start of play, retries too), for the controls hint.</summary>
    public const string _playCountPrefKey = "Stage_PlayCount";
    /// <summary>The hint shows during the first this many plays.</summary>
    public const int _hintPlays = 3;
    private const byte _veilTint = 0;

    private UIElement? _root;
    private Layout? _layout;
    private UIProgressBar _progressBar = new();
    private UIElement? _scoreBoardRect;
    private UIImage? _digitPrefab;
    private UIText? _title;
    private UIText? _highScore;
    private UIButton? _pauseButton;
    private UIElement? _hint;
    private UIElement? _moveAreaMark;
    private UIElement? _pauseAreaMark;
    private readonly List<UIImage> _veils = new(4);
    // Elements that lie exactly over a box but later in the drawing order (over the texts of the other boxes).
    private readonly List<(UIElement Follower, UIElement Box)> _followers = new(6);
    private BeatInfo? _titleFor;
    private int _playsSeen;
    private readonly HighScoreText _highScoreText = new();

    public Layout? _Layout => _layout;
    public UIElement? _Root => _root;
    public UIProgressBar _ProgressBar => _progressBar;
    public UIElement? _ScoreBoardRect => _scoreBoardRect;
    public UIImage? _DigitPrefab => _digitPrefab;
    public UIText? _Title => _title;
    public UIText? _HighScore => _highScore;
    /// <summary>The live score against the ghost's, under the score (hidden without a ghost).</summary>
    public UIText? _GhostDifference { get; private set; }
    public UIButton? _PauseButton => _pauseButton;
    public bool _HintVisible => _hint is { Active: true };
    /// <summary>The veils over the left, right, top and bottom boxes, shown while a window dims the stage.</summary>
    public IReadOnlyList<UIImage> _Veils => _veils;
    public UIElement? _MoveAreaMark => _moveAreaMark;
    public UIElement? _PauseAreaMark => _pauseAreaMark;

    protected override void OnCreated()
    {
        var canvas = Runtime.UI;
        var root = Instantiate();
        canvas.Root.Add(root);
        // Under the windows, whichever of them exist already.
        root.SetAsFirstSibling();
        _root = root;

        _layout = FindLayout(root) ?? FallBack(root);
        _scoreBoardRect = root.Find("ScoreBoard");
        _digitPrefab = root.Find<UIImage>("Digit");
        _title = root.Find<UIText>("Title");
        _highScore = root.Find<UIText>("HighScore");
        _GhostDifference = root.Find<UIText>("GhostDifference");
        _hint = root.Find("Hint");
        _moveAreaMark = root.Find("MoveAreaMark");
        _pauseAreaMark = root.Find("PauseAreaMark");
        if (_highScore != null) _highScore.Source = _highScoreText;
        _pauseButton = root.Find<UIButton>("PauseButton");
        if (_pauseButton != null) _pauseButton.Clicked += OnPauseClicked;
        if (root.Find("Remain") is { } remain && root.Find("Progress") is { } progress) _progressBar = new UIProgressBar(remain, progress);

        // The hint lies over the bottom box from outside it, so it draws with the other texts.
        if (_hint != null) _followers.Add((_hint, _layout._BottomBox));
        // The boxes dim with the stage while a window is open (the host's veil lies under the canvas): a veil over
        // each box, last among the box's siblings so it covers what the others draw.
        foreach (var box in new[] { _layout._LeftBox, _layout._RightBox, _layout._TopBox, _layout._BottomBox })
        {
            var veil = new UIImage { Name = box.Name + "Veil", RaycastTarget = false, Active = false };
            (box.Parent ?? root).Add(veil);
            _veils.Add(veil);
            _followers.Add((veil, box));
        }
        Follow();
        canvas.Layout();
    }

    private UIElement Instantiate()
    {
        var path = Define._uiStageScreen;
        try
        {
            if (Runtime.Resources.Load<UITemplate>(path) is { } template)
                return template.Instantiate(LocalizedText.ResolverFor(Runtime.Localization));
            Log.Error("[StageScreen] No template " + path + "; the stage screen is drawn without its boxes");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Error("[StageScreen] Broken template " + path + ": " + e.Message + "; the stage screen is drawn without its boxes");
        }
        return new UIElement { Name = "StageScreen", AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
    }

    private static Layout? FindLayout(UIElement root)
    {
        var left = root.Find("LeftBox");
        var right = root.Find("RightBox");
        var center = root.Find("CenterBox");
        var top = root.Find("TopBox");
        var bottom = root.Find("BottomBox");
        var game = root.Find("GameArea");
        if (left == null || right == null || center == null || top == null || bottom == null || game == null) return null;
        return new Layout(left, right, center, top, bottom, game, root.Find("TopBar"));
    }

    private static Layout FallBack(UIElement root)
    {
        if (root.Children.Count > 0) Log.Error("[StageScreen] The template " + Define._uiStageScreen + " lacks one of the six boxes; the stage screen is drawn without them");
        return Layout.CreateDefault(root);
    }

    private void OnPauseClicked()
    {
        var game = Scene.Find<GameSystem>();
        if (game?._PauseInputArea is { } area) area.OnClicked();
        else game?.StartPause();
    }

    private void Follow()
    {
        foreach (var (follower, box) in _followers)
        {
            follower.AnchorMin = box.AnchorMin;
            follower.AnchorMax = box.AnchorMax;
            follower.Pivot = box.Pivot;
            follower.AnchoredPosition = box.AnchoredPosition;
            follower.SizeDelta = box.SizeDelta;
        }
    }

    protected override void OnLateFrame()
    {
        Follow();
        var dim = Runtime.Render.Dimming;
        var alpha = (byte)Math.Clamp((int)MathF.Round(dim * 255f), 0, 255);
        foreach (var v in _veils)
        {
            v.Active = alpha > 0;
            v.Color = new Color32(_veilTint, _veilTint, _veilTint, alpha);
        }

        var game = Scene.Find<GameSystem>();
        if (game?._MoveInputArea is { } move) Mark(_moveAreaMark, move._Visible, move._AreaMinY, move._AreaMaxY);
        if (game?._PauseInputArea is { } pause) Mark(_pauseAreaMark, pause._Visible, pause._AreaMinY, pause._AreaMaxY);
        if (game?._BeatInfo is { } beat && !ReferenceEquals(beat, _titleFor))
        {
            _titleFor = beat;
            if (_title != null)
            {
                if (beat._titleString.IsEmpty) _title.Text = beat._namespace;
                else _title.Source = new LocalizedText(Runtime.Localization, beat._titleString);
            }
        }

        // Counted by the stage, not seen as a change of state: a retry from the pause window plays on without one.
        if (game is { _Plays: var plays } && plays != _playsSeen && game._BeatInfo is { } played)
        {
            _playsSeen = plays;
            OnPlayStarted(played);
        }
    }

    /// <summary>Shows a touch area's marking over the band of the screen the area takes.</summary>
    private static void Mark(UIElement? mark, bool visible, float minY, float maxY)
    {
        if (mark == null) return;
        mark.Active = visible;
        mark.AnchorMin = new Vector2(0f, minY);
        mark.AnchorMax = new Vector2(1f, maxY);
        mark.OffsetMin = mark.OffsetMax = Vector2.Zero;
    }

    /// <summary>A play began (the first, or a retry): the stored high score as it stands now, and the hint's count.</summary>
    private void OnPlayStarted(BeatInfo beat)
    {
        _highScoreText.Set(Runtime.Localization, Define.GetSongHighScore(beat));
        // A new record shows in the top box as soon as the play's result is written, not at the next play.
        if (_results == null && GlobalSystem._Instance is { } global)
        {
            _results = global._PlayResults;
            _results.Published += OnPlayResult;
        }
        // Watching a replay steers nothing: no hint on how to steer, and it is not one of the player's plays.
        if (Scene.Find<GameSystem>() is { _IsWatching: true })
        {
            if (_hint != null) _hint.Active = false;
            return;
        }
        var prefs = Runtime.Preferences;
        var plays = Math.Max(0, prefs.GetInt(_playCountPrefKey, 0));
        if (_hint != null) _hint.Active = plays < _hintPlays;
        // Counted up to the limit only: the number has no other use.
        if (plays < _hintPlays) prefs.SetInt(_playCountPrefKey, plays + 1);
    }

    private PlayResults? _results;

    private void OnPlayResult(PlayResult result) => _highScoreText.Set(Runtime.Localization, Define.GetSongHighScore(result._BeatInfo));

    protected override void OnDestroyed()
    {
        if (_results != null) _results.Published -= OnPlayResult;
        if (_pauseButton != null) _pauseButton.Clicked -= OnPauseClicked;
        _root?.Destroy();
    }

    /// <summary>"Best 12345" in the current language; the line is made again only when the label or the number changes.</summary>
    private sealed class HighScoreText : IUITextSource
    {
        private LocalizationService? _service;
        private int _score;
        private string? _label;
        private string _text = "";

        public void Set(LocalizationService service, int score)
        {
            _service = service;
            _score = score;
            _label = null;
        }

        public string Text
        {
            get
            {
                if (_service == null) return "";
                var label = _service.GetString(StringTableName._ui, UIStringKey._stageHighScore);
                if (!ReferenceEquals(label, _label))
                {
                    _label = label;
                    _text = label + "  " + _score.ToString(CultureInfo.InvariantCulture);
                }
                return _text;
            }
        }
    }
}
