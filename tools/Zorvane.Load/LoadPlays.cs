using System.Diagnostics;
using System.Globalization;

namespace Zorvane.Load;

/// <summary>
/// The plays the load test sends: whole songs steered by the dodging bot, each seed nudging its choices (now and then a
/// few frames of a held direction of the seed's own), so every file is an input stream of its own, as the board's copy
/// check wants. Made once and kept in a folder (artifacts/load-plays), several processes at a time, since a process
/// runs one stage at a time.
/// </summary>
internal static class LoadPlays
{
    public static readonly string[] Songs = ["Calc", "IevanPolkka", "RainbowSocialism", "TurkishMarch"];

    public static string FileName(int seed) => Songs[seed % Songs.Length] + "." + seed.ToString("D5", CultureInfo.InvariantCulture) + ".zrpl";

    /// <summary>Makes the plays 0 to <paramref name="count"/> − 1 missing from the folder, in <paramref name="jobs"/> child processes.</summary>
    public static int Ensure(string folder, int count, int jobs)
    {
        Directory.CreateDirectory(folder);
        // A play kept from an older build of a song (its content hash, or the simulation) is made again.
        var hashes = Songs.ToDictionary(s => s, s => SongContentHash.Of(s));
        var missing = Enumerable.Range(0, count).Where(s => !Current(Path.Combine(folder, FileName(s)), hashes)).ToList();
        if (missing.Count == 0) return 0;
        Console.WriteLine($"making {missing.Count} plays in {folder} ({jobs} processes)");
        var self = Environment.ProcessPath!;
        var dll = typeof(LoadPlays).Assembly.Location;
        var children = Enumerable.Range(0, jobs).Select(j => missing.Where((_, i) => i % jobs == j).ToList()).Where(p => p.Count > 0)
            .Select(part => Process.Start(new ProcessStartInfo(self) { ArgumentList = { dll, "plays-part", "--out", folder, "--seeds", string.Join(",", part) } })!)
            .ToList();
        foreach (var c in children) c.WaitForExit();
        return children.Any(c => c.ExitCode != 0) ? 1 : 0;
    }

    private static bool Current(string path, Dictionary<string, ulong> hashes)
    {
        if (!File.Exists(path)) return false;
        try
        {
            var r = Replay.FromBytes(File.ReadAllBytes(path));
            return r.Simulation == Replay.SimulationVersion && hashes.GetValueOrDefault(r.Song) == r.SongContentHash;
        }
        catch (ReplayFormatException)
        {
            return false;
        }
    }

    public static int MakePart(string folder, IEnumerable<int> seeds)
    {
        foreach (var seed in seeds)
        {
            var song = Songs[seed % Songs.Length];
            var recorder = new ReplayRecorder();
            using (var harness = StageHarness.Start(song, new StageHarnessOptions { Observers = [new NudgedBot(seed), recorder], DisplayRate = ReplayVerifier.VerifyDisplayRate }))
            {
                if (!harness.StepUntilPlaying(10_000)) throw new InvalidOperationException(song + ": the stage did not start");
                while (harness.CurrentGame is { _StateType: GameSystem.StateType.Play }) harness.StepDisplayFrame();
            }
            var replay = recorder.ToReplay(song, 0, ReplayFlags.None, "", new DateTimeOffset(2026, 5, 1, 0, 0, 0, TimeSpan.Zero));
            var path = Path.Combine(folder, FileName(seed));
            File.WriteAllBytes(path + ".tmp", replay.ToBytes());
            File.Move(path + ".tmp", path, overwrite: true);
        }
        return 0;
    }

    /// <summary>The dodging bot, overruled now and then for a few frames by a direction its seed draws.</summary>
    private sealed class NudgedBot(int seed) : IStageObserver
    {
        private readonly DodgeBot _bot = new();
        private readonly Random _random = new(seed);
        private int _left;
        private (int H, int V) _held;

        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnResult(GameSystem game, bool cleared) { }
        public void OnFrameEnd(GameSystem game) => ((IStageObserver)_bot).OnFrameEnd(game);

        public void OnFrameStart(GameSystem game)
        {
            ((IStageObserver)_bot).OnFrameStart(game);
            if (_left == 0 && _random.Next(240) == 0) (_left, _held) = (_random.Next(2, 8), (_random.Next(-1, 2), _random.Next(-1, 2)));
            if (_left <= 0) return;
            _left--;
            game.Runtime.Input.SetAxis(ButtonName._horizontal, _held.H);
            game.Runtime.Input.SetAxis(ButtonName._vertical, _held.V);
        }
    }
}
