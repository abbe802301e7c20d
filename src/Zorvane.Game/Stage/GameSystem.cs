using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// The stage driver: loads a song's script and audio and plays it. The parts do the work (the frame lock to the
/// song, the mover world, the score, the random numbers, pause, the windows, the result); this class ties them to
/// the scene and keeps the members the song scripts use.
/// </summary>
public partial class GameSystem : SceneSystem, IFrameRunner
{
    /// <summary><c>Fault</c>: the play stopped on an error or on music that ended early; nothing is recorded.</summary>
    public enum StateType { Invalid = 0, Load = 1, Play = 2, Result = 3, Fault = 4 }

    public const int _songFrameOverTolerance = SongFrameLock._songFrameOverTolerance;
    public const int _additionalBySongFrameOver = SongFrameLock._additionalBySongFrameOver;
    public const int _songFrameOverToMuch = SongFrameLock._songFrameOverToMuch;
    public const int _gameFrameOverGap = 6;
    /// <inheritdoc cref="SongFrameLock._gameFrameLeadLimit"/>
    public const int _gameFrameLeadLimit = SongFrameLock._gameFrameLeadLimit;
    public const int _gameOverResultDelay = 120;
    public const string _songRoot = Define._songRoot;
    public const float _refDeviceWidthRatio = 9f;
    public const float _refDeviceHeightRatio = 16f;
    public const float _topBoxMinHeightScreenRate = 0.05f;


    private readonly SongFrameLock _frameLock = new();
    private readonly MoverWorld _world;
    private readonly StageScore _score = new();
    private readonly StageRandom _random = new();
    private readonly StagePause _pause = new();
    private readonly StageWindows _windows = new();
    private StateType _stateType = StateType.Invalid;
    private ISongSource _srcSong = null!;
    private IEffectSource _srcEffect = null!;
    private BeatInfo? _beatInfo;
    private IStageScript? _logic;
    private bool _isGameOvered;
    private int _gameOveredFrame;
    private int _totalFrame;
    private long _steeredFrameTick = -1;
    private string? _playFault;
    private Setting<int>? _moveSensitivity;

    /// <summary>The stage of the current simulation (<see cref="Runtime.Current"/>): each runtime has its own.</summary>
    public static GameSystem? _Instance => Runtime.CurrentOrNull?.GetState<GameSystem>();

    private Runtime? _awakeIn;

    /// <summary>Between the stage's awakening and its end: what a host that keeps the stage asks before it reads it.</summary>
    public bool _IsLive { get; private set; }

    public GameSystem() { _world = new MoverWorld(this); }

    // Stage-scene parts, supplied by the scene.
    public UILoading? _uiLoading { get => _windows._uiLoading; set => _windows._uiLoading = value; }
    public UIProgressBar? _uiProgressBar { get => _windows._uiProgressBar; set => _windows._uiProgressBar = value; }
    public Layout? _layout { get => _windows._layout; set => _windows._layout = value; }
    public MoveInputArea? _moveInputArea { get => _windows._moveInputArea; set => _windows._moveInputArea = value; }
    public PauseInputArea? _pauseInputArea { get => _windows._pauseInputArea; set => _windows._pauseInputArea = value; }
    public UIPause? _uiPause { get => _windows._uiPause; set => _windows._uiPause = value; }
    public UIResult? _uiResult { get => _windows._uiResult; set => _windows._uiResult = value; }
    public UIStageFault? _uiStageFault { get => _windows._uiStageFault; set => _windows._uiStageFault = value; }
    public ScoreBoard? _scoreBoard { get => _score._Board; set => _score._Board = _windows._scoreBoard = value; }
    public StageCaptions? _captions { get => _windows._captions; set => _windows._captions = value; }

    /// <summary>Frame-by-frame observers (trace, statistics); empty in the game.</summary>
    public List<IStageObserver> _observers { get; } = new();

    public MoverWorld _World => _world;
    public Player? _Player { get => _world._Player; set => _world._Player = value; }
    public List<Player> _Players => _world._Players;
    public List<Shot> _Shots => _world._Shots;
    public List<Enemy> _Enemys => _world._Enemys;
    public List<Bullet> _Bullets => _world._Bullets;
    public List<Effect> _Effects => _world._Effects;

