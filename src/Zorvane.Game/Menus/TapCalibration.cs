namespace Zorvane.Menus;

/// <summary>
/// The audio offset measured by tapping along to a metronome: each tap is matched to the nearest beat, taps more
/// than <see cref="_windowSeconds"/> from every beat are dropped (a stray or missed beat), and the offset is the
/// median of what is left, tap time minus beat time. It measures the sound output and the input together, which is
/// the delay a player has to make up for. Times in seconds of one clock.
/// </summary>
public sealed class TapCalibration
{
    public const int _requiredTaps = 16;
    public const double _windowSeconds = 0.25;

    private readonly List<double> _beats = new();
    private readonly List<double> _taps = new();

    public IReadOnlyList<double> _Beats => _beats;
    public IReadOnlyList<double> _Taps => _taps;

    public void AddBeat(double time) => _beats.Add(time);
    public void AddTap(double time) => _taps.Add(time);

    /// <summary>The taps that count so far (a tap just before a beat not played yet counts once that beat is there).</summary>
    public int _AcceptedTaps => Deviations(_beats, _taps).Count;

    public bool _IsComplete => _AcceptedTaps >= _requiredTaps;

    /// <summary>The offset in whole milliseconds, or null with fewer than <see cref="_requiredTaps"/> taps that count.</summary>
    public int? ResultMs() => MedianOffsetMs(_beats, _taps, _requiredTaps);

    public static int? MedianOffsetMs(IReadOnlyList<double> beats, IReadOnlyList<double> taps, int requiredTaps)
    {
        var d = Deviations(beats, taps);
        if (d.Count == 0 || d.Count < requiredTaps) return null;
        d.Sort();
        var mid = d.Count / 2;
        var median = d.Count % 2 == 1 ? d[mid] : (d[mid - 1] + d[mid]) / 2;
        return (int)Math.Round(median * 1000, MidpointRounding.AwayFromZero);
    }

    /// <summary>Each tap's distance from its nearest beat, for the taps within the window.</summary>
    public static List<double> Deviations(IReadOnlyList<double> beats, IReadOnlyList<double> taps)
    {
        var result = new List<double>(taps.Count);
        if (beats.Count == 0) return result;
        foreach (var tap in taps)
        {
            if (!double.IsFinite(tap)) continue;
            var best = double.MaxValue;
            foreach (var beat in beats)
                if (Math.Abs(tap - beat) < Math.Abs(best)) best = tap - beat;
            if (Math.Abs(best) <= _windowSeconds) result.Add(best);
        }
        return result;
    }
}
