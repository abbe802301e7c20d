using System.Diagnostics;
using System.Globalization;

namespace Zorvane.Desktop.Hosting;

/// <summary>Frame times of --bench-render: the whole loop from one drawn frame to the next, plus draw batches.</summary>
public sealed class BenchRecorder(int frames)
{
    private readonly double[] _ms = new double[frames];
    private long _last;
    private int _count = -1; // the first frame of play only starts the clock
    private long _draws;
    private long _sprites;
    private int _firstFrame;

    /// <summary>Adds one drawn frame; true when the run is complete (the report has been printed).</summary>
    public bool Record(long drawCount, long spriteCount, int width, int height, int stageFrame, TimeSpan sinceStart)
    {
        var now = Stopwatch.GetTimestamp();
        if (_count < 0)
        {
            _count = 0;
            _last = now;
            _firstFrame = stageFrame;
            return false;
        }
        _ms[_count++] = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        _draws += drawCount;
        _sprites += spriteCount;
        if (_count < _ms.Length) return false;
        Console.WriteLine(Report(width, height, stageFrame, sinceStart));
        return true;
    }

    public bool Started => _count >= 0;

    /// <summary>The play ended before the run was complete: report the frames there were.</summary>
    public void Finish(int width, int height, int stageFrame, TimeSpan sinceStart)
    {
        if (_count <= 0) return;
        Console.WriteLine("bench-render    the play ended after " + _count.ToString(CultureInfo.InvariantCulture) + " of " + _ms.Length.ToString(CultureInfo.InvariantCulture) + " frames");
        Console.WriteLine(Report(width, height, stageFrame, sinceStart));
    }

    private string Report(int width, int height, int lastFrame, TimeSpan sinceStart)
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var mean = _ms.AsSpan(0, _count).ToArray().Average();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return string.Join('\n',
            string.Format(inv, "bench-render    {0} frames in {1}x{2}, stage frames {3}..{4}", _count, width, height, _firstFrame, lastFrame),
            string.Format(inv, "frame time      mean {0:0.000} ms, p99 {1:0.000} ms, worst {2:0.000} ms", mean, p99, sorted[^1]),
            string.Format(inv, "frames/second   {0:0.0}", 1000.0 / mean),
            string.Format(inv, "per frame       {0:0.0} draw batches, {1:0} sprites", _draws / (double)_count, _sprites / (double)_count),
            string.Format(inv, "since start     {0:0.0} s", sinceStart.TotalSeconds));
    }
}
