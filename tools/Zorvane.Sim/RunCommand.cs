/*
 * Plays one stage headless on the virtual clock and prints its outcome, speed, allocations and
 * clock lead. Execute reads the options, gathers the observers that the stage reports to, runs the
 * unmeasured plays, then steps the measured harness one display frame at a time until the game
 * leaves the Play state. The statistics observer supplies the simulated frame counts that the
 * timings are divided by, so it is in the observer list on every run. Trace and replay are
 * optional observers of the measured play only.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

internal static class RunCommand
{
    /// <summary>
    /// The first list holds the switches that Execute reads with Has, the second the options it
    /// reads with a value.
    /// </summary>
    public static readonly SimCommand Command = new("run", """
          run --song <namespace> [--frames N] [--invincible] [--bot] [--bot-per-display-frame] [--start-frame N] [--trace FILE] [--quiet] [--song-seconds S] [--warmup N]
              [--display-rate HZ] [--stalls SEED] [--replay FILE]
              Plays a stage on the virtual clock (display frames of exactly 1/HZ s of song time, default 60) and prints
              a summary. --stalls SEED makes about one display frame in 10 s of song last up to 1.5 s (seeded).
              When the song has no audio, a silent clip of S seconds stands in, with a warning (default 153, or longer
              where the song's choreography runs longer).
              --warmup N plays the stage N times unmeasured first (steady-state figures).
              --bot steers the ship with the dodging bot (keys only, as a player presses them) and lists its hits;
              with --invincible it plays on through them and lists every one. It chooses before every simulated
              frame, so its play is the same at every display rate and with stalls; --bot-per-display-frame makes it
              look and choose once per display frame instead, as a player at that display rate does.
              --replay FILE writes the replay of the play (its input per simulated frame and its state hashes).
        """, ["invincible", "quiet", "bot", "bot-per-display-frame"], ["song", "frames", "start-frame", "trace", "song-seconds", "warmup", "display-rate", "stalls", "replay"], Execute);

    /// <summary>
    /// Returns 1 when the stage does not start or its outcome begins with Fault, otherwise 0;
    /// options it cannot use throw OptionException.
    /// </summary>
    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("run needs --song <namespace>");
        var frames = o.GetInt("frames", 1);
        var startFrame = o.GetInt("start-frame", 0) ?? 0;
        var quiet = o.Has("quiet");
        var displayRate = o.GetDouble("display-rate", 1, 1000) ?? 60;
        var stallSeed = o.GetInt("stalls");
        Log.MinimumConsoleLevel = quiet ? LogLevel.Warning : LogLevel.Information;
        var stats = new StageStatistics();
        var observers = new List<IStageObserver> { stats };
        var botPerDisplayFrame = o.Has("bot-per-display-frame");
        // Either bot switch creates the bot, but only one path drives it: as an observer by
        // default, or by the Steer and AfterStep calls in the play loop. Doing both would make it
        // choose twice.
        var bot = o.Has("bot") || botPerDisplayFrame ? new DodgeBot() : null;
        if (bot != null && !botPerDisplayFrame) observers.Add(bot);
        var replayPath = o.Get("replay");
        var recorder = replayPath != null ? new ReplayRecorder() : null;
        if (recorder != null) observers.Add(recorder);
        TraceWriter? trace = null;
        if (o.Get("trace") is { } tracePath)
        {
            // No byte order mark and a fixed newline keep the trace's encoding and line ends the
            // same on every platform; an existing file is overwritten.
            var w = new StreamWriter(tracePath, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
            trace = new TraceWriter(w, song, ownsWriter: true);
            observers.Add(trace);
        }

        var songSeconds = SilentStandIn.Seconds(song);
        if (o.Get("song-seconds") is { } ss && (!double.TryParse(ss, NumberStyles.Float, CultureInfo.InvariantCulture, out songSeconds) || !(songSeconds > 0)))
            throw new OptionException("--song-seconds takes a positive number of seconds");
        // A song without audio plays the silent stand-in, whose length is then the song's.
        if (startFrame > 0 && SongLengths.CheckStartFrame(song, startFrame, SongLengths.GetCatalogSeconds(song) ?? (int)Math.Min(int.MaxValue / Define._fps, Math.Floor(songSeconds))) is { } tooLate)
            throw new OptionException(tooLate);
        var warned = false;
        // Registers a silent clip under the song's own path, but only when nothing loads from
        // there, so real audio is left alone. The warned flag outlives the call because the hook
        // stays attached through the warm-ups and the measured start, and the warning should print
        // once.
        void SilentFallback(Runtime runtime)
        {
            var path = "Sounds/" + song;
            if (runtime.Resources.Load<IAudioClip>(path) != null) return;
            if (!warned) Log.Warning("[Sim] No audio at " + path + ": playing a silent clip of " + songSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
            warned = true;
            runtime.Resources.Register(path, new SilentClip(song, songSeconds));
        }
        GameBoot.Configuring += SilentFallback;

        // Unmeasured plays first, so the measured one runs on fully optimised code rather than on the first JIT tier.
        var warmups = o.GetInt("warmup", 0) ?? 0;
        for (var i = 0; i < warmups; i++)
        {
            // Warm-ups get no observers, so they add nothing to the statistics, trace or replay.
            // Each harness is disposed before the next one starts.
            using var warm = StageHarness.Start(song, new StageHarnessOptions { Invincible = o.Has("invincible"), StartFrame = startFrame, SongFrames = frames });
            // A stage that will not start ends the warm-ups without an error here; the measured
            // start below makes the same check and reports it.
            if (!warm.StepUntilPlaying(10_000)) break;
            while (warm.CurrentGame is { _StateType: GameSystem.StateType.Play }) warm.StepDisplayFrame();
        }

        // Started before the harness, so the load time covers both its start and the steps until
        // play begins.
        var wall = Stopwatch.StartNew();
        using var harness = StageHarness.Start(song, new StageHarnessOptions
        {
            Invincible = o.Has("invincible"),
            StartFrame = startFrame,
            SongFrames = frames,
            Observers = observers,
            DisplayRate = displayRate,
            StallSeed = stallSeed,
        });
        // Configuring is static and would keep this handler and its captured song beyond the run.
        GameBoot.Configuring -= SilentFallback;
        if (!harness.StepUntilPlaying(10_000))
        {
            Console.Error.WriteLine("zorvane-sim: the stage did not start: " + (harness.CurrentGame?._LoadError ?? "still loading"));
            trace?.Dispose();
            return 1;
        }
        // The baselines are taken once play has begun, which keeps loading out of the play
        // figures. Allocated bytes count this thread only, while collection counts are for the
        // whole process, and a gen2 collection also raises the gen0 and gen1 counts.
        var loadTime = wall.Elapsed;
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        // Frames counted up to this point are subtracted later, so the per-frame means cover only
        // the frames that were timed.
        var framesAtPlay = stats.Frames;
        var tick = new Stopwatch();
        var worstTicks = 0.0;
        var totalTicks = 0L;
        var displayFrames = 0L;
        var leadSum = 0.0;
        var leadMax = double.NegativeInfinity;
        var leadFrames = 0L;
        while (harness.CurrentGame is { _StateType: GameSystem.StateType.Play })
        {
            var before = stats.Frames;
            // The bot looks and chooses before the stopwatch restarts, and AfterStep runs after it
            // is read, so in this mode its work stays out of the frame time.
            if (botPerDisplayFrame) bot!.Steer(harness);
            tick.Restart();
            harness.StepDisplayFrame();
            var t = tick.ElapsedTicks;
            if (botPerDisplayFrame) bot!.AfterStep(harness);
            totalTicks += t;
            // A display frame may run several simulated frames (catch-up) or none; the worst is per simulated frame.
            var ran = stats.Frames - before;
            // A step of 300 ticks that ran 3 simulated frames counts as 100. A step that ran none
            // is skipped here to avoid dividing by zero, though its ticks still go into the total.
            if (ran > 0 && t / (double)ran > worstTicks) worstTicks = t / (double)ran;
            displayFrames++;
            if (harness.CurrentGame is { _StateType: GameSystem.StateType.Play } g && g._SrcSong.IsPlaying)
            {
                // How far the frame clock is ahead of the song (negative: behind) after this display frame.
                var lead = g._Frame - g._SrcSong.Time * 60;
                leadSum += lead;
                leadMax = Math.Max(leadMax, lead);
                leadFrames++;
            }
        }
        var playTime = wall.Elapsed - loadTime;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var gcs = (GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
        // Closed only after the play time and allocations are read, so finishing the trace does
        // not count towards them.
        trace?.Dispose();

        // At least 1, because the means below divide by it even if play ended without a simulated
        // frame.
        var simFrames = Math.Max(1, stats.Frames - framesAtPlay);
        var playedSeconds = (stats.LastFrame + 1) / 60.0;
        // Microseconds per stopwatch tick: a frequency of 10,000,000 gives 0.1.
        var us = 1e6 / Stopwatch.Frequency;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "song            {0}", song));
        Console.WriteLine(string.Format(inv, "outcome         {0}", stats.Outcome));
        Console.WriteLine(string.Format(inv, "score           {0}", stats.Score));
        Console.WriteLine(string.Format(inv, "frames          {0} simulated (last frame {1}), {2} display frames", stats.Frames, stats.LastFrame, displayFrames));
        // Without a frame where the song was playing, both leads print as 0 instead of NaN and
        // negative infinity.
        Console.WriteLine(string.Format(inv, "display         {0:0.###} Hz{1}; clock lead over the song mean {2:F3}, most {3:F3} frames", displayRate,
            stallSeed is { } seed ? ", stalls seed " + seed.ToString(inv) : "", leadFrames > 0 ? leadSum / leadFrames : 0, leadFrames > 0 ? leadMax : 0));
        // The placeholders are out of order: {5}, the frame of the bullet peak, is printed before
        // {4}, the effects.
        Console.WriteLine(string.Format(inv, "peak movers     players {0}, shots {1}, enemies {2}, bullets {3} (first in frame {5}), effects {4}", stats.PeakPlayers, stats.PeakShots, stats.PeakEnemies, stats.PeakBullets, stats.PeakEffects, stats.PeakBulletsFrame));
        Console.WriteLine(string.Format(inv, "wall time       load {0:F3} s, play {1:F3} s ({2:F0}x real time)", loadTime.TotalSeconds, playTime.TotalSeconds, playedSeconds / Math.Max(1e-9, playTime.TotalSeconds)));
        Console.WriteLine(string.Format(inv, "frame time      mean {0:F2} us, worst {1:F2} us per simulated frame", totalTicks * us / simFrames, worstTicks * us));
        Console.WriteLine(string.Format(inv, "allocated       {0} bytes during play, {1:F1} bytes per simulated frame", allocated, allocated / (double)simFrames));
        Console.WriteLine(string.Format(inv, "gc during play  gen0 {0}, gen1 {1}, gen2 {2}", gcs.Item1, gcs.Item2, gcs.Item3));
        if (bot != null)
        {
            Console.WriteLine(string.Format(inv, "bot hits        {0}", bot.Hits.Count));
            // A negative frame means no closest approach to print.
            if (bot.Closest.Frame >= 0)
                Console.WriteLine(string.Format(inv, "bot closest     {0:F4} stage units from a {1} in frame {2}", bot.Closest.Gap, bot.Closest.Kind, bot.Closest.Frame));
            foreach (var hit in bot.Hits) Console.WriteLine("  " + hit);
        }
        if (recorder != null && replayPath != null)
        {
            var flags = o.Has("invincible") ? ReplayFlags.Invincible : ReplayFlags.None;
            // The replay carries the user name and the current UTC time, so two identical plays do
            // not give identical files. An absent --frames is passed as 0.
            var bytes = recorder.ToReplay(song, startFrame, flags, Environment.UserName, DateTimeOffset.UtcNow, frames ?? 0).ToBytes();
            AtomicFile.WriteAllBytes(replayPath, bytes);
            Console.WriteLine(string.Format(inv, "replay          {0} bytes, {1} frames, written to {2}", bytes.Length, recorder.Frames, replayPath));
        }
        // A play that stopped on a fault is not a run that worked: scripts and CI see it in the exit code.
        return stats.Outcome.StartsWith("Fault", StringComparison.Ordinal) ? 1 : 0;
    }
}