    public int _Frame { get; private set; } = -1;
    public bool _FrameByOver { get; private set; }
    public int _TotalFrame => _totalFrame;
    public StateType _StateType => _stateType;
    public int _Score => _score._Score;
    public bool _IsPaused => _pause._IsPaused;
    public bool _IsGameOvered => _isGameOvered;
    public BeatInfo? _BeatInfo { get => _beatInfo; set => _beatInfo = value; }
    public IStageScript? _Logic => _logic;
    public ISongSource _SrcSong => _srcSong;
    public TestInfo? _TestInfo { get; set; }

    /// <summary>
    /// Makes the finished play's replay file (the recorder the boot installs), asked once as the result is computed
    /// so the replay travels with its score; null: nothing was recorded.
    /// </summary>
    public Func<GameSystem, bool, Lazy<byte[]>?>? _ReplayOfPlay { get; set; }

    /// <summary>The play's submission to the online board, which the result window follows; null: not an online play.</summary>
    public OnlineSubmission? _OnlineSubmission { get; set; }
    /// <summary>The replay of the play whose result shows (the result window's "Watch replay"); null before a result or when nothing was recorded.</summary>
    public Lazy<byte[]>? _LastReplay { get; private set; }
    /// <summary>Writes a practice play's replay of a song where saved replays are kept and returns the file (null: none can be saved).</summary>
    public Func<string, byte[], string>? _SaveReplay { get; set; }
    public ShapePoolManager _ShapePoolManager => _world._ShapePoolManager;
    public MoverPoolManager _MoverPoolManager => _world._MoverPoolManager;
    /// <summary>Why the stage could not be loaded, or null.</summary>
    public string? _LoadError { get; private set; }
    /// <summary>Why the last play stopped without a result (state <c>Fault</c>), or null.</summary>
    public string? _PlayFault => _playFault;

    public float _MinX => -1f;
    public float _MaxX => 1f;
    public float _MinY => -1.3f;
    public float _MaxY => 1.3f;
    public float _Width => 2f;
    public float _Height => 2.6f;
    public float _PlayerSpeed => 0.02f;
    public float _PlayerSlowSpeed => 0.01f;
    /// <summary>The drag's gain in percent, from the settings of the run this stage plays in (the options page's value).</summary>
    public int _MoveSensitivity => _moveSensitivity?.Value ?? Config._moveSensitivityDefault;

    public UILoading? _UILoading => _uiLoading;
    public Layout? _Layout => _layout;
    /// <summary>The rectangle that shows the stage; in-field texts are parented to it.</summary>
    public UIElement? _LayoutGameArea => _layout?._GameArea;
    public MoveInputArea? _MoveInputArea => _moveInputArea;
    public PauseInputArea? _PauseInputArea => _pauseInputArea;
    public UIPause? _UIPause => _uiPause;
    public UIResult? _UIResult => _uiResult;
    public UIStageFault? _UIStageFault => _uiStageFault;

    public override void OnAwake()
    {
        _awakeIn = Runtime;
        _awakeIn.SetState(this);
        _IsLive = true;
        // The same setting the options page changes: the run's settings hand out one per key.
        _moveSensitivity = Runtime.Settings.Int(Config._moveSensitivityKey, Config._moveSensitivityDefault);
        _countInSetting = Runtime.Settings.Int(Config._countInKey, 1);
        Define.SetFPS();
        Define.InitCommonSystems();
        _world._ShapePoolManager = new ShapePoolManager(Runtime);
        _world._FirstMove = m =>
        {
            for (var k = 0; k < _observers.Count; k++) _observers[k].OnFirstMove(this, m);
        };
        // The song plays through a source that can change its speed (practice, watching) and keeps its position in
        // the song's own seconds, which the frame clock follows.
        _srcSong ??= new RateSongSource(Runtime.Audio.CreateSongSource());
        _srcEffect ??= Runtime.Audio.CreateEffectSource();
        Runtime.FocusLost += StartPause;
        Runtime.Screen.SizeChanged += OnScreenSizeChanged;
        StartLoading();
    }

