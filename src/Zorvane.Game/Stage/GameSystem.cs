using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// The stage driver: loads a song's script and audio, runs the frame clock locked to the song's play position
/// (with catch-up frames that skip drawing and the drag), owns the mover lists, the pools, the score, the random
/// generator, pause, game over and the end-of-stage bookkeeping.
/// </summary>
public class GameSystem : SceneSystem
{
    /// <summary><c>Fault</c>: the play stopped on an error or on music that ended early; nothing is recorded.</summary>
    public enum StateType { Invalid = 0, Load = 1, Play = 2, Result = 3, Fault = 4 }

    public const int _songFrameOverTolerance = 0;
    public const int _additionalBySongFrameOver = 1;
    public const int _songFrameOverToMuch = 60;
    public const int _gameFrameOverGap = 6;
    public const int _gameOverResultDelay = 120;
    public const string _songRoot = "Sounds";
    public const float _refDeviceWidthRatio = 9f;
    public const float _refDeviceHeightRatio = 16f;
    public const float _topBoxMinHeightScreenRate = 0.05f;

    private static GameSystem? _instance;

    private StateType _stateType = StateType.Invalid;
    private bool _cameraInitialized;
    private ShapePoolManager _shapePoolManager = null!;
    private readonly MoverPoolManager _moverPoolManager = new();
    private ISongSource _srcSong = null!;
    private IEffectSource _srcEffect = null!;
    private BeatInfo? _beatInfo;
    private BaseGameLogic? _logic;
    private int _score;
    private SubtractiveRandom _random = new(1);
    private bool _isPaused;
    private float _timeScaleBeforePause = 1f;
    private bool _isGameOvered;
    private int _gameOveredFrame;
    private int _totalFrame;
    private bool _hasPlayed;
    private RoutineHandle? _loading;
    private int _lastSongFrame;
    private long _steeredFrameTick = -1;
    private string? _playFault;

    public static GameSystem? _Instance => _instance;

    // Stage-scene parts, supplied by the scene.
    public UILoading? _uiLoading;
    public UIProgressBar? _uiProgressBar;
    public Layout? _layout;
    public MoveInputArea? _moveInputArea;
    public PauseInputArea? _pauseInputArea;
    public UIPause? _uiPause;
    public UIResult? _uiResult;
    public UIStageFault? _uiStageFault;
    public ScoreBoard? _scoreBoard;

    /// <summary>Frame-by-frame observers (trace, statistics); empty in the game.</summary>
    public List<IStageObserver> _observers { get; } = new();
    // The movers that died in the frame's pass over one list; sized for a song's largest clear-out at once.
    private readonly List<Mover> _deadMovers = new(1024);

    public Player? _Player { get; set; }
    public List<Player> _Players { get; private set; } = null!;
    public List<Shot> _Shots { get; private set; } = null!;
    public List<Enemy> _Enemys { get; private set; } = null!;
    public List<Bullet> _Bullets { get; private set; } = null!;
    public List<Effect> _Effects { get; private set; } = null!;

    public int _Frame { get; private set; } = -1;
    public bool _FrameByOver { get; private set; }
    public int _TotalFrame => _totalFrame;
    public StateType _StateType => _stateType;
    public int _Score => _score;
    public bool _IsPaused => _isPaused;
    public bool _IsGameOvered => _isGameOvered;
    public BeatInfo? _BeatInfo { get => _beatInfo; set => _beatInfo = value; }
    public BaseGameLogic? _Logic => _logic;
    public ISongSource _SrcSong => _srcSong;
    public TestInfo? _TestInfo { get; set; }
    public ShapePoolManager _ShapePoolManager => _shapePoolManager;
    public MoverPoolManager _MoverPoolManager => _moverPoolManager;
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
        _instance = this;
        Define.SetFPS();
        Define.InitCommonSystems();
        _shapePoolManager = new ShapePoolManager(Runtime);
        _srcSong ??= Runtime.Audio.CreateSongSource();
        _srcEffect ??= Runtime.Audio.CreateEffectSource();
        _Players = new List<Player>();
        _Shots = new List<Shot>();
        _Enemys = new List<Enemy>();
        _Bullets = new List<Bullet>();
        _Effects = new List<Effect>(64);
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
        if (_instance == this) _instance = null;
        if (IsInScene)
        {
            Runtime.FocusLost -= StartPause;
            Runtime.Screen.SizeChanged -= OnScreenSizeChanged;
            Runtime.Play.IsPlaying = false;
            Runtime.Play.IsPaused = false;
            Runtime.Screen.CursorVisible = true;
        }
        _moverPoolManager.LogCreatedCount();
        _shapePoolManager?.LogCreatedCount();
        if (_isPaused) Runtime.Time.TimeScale = _timeScaleBeforePause;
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

