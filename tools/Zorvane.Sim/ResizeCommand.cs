/*
 * Tests that the shape of the screen has no influence on the play. Execute runs Play twice on one
 * song, first without a Resizer and then with one, and compares the two trace texts. Play steps
 * the harness one display frame at a time and lets the Resizer act before each; at its interval
 * the Resizer checks the fit of its last shape, then draws a new shape and safe area. Its
 * failures, the errors gathered in a memory sink and the trace comparison together decide the exit
 * code.
 */
using System.Globalization;
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

/// <summary>
/// Plays a stage while its screen changes shape again and again (down to one pixel, wide, tall, with unsafe strips
/// or no safe area at all) and checks after every change that the stage screen fits the new shape and that the
/// play is the same frame for frame as one on a screen that never changed.
/// </summary>
internal static class ResizeCommand
{
    public static readonly SimCommand Command = new("resize", """
          resize --song <namespace> [--seed N] [--every N] [--frames N]
              Plays the song twice, invincible: on a steady 540x960 screen, then with the screen resized every N
              display frames (default 7) to a shape drawn with seed N (default 1): one pixel, one-pixel rows and
              columns, landscape and portrait windows, tablets, unsafe strips at the top and bottom, an empty safe
              area. After each change it checks the fit (finite camera, the game area on the stage's picture, the
              pause and move areas at the top box's edge); at the end the two traces must be equal. Stops after
              N frames of play (default: the whole song). Exit code 0 when every check held, 1 otherwise.
        """, [], ["song", "seed", "every", "frames"], Execute);

