using System.Diagnostics;
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

/// <summary>
/// Times the driver's simulated frame with a fixed population of live bullets: every bullet circles on the spot,
/// so the population stays constant while the move, removal and draw passes and the ship's hit test do their full
/// work; beside it, in the same run, the floor of that work on a struct array (<see cref="BenchFloor"/>), and the
/// render world's collection of the frame's sprites in drawing order (what a host does before it draws).
/// </summary>
internal static class BenchCommand
{
    public const string BulletShape = "Bench/Bullet";
    private const int Rounds = 7;
    private const float BulletSize = 0.04f;
    private const float BulletHit = 0.028f;
    private const float PlayerHit = 0.012f; // Common/Player_Black
    public static readonly SimCommand Command = new("bench", """
          bench [--bullets N,N,...] [--frames N] [--catch-up]
              Measures one simulated frame with that many live bullets and the ship (ns per bullet per frame, bytes
              per frame), the same per-bullet work on a struct array (floor ns and the ratio to it), and collecting
              the frame's sprites in drawing order (us per frame, ns per sprite).
        """, ["catch-up"], ["bullets", "frames"], Execute);

    public static int Execute(Options o)
    {
        var counts = (o.Get("bullets") ?? "1000,5000,20000").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new OptionException("--bullets takes whole numbers above 0, separated by commas"))
            .ToArray();
        var frames = o.GetInt("frames", 10) ?? 1000;
        var catchUp = o.Has("catch-up");
        Log.MinimumConsoleLevel = LogLevel.Warning;
        Console.WriteLine(catchUp ? "catch-up frames (no drawing)" : "normal frames (move, removal and draw passes)");
        Console.WriteLine("bullets  ns/bullet/frame  us/frame  bytes/frame  gc  floor ns/bullet  x floor  sprites  collect us/frame  collect ns/sprite");
        foreach (var n in counts)
        {
            var (ns, us, bytes, gcs, sprites, collectUs) = Measure(n, frames, catchUp);
            var floor = new BenchFloor(n, BulletSize, BulletHit, Game.Bench.GameLogic.PlayerPosition, PlayerHit).Measure(frames, Rounds) / n;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,7}  {1,15:F2}  {2,8:F1}  {3,11:F1}  {4,2}  {5,15:F2}  {6,7:F2}  {7,7}  {8,16:F1}  {9,17:F2}",
                n, ns, us, bytes, gcs, floor, ns / floor, sprites, collectUs, collectUs * 1000 / Math.Max(1, sprites)));
        }
        return 0;
    }

    private static (double NsPerBullet, double UsPerFrame, double BytesPerFrame, int Gcs, int Sprites, double CollectUs) Measure(int bullets, int frames, bool catchUp)
    {
        Game.Bench.GameLogic.BulletCount = bullets;
        using var harness = StageHarness.Start("Bench", new StageHarnessOptions
        {
            ScriptAssemblies = new[] { typeof(BenchCommand).Assembly },
            Assets = new Dictionary<string, object>
            {
                ["Sounds/Bench"] = new SilentClip("Bench", 3600),
                ["Shapes/" + BulletShape] = new VisualTemplate
                {
                    Path = "Shapes/" + BulletShape,
                    Properties = new Dictionary<string, float> { ["size"] = BulletSize, ["hit"] = BulletHit },
                    Sprites = new[] { new SpritePartTemplate { Image = "Bullet_Red", Width = 0.07f, Height = 0.07f } },
                },
            },
        });
        if (!harness.StepUntilPlaying()) throw new InvalidOperationException("the bench stage did not start");
        var gs = harness.Game;
        // Warm up long enough for the tiered JIT to finish optimising the frame's code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) gs.UpdatePlayFrame(false);
        if (gs._Bullets.Count != bullets) throw new InvalidOperationException("bullets left the stage: " + gs._Bullets.Count);
        if (gs._Players.Count != 1 || gs._Players[0] is not PlayerAlive) throw new InvalidOperationException("the ship was hit: the bench must time a full hit test");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gc0 = GC.CollectionCount(0);
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        // Several rounds, and the median of them: a virtual machine's neighbours make single rounds noisy.
        var rounds = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) gs.UpdatePlayFrame(catchUp);
            rounds[r] = sw.Elapsed.TotalNanoseconds / frames;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(rounds);
        var ns = rounds[Rounds / 2];
        var gcs = GC.CollectionCount(0) - gc0;
        var (sprites, collectUs) = MeasureCollect(harness.Runtime.Render, gs, frames);
        return (ns / bullets, ns / 1000, allocated / (double)(frames * Rounds), gcs, sprites, collectUs);
    }

    /// <summary>Microseconds per <see cref="RenderWorld.CollectSprites"/> after a normal frame: the median of the rounds.</summary>
    private static (int Sprites, double Us) MeasureCollect(RenderWorld world, GameSystem gs, int frames)
    {
        var sprites = 0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0)
        {
            gs.UpdatePlayFrame(false);
            sprites = world.CollectSprites().Length;
        }
        var rounds = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var ticks = 0L;
            for (var i = 0; i < frames; i++)
            {
                gs.UpdatePlayFrame(false);
                var t0 = Stopwatch.GetTimestamp();
                world.CollectSprites();
                ticks += Stopwatch.GetTimestamp() - t0;
            }
            rounds[r] = ticks * 1e6 / Stopwatch.Frequency / frames;
        }
        Array.Sort(rounds);
        return (sprites, rounds[Rounds / 2]);
    }
}