    /// <summary>The cursor is hidden while the player steers, and shown whenever a window or nothing is in play; the host learns of a pause.</summary>
    private void UpdateCursorWish()
    {
        if (!IsInScene) return;
        Runtime.Screen.CursorVisible = _stateType != StateType.Play || _isPaused;
        Runtime.Play.IsPaused = _isPaused;
    }

    public void StartLoading()
    {
        if (_loading is { IsDone: false }) StopRoutine(_loading);
        _loading = StartRoutine(LoadingSequence(), OnLoadingFailed);
    }

    private IEnumerator LoadingSequence()
    {
        SetState(StateType.Load);
        _playFault = null;
        _uiStageFault?.Close();
        _uiResult?.Close(); // a retry asked for in code, not by the window's own button
        _uiLoading?.Open();
        foreach (var o in _observers) o.OnPlayLoading(this, _hasPlayed);
        InitTestInfo();
        if (!InitBeatInfo()) yield break;
        Log.Info("[GameSystem] Loading " + _beatInfo!._namespace + ": high score " + Define.GetSongHighScore(_beatInfo).ToString(CultureInfo.InvariantCulture)
                 + ", " + (Define.IsSongCleared(_beatInfo) ? "cleared" : "not cleared"));
        SetScore(0);
        InitRandom();
        if (!_cameraInitialized) InitCamera();
        InitGameOvered();
        _uiProgressBar?.SetRate(0);
        if (_srcSong.Clip == null)
        {
            var path = _songRoot + "/" + _beatInfo!._namespace;
            // A player's own music file is decoded in full off the main thread while the loading window shows;
            // the built-in music is there at once.
            var load = AudioClipLoader.BeginLoad(Runtime.Resources, path);
            if (!load.IsDone) yield return load;
            var clip = load.Clip;
            if (clip == null || clip.LengthSamples <= 0)
            {
                FailLoading("[GameSystem] Invalid song audio:" + path, Runtime.Localization.Text(UIStringKey._loadingNoMusic));
                yield break;
            }
            _srcSong.Clip = clip;
            _totalFrame = (int)(clip.LengthSeconds * Define._fps);
            yield return null;
        }
        else
        {
            _srcSong.Stop();
        }
        if (_TestInfo is { _StartFrame: > 0 } test && test._StartFrame >= _totalFrame)
        {
            // A player's own music may be shorter than the length the command line checked against.
            var inv = CultureInfo.InvariantCulture;
            FailLoading("[GameSystem] Start frame " + test._StartFrame.ToString(inv) + " is past the end of the song (" + _totalFrame.ToString(inv) + " frames)",
                Runtime.Localization.Format(UIStringKey._loadingStartPastEnd, test._StartFrame, Define.ConverBeatLength(_totalFrame / Define._fps), _totalFrame - 1));
            yield break;
        }
        RemoveAllMover();
        yield return _logic!.LoadContext();
        _uiLoading?.Close();
        yield return null;
        StartPlay();
    }

    /// <summary>
    /// Fits the camera, the screen's boxes and the touch areas to the screen: the stage whole in the game area, as
    /// wide as the screen allows up to 9:16, under a top box that clears the unsafe strip.
    /// </summary>
    public void InitCamera()
    {
        var fit = CameraFit.For(Runtime.Screen);
        _layout?.Initialize(fit._centerBoxWidthRate, fit._topBoxHeightRate, fit._bottomBoxHeightRate);
        _pauseInputArea?.SetArea(fit._topBoxHeightRate);
        _moveInputArea?.SetArea(1f - fit._topBoxHeightRate);
        fit.ApplyTo(Runtime.Render.Camera);
        _cameraInitialized = true;
    }

