namespace Zorvane.Stage;

/// <summary>
/// A practice play's speed, in whole percent of the song's: from 50 to 100 in steps of 5. One simulated frame stays
/// 1/60 s of song time; the music plays slower (<see cref="ClipSpeed"/>), and the frame lock follows its position,
/// so the game runs slower, not coarser.
/// </summary>
public static class StageSpeed
{
    public const int _full = 100;
    public const int _slowest = 50;
    public const int _step = 5;

    /// <summary>The speeds the practice page offers as one choice each.</summary>
    public static readonly int[] _presets = [50, 75, 100];

    public static int Clamp(int percent) => Math.Clamp(percent, _slowest, _full);

    /// <summary>One step down or up from <paramref name="percent"/>, on the 5 % grid, within 50 to 100.</summary>
    public static int Step(int percent, int direction)
    {
        var onGrid = direction > 0 ? percent / _step * _step + _step : (percent + _step - 1) / _step * _step - _step;
        return direction == 0 ? Clamp(percent) : Clamp(onGrid);
    }

    /// <summary>"0.75×": how a speed is shown.</summary>
    public static string Label(int percent) => (percent / 100.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "×";
}
