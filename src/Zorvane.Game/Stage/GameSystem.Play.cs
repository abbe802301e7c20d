using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

// The play: each display frame runs the frames the song lock asks for, and ends the play on its result or a fault.
public partial class GameSystem
{
    /// <summary>How many plays began on this stage (the first, then each retry).</summary>
    public int _Plays { get; private set; }

    public void StartPlay()
    {
        _Frame = -1;
        BeginPlay(_PlayStartFrame, runFirstFrame: true);
    }

    /// <summary>
    /// The song plays from <paramref name="songFrame"/> and the frames follow it, from the frame after the stage's
    /// current one (the frames before a start frame run at once, unseen).
    /// </summary>
    private void BeginPlay(int songFrame, bool runFirstFrame)
    {
        _Plays++;
        SetState(StateType.Play);
        _hasPlayed = true;
        _srcSong.Mute = _isGameOvered;
        _srcSong.Play();
        if (songFrame > 0) SeekSong(songFrame / (double)Define._fps);
        _FrameByOver = false;
        _frameLock.Start(SongFrameLock.SongFrame(_SongSeconds));
        if (runFirstFrame) UpdatePlay();
    }

    /// <summary>
    /// A normal frame (the one that takes the drag) ran in this display frame, or the stage is not playing. The drag area keeps the
    /// finger's movement for the next normal frame otherwise, so a display frame without one (above 60 Hz, or when a
    /// display frame comes early) loses none of it; while paused or outside play the movement is dropped.
    /// </summary>
    public bool _DragMovementTaken => _stateType != StateType.Play || _pause._IsPaused || _steeredFrameTick == Runtime.Time.FrameCount;

    public void UpdatePlay()
    {
        if (_HasKeyInputFocus)
        {
            var input = Runtime.Input;
            if (input.GetButtonDown(ButtonName._start))
            {
                // Paused at once; held on, the pause window retries.
                StartPause();
                if (_pause._IsPaused) _uiPause?.HoldToRetry();
            }
            else if (input.GetKeyDown(EngineKey.Escape) || input.GetKeyDown(EngineKey.Menu)) StartPause();
            else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
            else UpdateSpeedKeys(input);
        }
        if (_countIn._IsCounting) UpdateCountIn();
        if (_pause._IsPaused) return;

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

        if (_TestInfo is { _Loop: true } loop && (IsResultDue() || _Frame >= loop._EndFrame && loop._EndFrame > 0))
        {
            // A looped section: a death or the section's end starts it again, as a retry does.
            if (_startSnapshot is { } start) RetryFromSnapshot(start);
            else StartLoading();
            return;
        }
        if (IsResultDue() || !songPlaying || IsSectionEnded() || IsWatchEnded())
        {
            if (_IsWatching)
            {
                HoldAtEnd();
                return;
            }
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
            _frameLock.RunWhilePlaying(this, SongFrameLock.SongFrame(_SongSeconds));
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
            SongFrameLock.RunAfterEnd(this, SongFrameLock.LastPlayFrame(SongEndSeconds));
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
        _windows.ShowFault(reason, detail);
    }

    /// <summary>The player died long enough ago, or the play stopped on a fault: no further frame may run.</summary>
    private bool IsResultDue() => _playFault != null || (_isGameOvered && _Frame >= _gameOveredFrame + _gameOverResultDelay);

    // A watched replay stops at its last frame of input as a play stops at its result.
    bool IFrameRunner._IsResultDue => IsResultDue() || IsWatchEnded();

    /// <summary>A section's practice ran its last frame.</summary>
    private bool IsSectionEnded() => _TestInfo is { _EndFrame: > 0 } t && _Frame >= t._EndFrame;

    public void UpdatePlayFrame(bool byFrameOver)
    {
        TakeStartSnapshot();
        for (var i = 0; i < _observers.Count; i++) _observers[i].OnFrameStart(this);
        _FrameByOver = byFrameOver;
        _Frame += 1;
        Runtime.Play.Frame = _Frame;
        if (!byFrameOver) _steeredFrameTick = Runtime.Time.FrameCount;
        _logic?.UpdatePlayContext();
        _world.Update(byFrameOver);
        for (var i = 0; i < _observers.Count; i++) _observers[i].OnFrameEnd(this);
        if (!byFrameOver && _totalFrame > 0) _uiProgressBar?.SetRate(_Frame / (float)_totalFrame);
    }
}
