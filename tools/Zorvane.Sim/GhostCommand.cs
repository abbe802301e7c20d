/*
 * Measures what racing a ghost adds to a play, in two ways. Execute reads and checks the replay,
 * then calls Play in turn without and with the ghost, keeps the fastest run of each and subtracts
 * them. Lockstep then times the replay's stage alone, one frame at a time, which needs no
 * subtraction. Both clocks start once the stage is playing, so the loading before it is not
 * counted. An unusable replay returns 2, and a ghost that ran no frames returns 1.
 */
using System.Diagnostics;
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

/// <summary>Measures what the ghost costs a play: the live play with the replay raced beside it against the same play alone.</summary>
internal static class GhostCommand
{
    public static readonly SimCommand Command = new("ghost", """
          ghost <FILE> [--runs N]
              Plays the replay's song headless at 60 display frames a second, steered by the bot, N times (default 3)
              alone and N times racing FILE as its ghost, in turn, and prints the time per simulated frame of each (the
              fastest run) and their difference (within the noise of the play's own cost); then the ghost's own work
              alone: its stage stepped one frame at a time as the live play steps it, the fastest of N runs.
        """, [], ["runs"], Execute, TakesFile: true);

    public static int Execute(Options o)
    {
        var path = o.Positional ?? throw new OptionException("ghost needs the replay file");
        var runs = o.GetInt("runs", 1) ?? 3;
        Log.MinimumConsoleLevel = LogLevel.Warning;
        if (ReplayVerifier.ReadFile(path, out var unreadable) is not { } replay)
        {
            Console.Error.WriteLine("zorvane-sim: " + path + ": " + unreadable);
            return 2;
        }
        // Asks about the replay's own song, since that is the one Play starts below.
        if (StageGhost.CannotRace(replay, replay.Song) is { } reason)
        {
            Console.Error.WriteLine("zorvane-sim: " + path + " cannot be raced: " + reason);
            return 2;
        }
        var inv = CultureInfo.InvariantCulture;
        Run alone = default, raced = default;
        for (var i = 0; i < runs; i++)
        {
            // Alternating the two kinds spreads warm-up and changing machine load over both, where
            // one block after the other would favour one side.
            var a = Play(replay.Song, null);
            var r = Play(replay.Song, replay);
            // The first run is taken unconditionally: the default Run has a time of 0, which no
            // measured run could beat.
            if (i == 0 || a.PerFrameUs < alone.PerFrameUs) alone = a;
            if (i == 0 || r.PerFrameUs < raced.PerFrameUs) raced = r;
        }
        // Without ghost frames, the difference below would compare two plays that did the same
        // work.
        if (raced.GhostFrames == 0)
        {
            Console.Error.WriteLine("zorvane-sim: the ghost did not run");
            return 1;
        }
        Console.WriteLine(string.Format(inv, "{0}: {1} frames of play, fastest of {2} runs each", replay.Song, alone.Frames, runs));
        Console.WriteLine(string.Format(inv, "  alone:        {0,7:F2} µs per frame", alone.PerFrameUs));
        Console.WriteLine(string.Format(inv, "  with a ghost: {0,7:F2} µs per frame (the ghost ran {1} frames)", raced.PerFrameUs, raced.GhostFrames));
        // A difference of 50 µs prints as 0.30 % of a 16,666.7 µs display frame. It can come out
        // negative when the noise between runs exceeds the ghost's cost.
        Console.WriteLine(string.Format(inv, "  the ghost:    {0,7:F2} µs per frame ({1:F2} % of a 60 Hz display frame)", raced.PerFrameUs - alone.PerFrameUs,
            (raced.PerFrameUs - alone.PerFrameUs) / 16_666.7 * 100));
        // Only a positive count means that the ghost joined later; Play gives -1 when it was there
        // before the first step.
        if (raced.StartFrames > 0)
            Console.WriteLine(string.Format(inv, "  its start:    beside the play {0:F1} ms after its first frame", raced.StartMs));
        else Console.WriteLine("  its start:    beside the play from its first frame (it loaded with the stage)");
        var own = double.MaxValue;
        var ownFrames = 0;
        for (var i = 0; i < runs; i++)
        {
            var (us, n) = Lockstep(replay);
            own = Math.Min(own, us);
            ownFrames = n;
        }
        Console.WriteLine(string.Format(inv, "  its own work: {0,7:F2} µs per frame over {1} frames, stepped one at a time", own, ownFrames));
        return 0;
    }

    // The ghost's part of a live frame: its scope entered, one frame run headless.
    private static (double PerFrameUs, int Frames) Lockstep(Replay replay)
    {
        // The input comes from the replay through the feeder, so no bot takes part here.
        using var h = StageHarness.Start(replay.Song, new StageHarnessOptions { Observers = [new ReplayFeeder(replay)] });
        if (!h.StepUntilPlaying(10_000)) throw new OptionException("the ghost's stage did not start");
        var game = h.Game;
        var first = game._Frame;
        var wall = Stopwatch.StartNew();
        while (!game._HasRunLastFrame)
        {
            // Entered and left again on each pass, so the cost of the scope is part of the
            // measured time.
            using var entered = h.Enter();
            game.AdvanceHeadlessTo(game._Frame + 1);
        }
        var frames = game._Frame - first;
        // Milliseconds times 1000 are microseconds: 12 ms over 4,000 frames gives 3 µs. The
        // minimum of 1 avoids dividing by zero when no frame ran.
        return (wall.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames), frames);
    }

    private record struct Run(int Frames, double PerFrameUs, int GhostFrames, int StartFrames, double StartMs);

    private static Run Play(string song, Replay? ghost)
    {
        using var h = StageHarness.Start(song, new StageHarnessOptions { Observers = [new DodgeBot()], Ghost = ghost });
        if (!h.StepUntilPlaying(10_000)) throw new OptionException("the stage did not start: " + h.CurrentGame?._LoadError);
        var game = h.Game;
        var wall = Stopwatch.StartNew();
        // Beside the play at its first frame when it loaded with the stage; else when it came.
        var startFrames = ghost != null && StageGhost.Of(game)?._Game != null ? -1 : 0;
        var startMs = 0.0;
        var first = game._Frame;
        // Runs until the current game is gone or leaves Play. The local game keeps its reference,
        // so the frame and ghost counts can still be read afterwards.
        while (h.CurrentGame is { _StateType: GameSystem.StateType.Play })
        {
            h.StepDisplayFrame();
            // Records the ghost's arrival once: a value of -1 or an already stored positive count
            // fails the test for 0.
            if (ghost != null && startFrames == 0 && StageGhost.Of(game)?._Game != null && game._Frame > first + 1)
            {
                startFrames = game._Frame - first;
                startMs = wall.Elapsed.TotalMilliseconds;
            }
        }
        var frames = game._Frame - first;
        var us = wall.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames);
        // Stays 0 for a play without a ghost or feeder, which is what Execute checks to reject the
        // measurement.
        int ghostFrames = 0;
        if (StageGhost.Of(game) is { _Feeder: { } feeder }) ghostFrames = feeder.Frames;
        return new Run(frames, us, ghostFrames, startFrames, startMs);
    }
}
