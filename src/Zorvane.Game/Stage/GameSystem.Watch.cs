using Zorvane.Engine;

namespace Zorvane.Stage;

// Watching a replay: the same frames and drawing as play, but the watcher moves the clock (pause, a frame at a
// time, seek) and the end holds on the last frame instead of publishing a result.
public partial class GameSystem
{
    /// <summary>A replay is watched: nothing is published, the pause window stays shut, and the end holds.</summary>
    public bool _IsWatching { get; set; }

    /// <summary>While watching: the last frame the replay has input for (the play holds there); -1: no limit.</summary>
    public int _WatchLastFrame { get; set; } = -1;

    /// <summary>While watching: the play reached its end and holds, paused, on its last frame.</summary>
    public bool _IsAtEnd { get; private set; }

    /// <summary>The song source to play through (a host's, such as one that changes speed); only before the stage awakes.</summary>
    public void UseSongSource(ISongSource source)
    {
        if (_IsLive) throw new InvalidOperationException("The stage's song source is chosen before it awakes.");
        _srcSong = source;
    }

    private bool IsWatchEnded() => _IsWatching && _WatchLastFrame >= 0 && _Frame >= _WatchLastFrame;

    private void HoldAtEnd()
    {
        _IsAtEnd = true;
        StartPause();
    }

    /// <summary>
    /// Puts the play back before its first frame at once, as a load leaves it but without the loading window or a
    /// display frame: the score, the random source, the movers and the script's timeline start again.
    /// </summary>
    public void RestartNow()
    {
        if (_logic == null || _stateType != StateType.Play) throw new InvalidOperationException("Only a stage in play starts again at once.");
        _playFault = null;
        foreach (var o in _observers) o.OnPlayLoading(this, true);
        SetScore(0);
        InitRandom();
        InitGameOvered();
        RemoveAllMover();
        var load = _logic.LoadContext();
        while (load.MoveNext()) { }
        _Frame = -1;
        _FrameByOver = false;
        _IsAtEnd = false;
    }

    /// <summary>Runs frames at once up to <paramref name="frame"/> (or until the play ends), the last one drawn.</summary>
    public void RunFramesNow(int frame)
    {
        while (_Frame < frame && !IsResultDue() && !IsWatchEnded()) UpdatePlayFrame(byFrameOver: _Frame + 1 < frame);
        _IsAtEnd = IsResultDue() || IsWatchEnded() || _Frame >= SongFrameLock.LastPlayFrame(_srcSong.EndSeconds);
    }

    /// <summary>
    /// Moves the song to the frame the play stands at, so the frame clock goes on from there; a song that had ended
    /// plays again, paused if the stage is paused.
    /// </summary>
    public void SyncSongToFrame()
    {
        var seconds = (_Frame + 1) / (double)Define._fps;
        if (!_srcSong.IsPlaying && seconds < _srcSong.EndSeconds)
        {
            _srcSong.Play();
            if (_pause._IsPaused) _srcSong.Pause();
        }
        _srcSong.Mute = _isGameOvered;
        SeekSong(seconds);
        _frameLock.Start(SongFrameLock.SongFrame(_SongSeconds));
    }
}
