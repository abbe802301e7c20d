using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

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
    private TimeSpan _cpuAtStart;
    private double? _threadCpuAtStart;

    /// <summary>Adds one drawn frame; true when the run is complete (the report has been printed).</summary>
    public bool Record(long drawCount, long spriteCount, int width, int height, int stageFrame, TimeSpan sinceStart)
    {
        var now = Stopwatch.GetTimestamp();
        if (_count < 0)
        {
            _count = 0;
            _last = now;
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _threadCpuAtStart = ThreadProcessorMs();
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

    /// <summary>A frame slower than this misses a 60 Hz display's refresh.</summary>
    public const double BudgetMs = 16.7;

    private string Report(int width, int height, int lastFrame, TimeSpan sinceStart)
    {
        var inv = CultureInfo.InvariantCulture;
        var times = _ms.AsSpan(0, _count);
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var mean = sorted.Average();
        var over = 0;
        foreach (var t in times) if (t > BudgetMs) over++;
        var p95 = Percentile(sorted, 0.95);
        var p99 = Percentile(sorted, 0.99);
        var sprites = _sprites / (double)_count;
        var batches = _draws / (double)_count;
        // Processor time of every thread (a software rasterizer's included) per frame: on a shared machine it
        // wanders far less than the wall-clock frame time, which waits for whatever cores are free.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / _count;
        // The game's own thread alone (simulation, sprite collection, the batcher and the GL driver's work on the
        // calling thread): what the engine's share of a frame is measured by.
        var threadCpu = ThreadProcessorMs() is { } end && _threadCpuAtStart is { } start
            ? string.Format(inv, ", {0:0.00} ms the game's thread", (end - start) / _count) : "";
        return string.Join('\n',
            string.Format(inv, "bench-render    {0} frames in {1}x{2}, stage frames {3}..{4} (1/60 s of song time each)", _count, width, height, _firstFrame, lastFrame),
            string.Format(inv, "frame time      mean {0:0.00} ms, p95 {1:0.00} ms, p99 {2:0.00} ms, worst {3:0.00} ms", mean, p95, p99, sorted[^1]),
            string.Format(inv, "over 16.7 ms    {0} frames ({1:0.0} %)", over, 100.0 * over / _count),
            string.Format(inv, "frames/second   {0:0.0}", 1000.0 / mean),
            string.Format(inv, "per frame       {0:0.0} draw batches, {1:0.0} sprites", batches, sprites),
            string.Format(inv, "processor time  {0:0.00} ms per frame, all threads ({1} cores){2}", cpu, Environment.ProcessorCount, threadCpu),
            string.Format(inv, "since start     {0:0.0} s", sinceStart.TotalSeconds),
            string.Format(inv, "render mean={0:0.00} p95={1:0.00} p99={2:0.00} worst={3:0.00} over16={4} sprites={5:0.0} batches={6:0.0}",
                mean, p95, p99, sorted[^1], over, sprites, batches));
    }

    /// <summary>Processor time of the calling thread in milliseconds; null where the system cannot tell.</summary>
    private static double? ThreadProcessorMs()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The nearest-rank percentile: the smallest time that at least that share of the frames stay within.</summary>
    internal static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}
