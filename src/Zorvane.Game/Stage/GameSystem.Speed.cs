using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

// The song's speed: a practice play may run slower. The song source (a RateSongSource) plays the song's clip at that
// speed and reports and takes its position in the song's own seconds, so the frame clock follows the song as at 1×.
public partial class GameSystem
{
    private int _speedPercent = StageSpeed._full;
    private bool _speedChosen;

    /// <summary>The speed the song plays at, in percent of its own.</summary>
    public int _SpeedPercent => _speedPercent;

    /// <summary>The song's play position in seconds of the song (at any speed).</summary>
    public double _SongSeconds => _srcSong.Time;

    private double SongEndSeconds => _srcSong.EndSeconds;

    private void SeekSong(double songSeconds) => _srcSong.Time = songSeconds;

    /// <summary>The song's clip as loaded; the source plays it at the current speed.</summary>
    private void SetSongClip(IAudioClip clip)
    {
        // The practice page's speed is the first play's; a change during play holds for its retries.
        if (!_speedChosen) _speedPercent = _TestInfo?._SpeedPercent ?? StageSpeed._full;
        _speedChosen = true;
        (_srcSong as RateSongSource)?.SetSpeed(_speedPercent / (double)StageSpeed._full);
        _srcSong.Clip = clip;
    }

    /// <summary>
    /// Sets the speed (practice only; 50 to 100 percent). During play the song goes on from the same song position, so
    /// the frame lock neither jumps nor waits.
    /// </summary>
    public void SetSpeed(int percent)
    {
        percent = StageSpeed.Clamp(percent);
        if (!IsPractice() || percent == _speedPercent || _srcSong is not RateSongSource rate) return;
        _speedChosen = true;
        _speedPercent = percent;
        rate.SetSpeed(percent / (double)StageSpeed._full);
        if (_srcSong.Clip == null) return;
        Log.Info("[GameSystem] Speed " + StageSpeed.Label(percent) + " at frame " + _Frame.ToString(CultureInfo.InvariantCulture));
        // The player pressed a key and heard the music change: the stage says to what.
        if (_stateType == StateType.Play) _captions?.ShowNotice(Runtime.Localization.Format(UIStringKey._stageSpeed, percent));
    }

    /// <summary>The speed keys of a practice play: a step slower or faster.</summary>
    private void UpdateSpeedKeys(InputState input)
    {
        if (!IsPractice()) return;
        if (input.GetButtonDown(ButtonName._slower)) SetSpeed(StageSpeed.Step(_speedPercent, -1));
        else if (input.GetButtonDown(ButtonName._faster)) SetSpeed(StageSpeed.Step(_speedPercent, +1));
    }
}
