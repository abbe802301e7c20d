/*
 * Measures how long a replay takes to jump between frames. Execute reads the file, starts a
 * harness that watches it, optionally swaps the seeker, then times a series of seeks and prints
 * each one with a summary. The stage is not reset between seeks, so each time depends on where the
 * previous one ended, and a fixed seed repeats the same targets.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zorvane.Sim;

/// <summary>Times the replay viewer's seeks: from the seek's start to the stage standing at the frame, ready to draw.</summary>
internal static class SeekCommand
{
    public static readonly SimCommand Command = new("seek", """
          seek <FILE> [--count N] [--seed S] [--resimulate]
              Watches a replay headless and seeks N times (default 20) to frames drawn at random over it (seeded,
              default 1), each from where the last one left the stage, as a viewer's seeks are; prints every seek's
              time and their median and worst. The viewer seeks from its snapshots (one every 5 s, taken as a seek
              passes); --resimulate seeks as before them (forward from where it stands, backward from the start).
        """, ["resimulate"], ["count", "seed"], Execute, TakesFile: true);

    /// <summary>
    /// Returns 2 for a file that is not a valid replay, 1 when its stage does not start, and 0
    /// otherwise.
    /// </summary>
    public static int Execute(Options o)
    {
        var path = o.Positional ?? throw new OptionException("seek needs the replay file");
        var count = o.GetInt("count", 1) ?? 20;
        var random = new Random(o.GetInt("seed") ?? 1);
        Log.MinimumConsoleLevel = LogLevel.Error;
        byte[] bytes;
        Replay replay;
        try
        {
            (bytes, replay) = ReplayFiles.Read(path);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine("zorvane-sim: " + path + ": " + e.Message);
            return 2;
        }
        using var h = StageHarness.Start(replay.Song, new StageHarnessOptions { Watch = bytes });
        if (!h.StepUntilPlaying(10_000) || h.Watch is not { } watch)
        {
            Console.Error.WriteLine("zorvane-sim: the replay's stage did not start");
            return 1;
        }
        // Set before the first seek, so the whole series uses one seeker.
        if (o.Has("resimulate")) watch._Seeker = new ResimulatingSeeker();
        var inv = CultureInfo.InvariantCulture;
        var times = new List<double>();
        for (var i = 0; i < count; i++)
        {
            // The upper bound of Next is exclusive; the + 1 lets the last frame be drawn.
            var to = random.Next(0, watch._LastFrame + 1);
            // Read before SeekTo moves the stage.
            var from = watch._Frame;
            var wall = Stopwatch.StartNew();
            watch.SeekTo(to);
            var ms = wall.Elapsed.TotalMilliseconds;
            times.Add(ms);
            Console.WriteLine(string.Format(inv, "seek {0,2}: frame {1,5} -> {2,5}  {3,7:0.00} ms", i + 1, from, to, ms));
        }
        // Both the median and the worst, taken as the last element, rely on ascending order.
        times.Sort();
        // With 20 times, this is the mean of indexes 9 and 10; with 21, it is index 10.
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine(string.Format(inv, "{0} seeks over {1} frames ({2}): median {3:0.00} ms, worst {4:0.00} ms", times.Count, watch._LastFrame + 1,
            watch._Seeker is SnapshotSeeker ? "from snapshots" : "re-simulating", median, times[^1]));
        return 0;
    }
}
