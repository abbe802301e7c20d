using System.Diagnostics;

namespace Zorvane.Desktop.Audio;

/// <summary>Seconds on a clock that only runs forward; injectable so the clock logic is testable without waiting.</summary>
internal interface IMonotonicClock
{
    double Now { get; }
}

internal sealed class StopwatchClock : IMonotonicClock
{
    public static readonly StopwatchClock Instance = new();
    private readonly long _origin = Stopwatch.GetTimestamp();
    public double Now => (double)(Stopwatch.GetTimestamp() - _origin) / Stopwatch.Frequency;
}
