/*
 * Measures how long a retry takes from the pause window to the first playable frame. Execute
 * starts one stage, invincible unless a DodgeBot plays, and calls Time on it twice: first pressing
 * Start in the pause window, then loading the stage again. Time plays to the chosen frame, pauses,
 * sets off the retry and steps display frames under a stopwatch, so each round plays on from the
 * retry before it. The worst pause-window retry decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

internal static class RetryCommand
{
    public static readonly SimCommand Command = new("retry", """
          retry --song <namespace> [--start-frame N] [--at N] [--count N] [--bot]
              Times a retry from the pause window: the press of "Start" to the end of the display frame whose
              simulated frame is the play's first (no drawing: a window adds at most one display period, 16.7 ms at
              60 Hz). Each of N retries (default 20) comes after N frames of play (--at, default 1800: a screen full
              of bullets). --start-frame N is a practice from frame N. Prints the median and the worst, and the same
              for a retry that loads the stage again (what a retry was before snapshots).
        """, ["bot"], ["song", "start-frame", "at", "count"], Execute);

    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("retry needs --song <namespace>");
        var start = o.GetInt("start-frame", 0) ?? 0;
        var at = o.GetInt("at", 1) ?? 1800;
        var count = o.GetInt("count", 1) ?? 20;
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var observers = new List<IStageObserver>();
        if (o.Has("bot")) observers.Add(new DodgeBot());
        using var h = StageHarness.Start(song, new StageHarnessOptions
        {
            StartFrame = start,
            Section = start > 0 ? (0, false) : null,
            Invincible = !o.Has("bot"),
            Observers = observers,
        });
        if (!h.StepUntilPlaying(10_000)) throw new OptionException("the stage did not start: " + h.CurrentGame?._LoadError);
        var (restored, restoredFrames) = Time(h, count, start + at, load: false);
        // Reloads are timed at most five times, whatever --count says; the count in the printed
        // heading is that of the pause-window retries.
        var (loaded, loadedFrames) = Time(h, Math.Min(count, 5), start + at, load: true);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0} from frame {1}, after {2} frames of play (median, worst of {3}):", song, start, at, restored.Length));
        Console.WriteLine(string.Format(inv, "  retry:         {0:F2} ms, {1:F2} ms of work in {2} display frames: at 60 Hz at most {3:F1} ms to the first playable frame",
            Median(restored), restored.Max(), restoredFrames, AtSixty(restored.Max(), restoredFrames)));
        Console.WriteLine(string.Format(inv, "  loading again: {0:F2} ms, {1:F2} ms of work in {2} display frames: at 60 Hz at least {3:F1} ms",
            Median(loaded), loaded.Max(), loadedFrames, loadedFrames * 1000 / 60.0));
        // Passes when the worst case stays within 100 ms. Five display frames take 83.3 ms and
        // leave 16.7 ms for work; six use up the whole 100. The reload times have no part in it.
        return AtSixty(restored.Max(), restoredFrames) <= 100 ? 0 : 1;
    }

    // Each display frame but the last waits for the display; the work runs inside them.
    private static double AtSixty(double workMs, int displayFrames) => Math.Max(workMs, 0) + displayFrames * 1000 / 60.0;

    private static (double[] Ms, int DisplayFrames) Time(StageHarness h, int count, int until, bool load)
    {
        var times = new double[count];
        var frames = 0;
        // Taken once for all rounds, so a retry and a reload must both keep this same game object.
        var game = h.Game;
        for (var i = 0; i < count; i++)
        {
            if (!h.StepUntil(() => game._Frame >= until || game._StateType != GameSystem.StateType.Play, 1_000_000)) throw new InvalidOperationException("the play did not get there");
            game.StartPause();
            var plays = game._Plays;
            var wall = Stopwatch.StartNew();
            if (load)
            {
                game._UIPause?.Close();
                game.StartLoading();
            }
            else
            {
                h.Input.SetButton(ButtonName._start, true);
            }
            var stepped = 0;
            // Both conditions are needed. Right after the press _Frame still belongs to the old
            // play, say 1800 with a start at 0, so only _Plays holds the loop; once _Plays has
            // changed, the new play must still reach its start frame.
            while (game._Plays == plays || game._Frame < game._PlayStartFrame)
            {
                h.StepDisplayFrame();
                // Lets go after the first display frame, so the button is down for exactly one;
                // after a reload it was not pressed.
                h.Input.SetButton(ButtonName._start, false);
                stepped++;
            }
            times[i] = wall.Elapsed.TotalMilliseconds;
            frames = Math.Max(frames, stepped);
        }
        return (times, frames);
    }

    private static double Median(double[] v)
    {
        var s = v.Order().ToArray();
        // An even count averages the two middle values: 1, 2, 4, 9 gives 3. The array must not be
        // empty, which --count's minimum of 1 ensures.
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
