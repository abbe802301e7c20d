using Zorvane.Engine;

namespace Zorvane.Stage;

// Snapshots of the simulation: a retry restores the play's start instead of loading again, a seek restores the
// nearest one and runs on headless.
public partial class GameSystem
{
    // The play's start, taken as its first frame is about to run (at frame 0 or at the practice's start frame).
    private StageSnapshot? _startSnapshot;

    /// <summary>The snapshot a retry goes back to, once the play's first frame has run; null before.</summary>
    public StageSnapshot? _StartSnapshot => _startSnapshot;

    /// <summary>The frame a play starts on: 0, or the practice's start frame (the frames before it run unseen).</summary>
    public int _PlayStartFrame => _TestInfo?._StartFrame ?? 0;

    /// <summary>A copy of the whole simulation as it stands between two frames; restoring it changes nothing in it.</summary>
    public StageSnapshot CaptureSnapshot()
    {
        var state = new StageSnapshot.SimState
        {
            Logic = _logic,
            Player = _world._Player,
            Players = _world._Players,
            Shots = _world._Shots,
            Enemys = _world._Enemys,
            Bullets = _world._Bullets,
            Pools = _world._MoverPoolManager,
            Random = _random._Source,
            Score = _score._Score,
            IsGameOvered = _isGameOvered,
            GameOveredFrame = _gameOveredFrame,
            View = _logic?.CaptureView(),
            MoveAreaLit = _moveInputArea?._Visible ?? false,
            PauseAreaLit = _pauseInputArea?._Visible ?? false,
        };
        var copy = new GraphCopy().Copy(state);
        var observers = new List<(IStageObserver, object)>();
        foreach (var o in _observers)
            if (o.OnSnapshot(this) is { } kept) observers.Add((o, kept));
        return new StageSnapshot(_Frame, copy, observers);
    }

    /// <summary>
    /// Puts the simulation back as it stood at <paramref name="snapshot"/> (which stays as it is, for another
    /// restore). The script stays the same object; the movers are copies with visuals of their own; the effects
    /// go. The play's state, the song and the windows are the caller's: see <see cref="AdvanceHeadlessTo"/>.
    /// </summary>
    public void RestoreSnapshot(StageSnapshot snapshot)
    {
        var copy = new GraphCopy();
        var saved = snapshot._state;
        if (saved.Logic != null && _logic != null) copy.CopyInto(saved.Logic, _logic);
        var s = copy.Copy(saved);
        _world.Replace(s.Player, s.Players, s.Shots, s.Enemys, s.Bullets, s.Pools);
        _random.Restore(s.Random);
        SetScore(s.Score);
        _isGameOvered = s.IsGameOvered;
        _gameOveredFrame = s.GameOveredFrame;
        if (_srcSong != null) _srcSong.Mute = _isGameOvered;
        _Frame = snapshot._Frame;
        if (IsInScene) Runtime.Play.Frame = Math.Max(0, _Frame);
        if (s.View != null) _logic?.RestoreView(s.View);
        _moveInputArea?.SetVisible(s.MoveAreaLit);
        _pauseInputArea?.SetVisible(s.PauseAreaLit);
        foreach (var (o, kept) in snapshot._observers)
            if (_observers.Contains(o)) o.OnRestored(this, kept);
    }

    /// <summary>
    /// Runs frames without drawing them until frame <paramref name="frame"/> has run (a seek after a restore); the
    /// observers see each one (a replay's feeder steers). False when the play ended on the way.
    /// </summary>
    public bool AdvanceHeadlessTo(int frame)
    {
        while (_Frame < frame)
        {
            if (IsResultDue()) return false;
            UpdatePlayFrame(true);
        }
        return true;
    }

    /// <summary>The play has run its last frame: its result is due (a death long enough ago) or the song's last frame ran.</summary>
    public bool _HasRunLastFrame => IsResultDue() || _Frame >= SongFrameLock.LastPlayFrame(SongEndSeconds);

    /// <summary>The play's start is taken as its first frame is about to run, once per load.</summary>
    private void TakeStartSnapshot()
    {
        if (_startSnapshot == null && _Frame + 1 == _PlayStartFrame) _startSnapshot = CaptureSnapshot();
    }

    /// <summary>
    /// A retry without loading: the play's start restored and played again at once, the song from that frame.
    /// The observers hear of a new play, then get their state at the start back.
    /// </summary>
    private void RetryFromSnapshot(StageSnapshot start)
    {
        if (_pause._IsPaused) StopPause();
        _srcSong.Stop();
        _srcEffect.Stop();
        _playFault = null;
        foreach (var o in _observers) o.OnPlayLoading(this, true);
        RestoreSnapshot(start);
        Log.Info("[GameSystem] Retry " + _beatInfo?._namespace + ": the play's start restored (frame " + (start._Frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        _windows.CloseForRetry();
        if (_totalFrame > 0) _uiProgressBar?.SetRate(Math.Max(0, start._Frame) / (float)_totalFrame);
        BeginPlay(start._Frame + 1, runFirstFrame: false);
    }
}
