namespace Zorvane.Replays;

/// <summary>
/// Watching a replay on a stage: the stage plays it with the same frame lock and drawing as a play, driven by the
/// replay's input, and this moves its clock: pause, a frame back or forward, a seek anywhere, a speed from 0.25× to
/// 4× that the music follows. The play holds on its last frame; playing on from there starts it again.
/// </summary>
public sealed class ReplayWatch
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static readonly float[] _speeds = [0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f, 4f];

    private readonly RateSongSource? _song;
    private int _speedIndex = Array.IndexOf(_speeds, 1f);

    /// <param name="song">The stage's song source when it can change speed; null: the speed stays 1.</param>
    public ReplayWatch(GameSystem game, Replay replay, ReplayFeeder feeder, RateSongSource? song, IReplaySeeker? seeker = null)
    {
        _Game = game;
        _Replay = replay;
        _Feeder = feeder;
        _song = song;
        _Seeker = seeker ?? new ResimulatingSeeker();
        game._IsWatching = true;
        game._WatchLastFrame = _LastFrame;
    }

    public GameSystem _Game { get; }
    public Replay _Replay { get; }
    public ReplayFeeder _Feeder { get; }
    /// <summary>How a seek gets to its frame (from snapshots, as the viewer is built; a tool may compare another).</summary>
    public IReplaySeeker _Seeker { get; set; }

    /// <summary>The replay's last frame of input.</summary>
    public int _LastFrame => _Replay.FirstFrame + _Replay.Input.FrameCount - 1;
    public int _Frame => _Game._Frame;
    public float _Speed => _speeds[_speedIndex];
    public bool _IsPaused => _Game._IsPaused;
    public bool _IsReady => _Game._StateType == GameSystem.StateType.Play;
    /// <summary>What the ship was given in the frame shown.</summary>
    public PlayerInput _Input => _Feeder.Current;

    public void TogglePause()
    {
        if (!_IsReady) return;
        if (!_IsPaused)
        {
            _Game.StartPause();
            return;
        }
        if (_Game._IsAtEnd) SeekTo(-1);
        _Game.StopPause();
    }

    /// <summary>Pauses and moves by <paramref name="frames"/> (negative: back).</summary>
    public void Step(int frames)
    {
        if (!_IsReady) return;
        _Game.StartPause();
        SeekTo(_Frame + frames);
    }

    /// <summary>Stands at <paramref name="frame"/> (clamped to the replay), paused or playing as before.</summary>
    public void SeekTo(int frame)
    {
        if (!_IsReady) return;
        var target = Math.Clamp(frame, -1, _LastFrame);
        if (target == _Frame) return;
        _Seeker.SeekTo(_Game, target);
        _Game.SyncSongToFrame();
    }

    /// <summary>Stands at a share of the replay (0 its start, 1 its end): the progress bar's point.</summary>
    public void SeekToShare(float share) => SeekTo((int)MathF.Round(Math.Clamp(share, 0f, 1f) * _LastFrame));

    /// <summary>One speed faster (positive) or slower (negative), within the speeds offered.</summary>
    public void ChangeSpeed(int steps)
    {
        if (_song == null) return;
        _speedIndex = Math.Clamp(_speedIndex + steps, 0, _speeds.Length - 1);
        _song.SetSpeed(_Speed);
    }
}