    public override void OnUpdate()
    {
        if (_stateType == StateType.Play) UpdatePlay();
    }

    protected override void OnDestroyed()
    {
        OnDestroy();
    }

    public void OnDestroy()
    {
        if (_awakeIn?.GetState<GameSystem>() == this) _awakeIn.SetState<GameSystem>(null);
        _IsLive = false;
        if (IsInScene)
        {
            Runtime.FocusLost -= StartPause;
            Runtime.Screen.SizeChanged -= OnScreenSizeChanged;
            Runtime.Play.IsPlaying = false;
            Runtime.Play.IsPaused = false;
            Runtime.Screen.CursorVisible = true;
        }
        _world.LogCreatedCount();
        if (_pause._IsPaused) _pause.Release(Runtime.Time);
        // The sources hold a device voice and the song's stream: every visit of the stage would leak them.
        _srcSong?.Dispose();
        _srcEffect?.Dispose();
    }

    public void SetState(StateType state)
    {
        _stateType = state;
        if (IsInScene) Runtime.Play.IsPlaying = state == StateType.Play;
        UpdateCursorWish();
    }

    private void UpdateCursorWish()
    {
        if (IsInScene) _pause.TellHost(Runtime, _stateType == StateType.Play, _countIn._IsCounting);
    }

    public void RemoveAllMover() => _world.RemoveAll();

    public void StartPause()
    {
        if (_stateType != StateType.Play) return;
        if (_countIn._IsCounting)
        {
            // Paused again during the count: back to the window, the clicks stopped with the effects.
            CancelCountIn();
            _srcEffect.Pause();
            if (!(_TestInfo?._ForScreenshot ?? false) && !_IsWatching) _uiPause?.Open();
            return;
        }
        if (_pause._IsPaused) return;
        _pause.Start(Runtime.Time, _srcSong, _srcEffect);
        UpdateCursorWish();
        if (!(_TestInfo?._ForScreenshot ?? false) && !_IsWatching) _uiPause?.Open();
    }

    public void StopPause()
    {
        CancelCountIn();
        if (!_pause.Stop(Runtime.Time, _srcSong, _srcEffect)) return;
        UpdateCursorWish();
    }

    /// <summary>
    /// Plays again from the play's start: the start's snapshot restored when the play got that far (no loading
    /// window, the first frame within a display frame or two), else the loading sequence again.
    /// </summary>
    public void Retry()
    {
        if (_stateType != StateType.Play && _stateType != StateType.Result && _stateType != StateType.Fault) return;
        if (_startSnapshot is { } start) RetryFromSnapshot(start);
        else StartLoading();
    }

    /// <summary>
    /// Leaves the stage for the song list, or ends the program when there is none. A paused stage stays paused until
    /// the scene ends (which gives the time scale back): resuming here would play the song and run frames until then.
    /// </summary>
    public void LeaveStage()
    {
        if (Runtime.Scenes.IsRegistered(SceneName._BeatList)) Runtime.Scenes.LoadScene(SceneName._BeatList);
        else Runtime.RequestQuit();
    }

    public void DoResult()
    {
        SetState(StateType.Result);
        _srcSong.Stop();
        _srcEffect.Stop();
        RemoveAllMover();

        var practice = IsPractice();
        // Read before the result is published: the records update the stored value.
        var result = StageResult.Of(_beatInfo!, !_isGameOvered, _score._Score, practice, Define.GetSongHighScore(_beatInfo!), _gameOveredFrame, _totalFrame);
        if (practice) Log.Info("[GameSystem] Practice play: no record is written and nothing is reported");
        // The records and the games service follow the outlet; a stage started without the common systems has none.
        _LastReplay = _ReplayOfPlay?.Invoke(this, result._Cleared);
        GlobalSystem._Instance?._PlayResults.Publish(result.ToPlayResult(_LastReplay));

        foreach (var o in _observers) o.OnResult(this, result._Cleared);
        // A practice play's replay is kept only if the player saves it from the result.
        _windows.ShowResult(result, _OnlineSubmission, practice && _SaveReplay != null ? _LastReplay : null);
    }
}
