using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>Developer and practice settings of the stage scene (invincible, start frame, spawn point, screenshot mode, a section's end and loop).</summary>
public class TestInfo : Behaviour
{
    public static readonly Vector2 _invalidPos = new(-10f, -10f);

    private readonly bool _isInvincible;
    private readonly int _startFrame;
    private readonly BeatInfo? _beatInfo;
    private readonly bool _forScreenshot;
    private readonly Vector2 _playerSpawnPos = _invalidPos;
    private readonly int _endFrame;
    private readonly bool _loop;
    private readonly bool _practice;
    private readonly int _speedPercent = StageSpeed._full;

    public TestInfo(BeatInfo? beatInfo = null, bool isInvincible = false, int startFrame = 0, bool forScreenshot = false, Vector2? playerSpawnPos = null)
    {
        _beatInfo = beatInfo;
        _isInvincible = isInvincible;
        _startFrame = Math.Max(0, startFrame);
        _forScreenshot = forScreenshot;
        _playerSpawnPos = playerSpawnPos ?? _invalidPos;
    }

    /// <summary>
    /// A practice of the song from <paramref name="startFrame"/> to <paramref name="endFrame"/> (0: the song's end),
    /// from the song's page; with <paramref name="loop"/> a death or the end starts it again from its start.
    /// </summary>
    public static TestInfo Section(BeatInfo beatInfo, int startFrame, int endFrame, bool loop, int speedPercent = 100, bool isInvincible = false) =>
        new(beatInfo, startFrame, endFrame, loop, speedPercent, isInvincible);

    private TestInfo(BeatInfo beatInfo, int startFrame, int endFrame, bool loop, int speedPercent, bool isInvincible) : this(beatInfo, isInvincible, startFrame)
    {
        _endFrame = endFrame > _startFrame ? endFrame : 0;
        _loop = loop;
        _practice = true;
        _speedPercent = StageSpeed.Clamp(speedPercent);
    }

    public bool _IsInvincible => _isInvincible;
    public int _StartFrame => _startFrame;
    public BeatInfo? _BeatInfo => _beatInfo;
    public bool _ForScreenshot => _forScreenshot;
    public Vector2 _PlayerSpawnPos => _playerSpawnPos;
    /// <summary>The last frame of the practised section; 0 when the play runs to the song's end.</summary>
    public int _EndFrame => _endFrame;
    /// <summary>A death or the section's end starts the section again.</summary>
    public bool _Loop => _loop;
    /// <summary>The speed the play starts at, in percent of the song's (a practice's; 100 otherwise).</summary>
    public int _SpeedPercent => _speedPercent;
    public bool _IsValidPlayerSpawnPos => Vector2.DistanceSquared(_playerSpawnPos, _invalidPos) >= 1e-10f;

    /// <summary>
    /// The play is practice: it does not start at the beginning, the ship cannot die, it freezes for a screenshot or
    /// the ship starts elsewhere, or it is a section's practice. Practice writes no record and reports nothing. A TestInfo that only names the song
    /// (the desktop's default) is not practice.
    /// </summary>
    public bool _IsPractice => _practice || _isInvincible || _startFrame > 0 || _forScreenshot || _IsValidPlayerSpawnPos;
}
