/*
 * Re-simulates one replay file as often as --repeat asks, timing each pass, and turns the last
 * pass's VerifyResult into the printed report and the process exit code through
 * ReplayVerifier.Report.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zorvane.Sim;

internal static class VerifyCommand
{
    public static readonly SimCommand Command = new("verify", """
          verify <FILE> [--repeat N] [--quiet]
              Re-simulates a replay headless with its recorded input and compares the state hashes at every
              checkpoint. Exit 0: it verifies; 1: the play ran differently (the first checkpoint whose hashes
              differ and which parts are printed); 2: the file is damaged, foreign or of a version this build
              cannot verify (the reason is printed). --repeat N verifies it N times and prints each run's speed
              (the first is cold, the rest warm).
        """, ["quiet"], ["repeat"], Execute, TakesFile: true);

    public static int Execute(Options o)
    {
        var path = o.Positional ?? throw new OptionException("verify needs the replay file");
        var repeat = o.GetInt("repeat", 1) ?? 1;
        Log.MinimumConsoleLevel = o.Has("quiet") ? LogLevel.Warning : LogLevel.Error;
        var inv = CultureInfo.InvariantCulture;
        // An unreadable file ends the command here, before any simulation, with the reason on
        // standard error.
        if (ReplayVerifier.ReadFile(path, out var reason) is not { } replay)
        {
            Console.Error.WriteLine("zorvane-sim: " + path + ": " + reason);
            return ReplayVerifier.UnverifiableExitCode;
        }
        VerifyResult? result = null;
        for (var i = 0; i < repeat; i++)
        {
            var wall = Stopwatch.StartNew();
            result = ReplayVerifier.Verify(replay);
            var seconds = wall.Elapsed.TotalSeconds;
            // An unverifiable outcome ends the loop without a speed line, and Report still
            // receives that result.
            if (result.Outcome == VerifyOutcome.Unverifiable) break;
            // --quiet drops the speed line only for a single run; asking for repeats prints them
            // regardless. Frames are counted at 60 per second, so 3600 frames simulated in 0.5 s
            // print as 120x. The 1e-9 floor keeps a zero elapsed time out of the division.
            if (repeat > 1 || !o.Has("quiet"))
                Console.WriteLine(string.Format(inv, "run {0}: {1:F3} s for {2} frames ({3:F0}x real time){4}", i + 1, seconds, result.SimulatedFrames,
                    result.SimulatedFrames / 60.0 / Math.Max(1e-9, seconds), i == 0 ? ", cold" : ""));
        }
        return ReplayVerifier.Report(path, replay, result!, Console.Out, Console.Error, "zorvane-sim");
    }
}
