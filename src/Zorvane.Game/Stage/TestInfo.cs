using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>Developer and practice settings of the stage scene (invincible, start frame, spawn point, screenshot mode).</summary>
public class TestInfo : Behaviour
{
    public static readonly Vector2 _invalidPos = new(-10f, -10f);

    private readonly bool _isInvincible;
    private readonly int _startFrame;
    private readonly BeatInfo? _beatInfo;
    private readonly bool _forScreenshot;
    private readonly Vector2 _playerSpawnPos = _invalidPos;

    public TestInfo(BeatInfo? beatInfo = null, bool isInvincible = false, int startFrame = 0, bool forScreenshot = false, Vector2? playerSpawnPos = null)
    {
        _beatInfo = beatInfo;
        _isInvincible = isInvincible;
        _startFrame = Math.Max(0, startFrame);
        _forScreenshot = forScreenshot;
        _playerSpawnPos = playerSpawnPos ?? _invalidPos;
    }

    public bool _IsInvincible => _isInvincible;
    public int _StartFrame => _startFrame;
    public BeatInfo? _BeatInfo => _beatInfo;
    public bool _ForScreenshot => _forScreenshot;
    public Vector2 _PlayerSpawnPos => _playerSpawnPos;
    public bool _IsValidPlayerSpawnPos => Vector2.DistanceSquared(_playerSpawnPos, _invalidPos) >= 1e-10f;

    /// <summary>
    /// The play is practice: it does not start at the beginning, the ship cannot die, it freezes for a screenshot or
    /// the ship starts elsewhere. Practice writes no record and reports nothing. A TestInfo that only names the song
    /// (the desktop's default) is not practice.
    /// </summary>
    public bool _IsPractice => _isInvincible || _startFrame > 0 || _forScreenshot || _IsValidPlayerSpawnPos;
}
