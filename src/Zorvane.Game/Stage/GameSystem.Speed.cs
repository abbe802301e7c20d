using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

// The song's speed: a practice play may run slower. The song source plays the song's clip at that speed, so its
// position is in the slower clip's seconds; the stage reads and sets it in the song's own seconds.
public partial class GameSystem
{
    private IAudioClip? _songClip;
    private int _speedPercent = StageSpeed._full;
    private bool _speedChosen;

    /// <summary>The speed the song plays at, in percent of its own.</summary>
    public int _SpeedPercent => _speedPercent;

    /// <summary>The song's play position in seconds of the song (at any speed).</summary>
    public double _SongSeconds => _srcSong.Time * _speedPercent / StageSpeed._full;

    private double SongEndSeconds => _srcSong.EndSeconds * _speedPercent / StageSpeed._full;

    private void SeekSong(double songSeconds) => _srcSong.Time = songSeconds * StageSpeed._full / _speedPercent;

    /// <summary>The song's clip as loaded; the source plays it at the current speed.</summary>
    private void SetSongClip(IAudioClip clip)
    {
        _songClip = clip;
        // The practice page's speed is the first play's; a change during play holds for its retries.
        if (!_speedChosen) _speedPercent = _TestInfo?._SpeedPercent ?? StageSpeed._full;
        _speedChosen = true;
        _srcSong.Clip = ClipSpeed.At(clip, _speedPercent);
    }

    /// <summary>
    /// Sets the speed (practice only; 50 to 100 percent). During play the song goes on from the same song position, so
    /// the frame lock neither jumps nor waits.
    /// </summary>
    public void SetSpeed(int percent)
    {
        percent = StageSpeed.Clamp(percent);
        if (!IsPractice() || percent == _speedPercent) return;
        _speedChosen = true;
        if (_songClip == null)
        {
            _speedPercent = percent;
            return;
        }
        var playing = _srcSong.IsPlaying;
        var paused = _pause._IsPaused;
        var at = _SongSeconds;
        _speedPercent = percent;
        // A new clip stops the source: it starts again at the same place in the song.
        _srcSong.Clip = ClipSpeed.At(_songClip, percent);
        if (playing)
        {
            _srcSong.Play();
            SeekSong(at);
            if (paused) _srcSong.Pause();
        }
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
