using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The tap-along calibration of the audio offset, over the options page: a metronome clicks, the player taps
/// (Enter, Space, pad A, or a click on the tap button) on every click they hear. Once enough taps count, the offset
/// becomes their median and the window closes; Escape or the cancel button leaves the offset as it was, and so
/// does a metronome that ran out of beats before enough taps counted.
/// </summary>
[WindowKind]
public class UICalibration : UIWindow
{
    public const string _metronomeClip = "Sounds/Effects/Metronome";
    public const double _beatInterval = 0.6;
    public const double _leadIn = 1.0;
    /// <summary>Beats before the calibration gives up: the required taps with room for misses.</summary>
    public const int _maxBeats = 48;

    public readonly TapCalibration _calibration = new();
    /// <summary>Told the new offset in milliseconds, or null when it was left unchanged.</summary>
    public Action<int?>? _onFinished;

    private IEffectSource? _effects;
    private IAudioClip? _click;
    private double _nextBeat;
    private UIText? _count;
    private bool _finished;

    public override void OnAwake()
    {
        _effects = Runtime.Audio.CreateEffectSource();
        _click = Runtime.Resources.Load<IAudioClip>(_metronomeClip);
        if (_click == null) Log.Warning("[UICalibration] No metronome sound " + _metronomeClip + "; the beats are silent");
        _nextBeat = Runtime.Time.UnscaledTime + _leadIn;
        _count = Find<UIText>("Count");
        BindButton("TapButton", Tap);
        BindButton("CancelButton", Cancel);
        ShowCount();
    }

    /// <summary>One tap, at the time of this display frame (input is read once per frame).</summary>
    public void Tap()
    {
        if (_finished) return;
        _calibration.AddTap(Runtime.Time.UnscaledTime);
        ShowCount();
    }

    /// <summary>Leaves without a word to the page: the player chose to.</summary>
    public void Cancel()
    {
        if (_finished) return;
        _finished = true;
        if (IsInScene) Scene.Remove(this);
    }

    public override bool OnKeyInput()
    {
        if (Runtime.Input.GetKeyDown(EngineKey.Escape) && !Runtime.UITookKeys) Cancel();
        return true;
    }

    protected override void OnFrame()
    {
        if (_finished) return;
        var now = Runtime.Time.UnscaledTime;
        if (_calibration._IsComplete)
        {
            Finish(_calibration.ResultMs());
            return;
        }
        if (now < _nextBeat) return;
        if (_calibration._Beats.Count >= _maxBeats)
        {
            // The last beat has had its window for late taps: enough is enough.
            Log.Warning("[UICalibration] Only " + _calibration._AcceptedTaps.ToString(CultureInfo.InvariantCulture) + " of " +
                        TapCalibration._requiredTaps.ToString(CultureInfo.InvariantCulture) + " taps on the beat; the audio offset is unchanged");
            Finish(null);
            return;
        }
        // The click is handed to the output now: that is the beat's time, whatever frame it was meant for.
        if (_click != null) _effects?.PlayOneShot(_click);
        _calibration.AddBeat(now);
        _nextBeat = Math.Max(_nextBeat + _beatInterval, now + _beatInterval * 0.5);
        ShowCount();
    }

    private void ShowCount()
    {
        if (_count != null)
            _count.Text = _calibration._AcceptedTaps.ToString(CultureInfo.InvariantCulture) + " / " + TapCalibration._requiredTaps.ToString(CultureInfo.InvariantCulture);
    }

    private void Finish(int? offsetMs)
    {
        if (_finished) return;
        _finished = true;
        if (offsetMs is { } ms && GlobalSystem._Instance?._Config is { } config)
        {
            ms = Math.Clamp(ms, Config._audioOffsetMin, Config._audioOffsetMax);
            config._AudioOffsetSetting.Value = ms;
            Log.Info("[UICalibration] Audio offset set to " + ms.ToString(CultureInfo.InvariantCulture) + " ms from " +
                     _calibration._AcceptedTaps.ToString(CultureInfo.InvariantCulture) + " taps");
            _onFinished?.Invoke(ms);
        }
        else _onFinished?.Invoke(null);
        if (IsInScene) Scene.Remove(this);
    }

    protected override void OnDestroyed()
    {
        _effects?.Dispose();
        _effects = null;
        base.OnDestroyed();
    }
}
