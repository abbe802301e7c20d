/*
 * Checks how a stage fails by injecting one fault into a harness run. Frame and load faults are
 * thrown from the Injector's observer callbacks, while a music fault is raised from the stepping
 * loop in Execute. Once that loop ends, extra display frames give late activity a chance to
 * appear. The game's state, its screens, the log, the preferences and the frame statistics must
 * then all agree for exit code 0.
 */
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

/// <summary>
/// Plays a stage with a fault injected (an exception in a simulated frame or in the loading sequence, or music
/// that stops short) and checks that the stage stops once, shows why, and records nothing.
/// </summary>
internal static class FaultCommand
{
    public static readonly SimCommand Command = new("fault", """
          fault --song <namespace> [--kind frame|music|load] [--at N] [--display-rate HZ]
              Plays the stage and injects a fault at frame N (default 200, before the ship of a full run dies at
              281): "frame" throws from inside simulated frame N, "music" stops the song there as a stream that ran
              dry early, "load" throws from the loading sequence. Prints what the stage did; exit code 0 when it
              stopped once, showed the reason and wrote no record, 1 otherwise.
        """, [], ["song", "kind", "at", "display-rate"], Execute);

    /// <summary>
    /// Throws from within the callbacks, so the exception rises through the game's own call to its
    /// observers. For "music" neither condition matches and it does nothing.
    /// </summary>
    private sealed class Injector(string kind, int at) : IStageObserver
    {
        public void OnPlayLoading(GameSystem game, bool isRetry)
        {
            if (kind == "load") throw new InvalidOperationException("injected loading fault");
        }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnFrameEnd(GameSystem game)
        {
            if (kind == "frame" && game._Frame == at) throw new InvalidOperationException("injected fault in frame " + at.ToString(CultureInfo.InvariantCulture));
        }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("fault needs --song <namespace>");
        var kind = o.Get("kind") ?? "frame";
        // An unknown kind would inject nothing and simply play the stage, so it is refused before
        // anything starts.
        if (kind is not ("frame" or "music" or "load")) throw new OptionException("--kind takes frame, music or load, not '" + kind + "'");
        var at = o.GetInt("at", 0) ?? 200;
        var displayRate = o.GetDouble("display-rate", 1, 1000) ?? 60;
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var errors = new MemoryLogSink();
        // The log is shared by the whole process, so the finally block takes this sink out again
        // even when the run throws.
        Log.AddSink(errors);
        var prefs = new Preferences();
        var stats = new StageStatistics();
        try
        {
            using var h = StageHarness.Start(song, new StageHarnessOptions
            {
                Preferences = prefs,
                DisplayRate = displayRate,
                Observers = new IStageObserver[] { stats, new Injector(kind, at) },
            });
            // The count bounds the run, so a stage that neither ends nor fails cannot hang the
            // command.
            for (var i = 0; i < 2_000_000 && !h.Runtime.QuitWasRequested; i++)
            {
                var g = h.CurrentGame;
                // A failed load can leave the state at Load, so the error is tested separately;
                // without that the loop would keep stepping a stage that cannot start.
                if (g is not { _StateType: GameSystem.StateType.Play or GameSystem.StateType.Load } || g._LoadError != null) break;
                // Uses "at or after" because a display frame may carry the play past the exact
                // number; the stop then still comes before the next step.
                if (kind == "music" && g._StateType == GameSystem.StateType.Play && g._Frame >= at) h.Song.StopWithFault("injected: the stream ended early");
                h.StepDisplayFrame();
            }
            var game = h.Game;
            h.StepDisplayFrames(120); // nothing may happen after the stop
            var inv = CultureInfo.InvariantCulture;
            // Leaves out the GameSystem line that says the stage could not go on, so a fault that
            // is also quoted there is not counted twice.
            var faultLines = errors.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("injected", StringComparison.Ordinal) && !l.Message.StartsWith("[GameSystem] The stage could not", StringComparison.Ordinal));
            var recorded = prefs.HasKey("Song_" + song + "_HighScore") || prefs.HasKey("Song_" + song + "_Cleared");
            // A stage in the Fault state must have its fault screen open; in any other state the
            // loading screen must be open with an error text.
            var shown = game._StateType == GameSystem.StateType.Fault ? game._UIStageFault is { IsOpen: true } : game._UILoading is { IsOpen: true, _ErrorText: not null };
            Console.WriteLine(string.Format(inv, "song            {0}, fault {1} at {2}", song, kind, at));
            Console.WriteLine(string.Format(inv, "state           {0}; last frame {1}; outcome {2}", game._StateType, stats.LastFrame, stats.Outcome));
            Console.WriteLine(string.Format(inv, "shown           {0}", game._PlayFault ?? game._LoadError ?? "(nothing)"));
            Console.WriteLine(string.Format(inv, "logged          {0} error line(s) for the fault", faultLines));
            Console.WriteLine(string.Format(inv, "recorded        {0}", recorded ? "a high score or cleared flag (wrong)" : "nothing"));
            var stopped = kind == "load" ? game._StateType == GameSystem.StateType.Load : game._StateType == GameSystem.StateType.Fault;
            // With the default 200, a last frame of 200 passes and 201 fails. A loading fault must
            // leave no frame counted.
            var frameOk = kind == "load" ? stats.Frames == 0 : stats.LastFrame <= at; // no frame after the one that failed
            return stopped && shown && faultLines == 1 && !recorded && frameOk ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(errors);
        }
    }
}
