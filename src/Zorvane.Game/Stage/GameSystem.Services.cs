using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

// What the song scripts and the movers ask of the stage: movers and shapes from the pools, score, random numbers,
// the game-over state and sounds. Each forwards to the part that owns it.
public partial class GameSystem
{
    public T CreatePlayer<T>() where T : Player, new() => _world.CreatePlayer<T>();
    public T CreateShot<T>() where T : Shot, new() => _world.CreateShot<T>();
    public T CreateEnemy<T>() where T : Enemy, new() => _world.CreateEnemy<T>();
    public T CreateBullet<T>() where T : Bullet, new() => _world.CreateBullet<T>();
    public T CreateEffect<T>() where T : Effect, new() => _world.CreateEffect<T>();

    public void PoolStackMover<T>(int count) where T : Mover, new() => _world.PoolStackMover<T>(count);
    public void PoolStackShape(string subPath, int count) => _world.PoolStackShape(subPath, count);
    public Shape? CreateShape(string subPath) => _world.CreateShape(subPath);
    public void DeleteShape(Shape? shape) => _world.DeleteShape(shape);

    public T? GetLogic<T>() where T : class, IStageScript => _logic as T;

    public void SetScore(int score) => _score.Set(score);
    public void SetScoreDelta(int delta) => _score.AddDelta(delta);

    /// <summary>The stage's random source, for the replays' state hash.</summary>
    internal StageRandom _Random => _random;

    public void InitRandom() => _random.Init();
    /// <inheritdoc cref="StageRandom.Next01"/>
    public float GetRandom01() => _random.Next01();
    public float GetRandomRange(float min, float max) => _random.Range(min, max);
    internal static float ToUnitSingle(double sample) => StageRandom.ToUnitSingle(sample);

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

    /// <summary>The volley's tick, under the music: a side effect only, never read by the simulation, and allocating
    /// nothing. Catch-up frames play none, so a slow display does not stack ticks.</summary>
    public void PlayShotTick()
    {
        if (_FrameByOver) return;
        if (!_shotClipLoaded)
        {
            _shotClip = Runtime.Resources.Load<IAudioClip>(_shotTickPath);
            _shotClipLoaded = true;
        }
        if (_shotClip != null) _srcEffect.PlayOneShot(_shotClip);
    }

    public const string _shotTickPath = "Sounds/Effects/Shot";
    private IAudioClip? _shotClip;
    private bool _shotClipLoaded;

    public void PlaySoundEffect(string path)
    {
        var clip = Runtime.Resources.Load<IAudioClip>("Sounds/Effects/" + path);
        if (clip != null) _srcEffect.PlayOneShot(clip);
    }
}
