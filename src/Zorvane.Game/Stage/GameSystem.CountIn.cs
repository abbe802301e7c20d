using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Stage;

// The count-in: a resume from the pause window waits one bar of the song's tempo, a click on each beat and the
// beats counted down on the stage, so the player's hands are ready. The play stays paused through it (the song
// too), so the song goes on exactly where it stopped and the frame lock sees no gap.
public partial class GameSystem
{
    public const string _countInClickPath = "Sounds/Effects/Metronome";

    private readonly StageCountIn _countIn = new();
    private Setting<int>? _countInSetting;
    private IAudioClip? _clickClip;
    private bool _clickClipLoaded;

    /// <summary>The pause window closed and the bar of clicks before the play goes on is running.</summary>
    public bool _IsCountingIn => _countIn._IsCounting;
    public StageCountIn _CountIn => _countIn;

    /// <summary>The pause window closed to go on playing: with the option on, the count-in first, else at once.</summary>
    public void ResumeFromPause()
    {
        if (!_pause._IsPaused || _countIn._IsCounting) return;
        if (_stateType != StateType.Play || _IsWatching || (_countInSetting?.Value ?? 1) == 0)
        {
            StopPause();
            return;
        }
        var bar = StageCountIn.BarAt(_srcSong.Clip, _SongSeconds, _speedPercent);
        _countIn.Begin(bar);
        // The clicks sound on the effects; the music stays paused.
        _srcEffect.UnPause();
        UpdateCursorWish();
        Log.Info("[GameSystem] Count-in at frame " + _Frame.ToString(CultureInfo.InvariantCulture) + ": " + bar.Beats.ToString(CultureInfo.InvariantCulture)
                 + " beats of " + bar.BeatSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>One display frame of the count, on the clock that runs while paused; the play goes on at its end.</summary>
    private void UpdateCountIn()
    {
        var done = _countIn.Advance(Runtime.Time.UnscaledDeltaTime, out var click);
        if (click) PlayCountInClick();
        _captions?.ShowCount(_countIn._BeatsLeft);
        if (done) StopPause();
    }

    /// <summary>The count stops without going on (a new pause, a retry, the stage ends).</summary>
    private void CancelCountIn()
    {
        if (!_countIn._IsCounting) return;
        _countIn.Cancel();
        _captions?.ShowCount(0);
        UpdateCursorWish();
    }

    private void PlayCountInClick()
    {
        if (!_clickClipLoaded)
        {
            _clickClip = Runtime.Resources.Load<IAudioClip>(_countInClickPath);
            _clickClipLoaded = true;
        }
        if (_clickClip != null) _srcEffect.PlayOneShot(_clickClip);
    }
}