    private static readonly (int W, int H)[] Shapes =
    [
        (1, 1), (1, 700), (900, 1), (2, 3), (540, 960), (1080, 1920), (1080, 2400), (1536, 2048), (1280, 720),
        (1920, 1080), (3840, 600), (600, 3000), (333, 777), (4096, 4096),
    ];

    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("resize needs --song <namespace>");
        var seed = o.GetInt("seed", 0) ?? 1;
        var every = o.GetInt("every", 1) ?? 7;
        // Without --frames the limit is out of reach, so the play runs to its result.
        var frames = o.GetInt("frames", 1) ?? int.MaxValue;
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var errors = new MemoryLogSink();
        Log.AddSink(errors);
        try
        {
            var steady = Play(song, frames, null);
            var report = new Resizer(new Random(seed), every);
            var resized = Play(song, frames, report);
            var inv = CultureInfo.InvariantCulture;
            var same = steady == resized;
            var errorLines = errors.Lines.Count(l => l.Level == LogLevel.Error);
            Console.WriteLine(string.Format(inv, "song            {0}, seed {1}, a resize every {2} display frames", song, seed, every));
            Console.WriteLine(string.Format(inv, "resizes         {0}, fit checks failed {1}", report.Resizes, report.Failures.Count));
            foreach (var f in report.Failures.Take(10)) Console.WriteLine("  " + f);
            Console.WriteLine(string.Format(inv, "trace           {0} ({1} characters)", same ? "the same as on a steady screen" : "DIFFERS from the steady screen's", resized.Length));
            Console.WriteLine(string.Format(inv, "errors logged   {0}", errorLines));
            // At least one resize is required, so a play that ended before any change cannot pass
            // merely because its traces agree. The error count covers both plays, as the sink was
            // added before the first.
            return same && report.Failures.Count == 0 && report.Resizes > 0 && errorLines == 0 ? 0 : 1;
        }
        finally
        {
            // Log is shared by the whole process, so the sink is taken out even when a play
            // throws.
            Log.RemoveSink(errors);
        }
    }

    /// <summary>Plays to the result (or <paramref name="frames"/>), letting <paramref name="resizer"/> act before every display frame.</summary>
    private static string Play(string song, int frames, Resizer? resizer)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var trace = new TraceWriter(text, song))
        using (var h = StageHarness.Start(song, new StageHarnessOptions { Invincible = true, Observers = new IStageObserver[] { trace } }))
        {
            // The cap on display frames ends a play that never reaches a result, a fault or the
            // frame limit.
            for (var i = 0; i < 2_000_000; i++)
            {
                var g = h.CurrentGame;
                if (g == null || g._LoadError != null || g._StateType is GameSystem.StateType.Result or GameSystem.StateType.Fault) break;
                if (g._StateType == GameSystem.StateType.Play && g._Frame >= frames) break;
                resizer?.BeforeDisplayFrame(h, i);
                h.StepDisplayFrame();
            }
        }
        // Read after both using blocks have closed, harness first and trace second, so the text
        // holds whatever the trace wrote up to its disposal.
        return text.ToString();
    }

    /// <summary>Changes the screen every few display frames and checks the fit the last change made.</summary>
    private sealed class Resizer(Random random, int every)
    {
        public int Resizes;
        public readonly List<string> Failures = new();
        private int _displayFrame;

        public void BeforeDisplayFrame(StageHarness h, int displayFrame)
        {
            _displayFrame = displayFrame;
            // With every at 7, display frame 0 only resizes; frame 7 checks that shape and then
            // sets the next. Each shape thus has a full interval of display frames to be laid out
            // before it is checked.
            if (displayFrame % every != 0) return;
            // The fit made by the last change, seen after a display frame has laid the screen out.
            if (displayFrame > 0) Check(h);
            var screen = h.Runtime.Screen;
            // Shape and safe area come from the same seeded sequence, so reordering the draws,
            // adding one or editing Shapes changes what a given seed plays.
            var (w, ht) = Shapes[random.Next(Shapes.Length)];
            // Y counts from the bottom. On a height of 1000 with a draw of 0.5, case 1 gives a
            // safe area from 0 to 925 and case 2 one from 50 to 850. The last case is empty one
            // time in three, and otherwise leaves 5% free at each side, 3% below and 7% above.
            ScreenRect? safe = random.Next(4) switch
            {
                0 => null,
                1 => new ScreenRect(0, 0, w, ht * (1 - (float)random.NextDouble() * 0.15f)),
                2 => new ScreenRect(0, ht * (float)random.NextDouble() * 0.1f, w, ht * 0.8f),
                _ => random.Next(3) == 0 ? new ScreenRect(0, 0, 0, 0) : new ScreenRect(w * 0.05f, ht * 0.03f, w * 0.9f, ht * 0.9f),
            };
            screen.SetSafeArea(safe);
            screen.SetSize(w, ht);
            Resizes++;
        }

        private void Check(StageHarness h)
        {
            var game = h.CurrentGame;
            // Before a game has its layout there is nothing to compare, so the check is skipped
            // and not counted as failed.
            if (game?._Layout is not { } layout) return;
            var screen = h.Runtime.Screen;
            var camera = h.Runtime.Render.Camera;
            var fit = CameraFit.For(screen);
            var at = string.Format(CultureInfo.InvariantCulture, "display frame {0}, {1}x{2}, safe {3}: ", _displayFrame, screen.Width, screen.Height, screen.SafeArea);
            // Records a failure and carries on, so one resize can add several entries; the printed
            // count is of failed expectations, not of bad shapes.
            void Expect(bool ok, string what)
            {
                if (!ok) Failures.Add(at + what);
            }
            Expect(float.IsFinite(camera.HalfHeight) && camera.HalfHeight > 0 && float.IsFinite(camera.Position.Y), "camera " + camera.HalfHeight + ", " + camera.Position);
            // Compares the live camera with a fit computed afresh for the current screen. The
            // tolerances scale with the half height, so they stay relative to the size of the
            // view.
            Expect(Math.Abs(camera.HalfHeight - fit._cameraHalfHeight) < 1e-4f * fit._cameraHalfHeight && Math.Abs(camera.Position.Y - fit._cameraY) < 1e-3f * fit._cameraHalfHeight, "camera not refitted");

            // The game area shows the stage: its corners are the stage's corners through the camera.
            var ui = h.Runtime.UI;
            var area = Layout.CurrentRect(layout._GameArea, ui);
            // At least 1, because ht divides the safe area's edges below.
            var w = Math.Max(1, screen.Width);
            var ht = Math.Max(1, screen.Height);
            // Half a pixel applies until the longer side passes 5000: at 4096 the relative part is
            // only about 0.41.
            var tol = Math.Max(0.5f, 1e-4f * Math.Max(w, ht));
            var topLeft = ui.CanvasToScreen(new Vector2(area.X, area.Top));
            var bottomRight = ui.CanvasToScreen(new Vector2(area.Right, area.Y));
            // The stage's corners are x from -1 to 1 and y from -1.3 to 1.3 in world units. Two
            // opposite corners, reached once through the canvas and once through the camera, are
            // enough to fix both position and scale.
            Expect(Vector2.Distance(topLeft, camera.WorldToScreen(new Vector2(-1, 1.3f), w, ht)) <= tol
                   && Vector2.Distance(bottomRight, camera.WorldToScreen(new Vector2(1, -1.3f), w, ht)) <= tol,
                "game area " + area + " is not the stage's picture");

            // The top box's share of the screen height. Both input areas are in fractions of that
            // height and meet at 1 - t: with t at 0.1 and a safe area from 0.05 to 0.95, move
            // covers 0.05 to 0.9 and pause 0.9 to 0.95.
            var t = fit._topBoxHeightRate;
            var safe = screen.SafeArea;
            if (game._PauseInputArea is { } pause)
                Expect(Math.Abs(pause._AreaMinY - (1 - t)) < 1e-5f && Math.Abs(pause._AreaMaxY - safe.Top / ht) < 1e-5f, "pause area " + pause._AreaMinY + ".." + pause._AreaMaxY);
            if (game._MoveInputArea is { } move)
            {
                Expect(Math.Abs(move._AreaMinY - safe.Y / ht) < 1e-5f && Math.Abs(move._AreaMaxY - (1 - t)) < 1e-5f, "move area " + move._AreaMinY + ".." + move._AreaMaxY);
                Expect(!move.IsTouching(), "a drag survived the resize");
            }
        }
    }
}