    /// <summary>
    /// Our extension for desktop windows (a phone's screen never changes size): a resized window is fitted again at
    /// once, and a drag in progress ends, so the ship does not jump by the finger's old point seen in the new view.
    /// </summary>
    private void OnScreenSizeChanged()
    {
        if (!_cameraInitialized) return;
        _moveInputArea?.EndDrag();
        InitCamera();
    }

    private void InitTestInfo()
    {
        _TestInfo ??= Scene.Find<TestInfo>();
    }

    private bool InitBeatInfo()
    {
        _beatInfo ??= GlobalSystem._Instance?._LoadingBeatInfo ?? _TestInfo?._BeatInfo;
        if (_beatInfo == null)
        {
            FailLoading("[GameSystem] Invalid BeatInfo", Runtime.Localization.Text(UIStringKey._loadingNoSong));
            return false;
        }
        if (_beatInfo._LoadError is { } broken)
        {
            FailLoading("[GameSystem] Invalid BeatInfo " + broken, Runtime.Localization.Format(UIStringKey._loadingBadEntry, broken));
            return false;
        }
        if (_logic == null)
        {
            _logic = ScriptRegistry.CreateScript(_beatInfo._namespace);
            if (_logic == null)
            {
                FailLoading("[GameSystem] Invalid namespcae:" + _beatInfo._namespace, Runtime.Localization.Format(UIStringKey._loadingNoStage, _beatInfo._namespace));
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The loading sequence threw, or the script's <c>LoadContext</c> (or a routine it waited for) did; the runner has
    /// logged it with its stack. The stage is not played: it stays behind the loading window, like a song without a script.
    /// </summary>
    private void OnLoadingFailed(Exception e)
    {
        _srcSong.Stop();
        _srcEffect.Stop();
        SetState(StateType.Load);
        FailLoading("[GameSystem] The stage could not be loaded: " + e.GetType().Name + ": " + e.Message,
            Runtime.Localization.Format(UIStringKey._loadingFailed, e.Message));
    }

    /// <summary>Logs the failure and shows it in the loading window, from which Escape leaves the stage.</summary>
    private void FailLoading(string logLine, string message)
    {
        Log.Error(logLine);
        _LoadError = message;
        // A load can fail before the screen was first fitted (no script, no catalog entry): the header's pieces
        // would lie where their template puts them, over the message.
        if (!_cameraInitialized) InitCamera();
        if (_uiLoading != null) _uiLoading.ShowError(message);
    }

    public void StartPlay()
    {
        SetState(StateType.Play);
        _hasPlayed = true;
        _srcSong.Mute = false;
        _srcSong.Play();
        if (_TestInfo != null && _TestInfo._StartFrame > 0) _srcSong.Time = _TestInfo._StartFrame / (double)Define._fps;
        _Frame = -1;
        _FrameByOver = false;
        _lastSongFrame = SongFrame();
        UpdatePlay();
    }

    /// <summary>The song position as a frame number. The tiny bias keeps an exact position such as 100/60 s from truncating to 99.</summary>
    private int SongFrame() => (int)(_srcSong.Time * Define._fps + 1e-6);

    /// <summary>
    /// A normal frame (the one that takes the drag) ran in this display frame, or the stage is not playing. The drag area keeps the
    /// finger's movement for the next normal frame otherwise, so a display frame without one (above 60 Hz, or when a
    /// display frame comes early) loses none of it; while paused or outside play the movement is dropped.
    /// </summary>
    public bool _DragMovementTaken => _stateType != StateType.Play || _isPaused || _steeredFrameTick == Runtime.Time.FrameCount;

    public void UpdatePlay()
    {
        if (_HasKeyInputFocus)
        {
            var input = Runtime.Input;
            if (input.GetButtonDown(ButtonName._start) || input.GetKeyDown(EngineKey.Escape) || input.GetKeyDown(EngineKey.Menu)) StartPause();
            else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
        }
        if (_isPaused) return;

        var songPlaying = _srcSong.IsPlaying;
        try
        {
            RunFramesOfDisplayFrame(songPlaying);
        }
        catch (Exception e)
        {
            // Whatever threw (a script, a mover, a routine) left the frame half done: no further frame may run.
            Log.Error("[GameSystem] Frame " + _Frame.ToString(CultureInfo.InvariantCulture) + " failed; the stage is stopped: " + e);
            _playFault ??= Runtime.Localization.Format(UIStringKey._faultFrame, _Frame);
            EndPlayByFault(e.GetType().Name + ": " + e.Message);
            return;
        }
        if (_playFault != null)
        {
            EndPlayByFault(_srcSong.Fault);
            return;
        }

        if (IsResultDue() || !songPlaying)
        {
            DoResult();
            return;
        }
        if (_TestInfo is { _ForScreenshot: true }) StartPause();
    }

    /// <summary>The simulated frames of one display frame of play: as many as keep the clock on the song.</summary>
    private void RunFramesOfDisplayFrame(bool songPlaying)
    {
        if (songPlaying)
        {
            var s = SongFrame();
            var songFrameBefore = _lastSongFrame;
            _lastSongFrame = s;
            var f = _Frame;
            var n = f + 1;
            if (s > n + _songFrameOverToMuch)
            {
                if (RunCatchUpFramesTo(s - 1)) RunPlayFrame(false);
            }
            else if (s > n + _songFrameOverTolerance)
            {
                // Gain one frame on the song per display frame: one more than the song moved since the last
                // display frame (at 60 Hz the song moves one frame, so this is one catch-up frame; at 30 Hz it
                // moves two, and one catch-up frame alone would never close the gap).
                var moved = Math.Max(0, s - songFrameBefore);
                if (RunCatchUpFramesTo(Math.Min(s - 1, f + Math.Max(_additionalBySongFrameOver, moved)))) RunPlayFrame(false);
            }
            else if (n - s <= _gameFrameLeadLimit)
            {
                RunPlayFrame(false);
            }
        }
        else if (_srcSong.Fault != null)
        {
            // The music stopped short of its end (its stream ran dry, its device failed): the play was not
            // played to the end, so it is neither cleared nor lost, and no frame runs past the music heard.
            Log.Error("[GameSystem] The song stopped early at frame " + _Frame.ToString(CultureInfo.InvariantCulture) + ": " + _srcSong.Fault);
            _playFault = Runtime.Localization.Text(UIStringKey._faultMusicStopped);
        }
        else
        {
            // The song has ended: the frames it still covers and the one normal frame after it run before the
            // result, however late this display frame came, and none beyond them.
            var last = LastPlayFrame();
            if (RunCatchUpFramesTo(last - 1) && _Frame < last) RunPlayFrame(false);
        }
    }

    /// <summary>Stops the play without a result: nothing is recorded or reported; the window says why and offers a retry.</summary>
    private void EndPlayByFault(string? detail)
    {
        SetState(StateType.Fault);
        _srcSong.Stop();
        _srcEffect.Stop();
        var reason = _playFault!;
        foreach (var o in _observers) o.OnFault(this, reason);
        _uiStageFault?.SetFault(reason, detail);
        _uiStageFault?.Open();
    }

    /// <summary>
    /// Most frames the clock may run ahead of the song. <see cref="_gameFrameOverGap"/> frames of lead absorb jitter
    /// at 60 display frames a second, but at higher display rates the clock would sit that far ahead of the music
    /// for the whole play; one frame keeps it in step at every rate and changes nothing at 60.
    /// </summary>
    public const int _gameFrameLeadLimit = 1;

    /// <summary>The player died long enough ago, or the play stopped on a fault: no further frame may run.</summary>
    private bool IsResultDue() => _playFault != null || (_isGameOvered && _Frame >= _gameOveredFrame + _gameOverResultDelay);

    /// <summary>
    /// The last frame of a play, the one a 60 Hz display reaches: every frame that starts inside the song, then
    /// one more (a song of 1.01 s ends at frame 61; one of exactly 1 s, whose last frame starts at its end, at 60).
    /// </summary>
    private int LastPlayFrame() => (int)Math.Ceiling(_srcSong.EndSeconds * Define._fps - 1e-6);

    /// <summary>Runs catch-up frames until the clock reaches <paramref name="frame"/>; false once the result is due.</summary>
    private bool RunCatchUpFramesTo(int frame)
    {
        while (_Frame < frame)
        {
            if (!RunPlayFrame(true)) return false;
        }
        return !IsResultDue();
    }

    /// <summary>One simulated frame of play; false when the result is due after it, so no further frame runs.</summary>
    private bool RunPlayFrame(bool byFrameOver)
    {
        if (IsResultDue()) return false;
        UpdatePlayFrame(byFrameOver);
        return !IsResultDue();
    }

    public void UpdatePlayFrame(bool byFrameOver)
    {
        for (var i = 0; i < _observers.Count; i++) _observers[i].OnFrameStart(this);
        _FrameByOver = byFrameOver;
        _Frame += 1;
        Runtime.Play.Frame = _Frame;
        if (!byFrameOver) _steeredFrameTick = Runtime.Time.FrameCount;
        _logic?.UpdatePlayContext();
        UpdateMoverList(_Players, byFrameOver);
        UpdateMoverList(_Shots, byFrameOver);
        UpdateMoverList(_Enemys, byFrameOver);
        UpdateMoverList(_Bullets, byFrameOver);
        UpdateMoverList(_Effects, byFrameOver);
        for (var i = 0; i < _observers.Count; i++) _observers[i].OnFrameEnd(this);
        if (!byFrameOver && _totalFrame > 0) _uiProgressBar?.SetRate(_Frame / (float)_totalFrame);
    }

    private void UpdateMoverList<T>(List<T> list, bool frameByOver) where T : Mover
    {
        var observed = _observers.Count > 0;
        // By index and re-reading the count: a mover may create others of its list while it moves.
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m._freshSinceInit)
            {
                m._freshSinceInit = false;
                if (observed) for (var k = 0; k < _observers.Count; k++) _observers[k].OnFirstMove(this, m);
            }
            m.Move();
        }
        // One pass both keeps the living in order and draws them: a mover may be killed by another one after its
        // own move, so every mover's flag is read here, and closing the gaps costs one pass however many died.
        // Up to the first dead mover nothing is moved (writing a reference into the list costs a write barrier).
        var movers = CollectionsMarshal.AsSpan(list);
        var order = 0;
        var j = 0;
        for (; j < movers.Length; j++)
        {
            var m = movers[j];
            if (!m._alive) break;
            if (frameByOver) continue;
            m.Draw(order);
            order += m._spriteOrderCount;
        }
        if (j == movers.Length) return;
        var dead = _deadMovers;
        var kept = j;
        for (; j < movers.Length; j++)
        {
            var m = movers[j];
            if (!m._alive)
            {
                dead.Add(m);
                continue;
            }
            movers[kept++] = m;
            if (frameByOver) continue;
            m.Draw(order);
            order += m._spriteOrderCount;
        }
        list.RemoveRange(kept, movers.Length - kept);
        // Released from the last to the first, so the pools hand them out again in the order they always have.
        try
        {
            for (var k = dead.Count - 1; k >= 0; k--)
            {
                var m = dead[k];
                m.OnDestroy();
                _moverPoolManager.Delete(m);
            }
        }
        finally
        {
            dead.Clear();
        }
    }

    private void RemoveMoverList<T>(List<T> list) where T : Mover
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            list[i].OnDestroy();
            _moverPoolManager.Delete(list[i]);
        }
        list.Clear();
    }

    public void RemoveAllMover()
    {
        RemoveMoverList(_Players);
        RemoveMoverList(_Shots);
        RemoveMoverList(_Enemys);
        RemoveMoverList(_Bullets);
        RemoveMoverList(_Effects);
    }

    public void StartPause()
    {
        if (_stateType != StateType.Play || _isPaused) return;
        _srcSong.Pause();
        _srcEffect.Pause();
        _timeScaleBeforePause = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        _isPaused = true;
        UpdateCursorWish();
        if (!(_TestInfo?._ForScreenshot ?? false)) _uiPause?.Open();
    }

    public void StopPause()
    {
        if (!_isPaused) return;
        Runtime.Time.TimeScale = _timeScaleBeforePause;
        _srcSong.UnPause();
        _srcEffect.UnPause();
        _isPaused = false;
        UpdateCursorWish();
    }

    public void Retry()
    {
        if (_stateType != StateType.Play && _stateType != StateType.Result && _stateType != StateType.Fault) return;
        StartLoading();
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

        var beat = _beatInfo!;
        var cleared = !_isGameOvered;
        var practice = IsPractice();
        // Read before the result is published: the records update the stored value.
        var stored = Define.GetSongHighScore(beat);
        var isNewRecord = !practice && _score > stored;
        var highScore = practice ? stored : Math.Max(_score, stored);
        if (practice) Log.Info("[GameSystem] Practice play: no record is written and nothing is reported");
        // The records and the games service follow the outlet; a stage started without the common systems has none.
        GlobalSystem._Instance?._PlayResults.Publish(new PlayResult(beat, cleared, _score, practice));

        foreach (var o in _observers) o.OnResult(this, cleared);
        _uiResult?.SetPractice(practice);
        if (!cleared) _uiResult?.SetReached(_gameOveredFrame, _totalFrame);
        _uiResult?.SetData(beat, cleared, _score, highScore, isNewRecord);
        _uiResult?.Open();
    }

    // Services for scripts and movers.

    public T CreatePlayer<T>() where T : Player, new() { var m = _moverPoolManager.Create<T>(); _Players.Add(m); return m; }
    public T CreateShot<T>() where T : Shot, new() { var m = _moverPoolManager.Create<T>(); _Shots.Add(m); return m; }
    public T CreateEnemy<T>() where T : Enemy, new() { var m = _moverPoolManager.Create<T>(); _Enemys.Add(m); return m; }
    public T CreateBullet<T>() where T : Bullet, new() { var m = _moverPoolManager.Create<T>(); _Bullets.Add(m); return m; }
    public T CreateEffect<T>() where T : Effect, new() { var m = _moverPoolManager.Create<T>(); _Effects.Add(m); return m; }

    public void PoolStackMover<T>(int count) where T : Mover, new() => _moverPoolManager.PoolStack<T>(count);
    public void PoolStackShape(string subPath, int count) => _shapePoolManager.PoolStack(subPath, count);
    public Shape? CreateShape(string subPath) => _shapePoolManager.Create(subPath);
    public void DeleteShape(Shape? shape) => _shapePoolManager.Delete(shape);

    public T? GetLogic<T>() where T : BaseGameLogic => _logic as T;

    public void SetScore(int score)
    {
        _score = score;
        _scoreBoard?.SetScore(score);
    }

    public void SetScoreDelta(int delta) => SetScore(_score + delta);

    public void InitRandom() => _random = new SubtractiveRandom(1);

    /// <summary>
    /// The next unit sample in single precision. The largest samples (r = M − 1) round up to 1.0 in single
    /// precision; they are held just below 1 so the result stays in [0, 1) and an index made from it stays in range.
    /// </summary>
    public float GetRandom01() => ToUnitSingle(_random.NextSample());

    internal static float ToUnitSingle(double sample)
    {
        var f = (float)sample;
        return f < 1f ? f : 0.99999994f;
    }

    public float GetRandomRange(float min, float max)
    {
        if (min >= max) return min;
        return (max - min) * GetRandom01() + min;
    }

    public void SetGameOvered()
    {
        _srcSong.Mute = true;
        _isGameOvered = true;
        _gameOveredFrame = _Frame;
    }

    public void OnPlayerDied() => SetGameOvered();

    public void InitGameOvered()
    {
        _isGameOvered = false;
        _gameOveredFrame = 0;
    }

    /// <summary>A play with developer or practice settings (<see cref="TestInfo._IsPractice"/>); a retry of it is practice too.</summary>
    public bool IsPractice() => _TestInfo is { _IsPractice: true };

    public bool IsPlayerInvincible()
    {
        var t = _TestInfo;
        return t != null && (t._IsInvincible || (0 < t._StartFrame && _Frame <= t._StartFrame));
    }

    public void PlaySoundEffect(string path)
    {
        var clip = Runtime.Resources.Load<IAudioClip>("Sounds/Effects/" + path);
        if (clip != null) _srcEffect.PlayOneShot(clip);
    }
}
