using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>
/// The count-in after the pause window: one bar of the song's tempo at the play's position, a click on every beat,
/// while the play stays frozen and the song paused. It runs on real time (the clock that runs while paused); the
/// simulation never reads it.
/// </summary>
public sealed class StageCountIn
{
    /// <summary>A recording of the player's own has no tempo map: it counts in at 120 BPM in 4.</summary>
    public const double _fallbackBpm = 120;
    public const int _fallbackBeats = 4;

    /// <summary>One bar of clicks: how many, and the real seconds between them (the song's beat at the play's speed).</summary>
    public readonly record struct Bar(int Beats, double BeatSeconds)
    {
        public double Seconds => Beats * BeatSeconds;
    }

    private Bar _bar;
    private double _elapsed;
    private int _clicked;

    public bool _IsCounting { get; private set; }
    public Bar _Bar => _bar;

    /// <summary>The beats still to come, the one sounding now included (4, 3, 2, 1 in 4/4): what the stage shows.</summary>
    public int _BeatsLeft => _IsCounting ? _bar.Beats - Math.Max(0, _clicked - 1) : 0;

    /// <summary>
    /// The bar at <paramref name="songSeconds"/> of the song's <paramref name="clip"/> (the clip as loaded, at full
    /// speed): our score's beat and meter there, else 120 BPM in 4. A slower practice counts slower, as its music plays.
    /// </summary>
    public static Bar BarAt(IAudioClip? clip, double songSeconds, int speedPercent)
    {
        var beats = _fallbackBeats;
        var beat = 60.0 / _fallbackBpm;
        if (clip is ScoreClip { Score: var score } && score.BeatLengthAt(songSeconds) is { } length)
        {
            beat = length;
            // A bar of 7/8 counts four quarters' worth of clicks rather than stopping half a beat short.
            beats = Math.Max(1, (int)Math.Ceiling(score.BarBeatsAt(songSeconds) - 1e-6));
        }
        return new Bar(beats, beat * StageSpeed._full / Math.Max(1, speedPercent));
    }

    public void Begin(Bar bar)
    {
        _bar = bar;
        _elapsed = 0;
        _clicked = 0;
        _IsCounting = true;
    }

    public void Cancel() => _IsCounting = false;

    /// <summary>
    /// Moves the count on by <paramref name="seconds"/> of real time. <paramref name="click"/>: a beat fell due (the
    /// first at once). True when the bar is over: the play goes on.
    /// </summary>
    public bool Advance(double seconds, out bool click)
    {
        click = false;
        if (!_IsCounting) return false;
        if (_clicked > 0) _elapsed += seconds;
        // The bar's last beat ends it: no click sounds where the music comes in.
        if (_elapsed >= _bar.Seconds - 1e-9)
        {
            _IsCounting = false;
            return true;
        }
        if (_clicked < _bar.Beats && _elapsed >= _clicked * _bar.BeatSeconds - 1e-9)
        {
            _clicked++;
            click = true;
        }
        return false;
    }
}
