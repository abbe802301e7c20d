using System.Collections;
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

// Loading a play: the song's entry, its script and its music, then the script's own context.
public partial class GameSystem
{
    private bool _cameraInitialized;
    private bool _hasPlayed;
    private RoutineHandle? _loading;

    public void StartLoading()
    {
        if (_loading is { IsDone: false }) StopRoutine(_loading);
        if (_countIn._IsCounting) StopPause();
        // A load makes the play's start again (the script's loading may differ: a test changes its timeline).
        _startSnapshot = null;
        _loading = StartRoutine(LoadingSequence(), OnLoadingFailed);
    }

    private IEnumerator LoadingSequence()
    {
        SetState(StateType.Load);
        _playFault = null;
        _windows.OpenLoading();
        // The observers hear of the load knowing what is played and how (the online play asks for a run of the song).
        InitTestInfo();
        FindBeatInfo();
        foreach (var o in _observers) o.OnPlayLoading(this, _hasPlayed);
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
            SetSongClip(clip);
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
        _windows.Fit(fit);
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

    private void FindBeatInfo() => _beatInfo ??= GlobalSystem._Instance?._LoadingBeatInfo ?? _TestInfo?._BeatInfo;

    private bool InitBeatInfo()
    {
        FindBeatInfo();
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
            _logic.AttachTo(this);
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
}
