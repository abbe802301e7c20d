using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// Makes a song's practice plot from a headless play of it (nobody steering, the ship invincible) and keeps it in
/// a folder, one file per song named by the song and holding its content hash: a song whose content changed is
/// played again, any other is read back. Without a folder (a read-only copy) the play runs at every opening.
/// </summary>
public sealed class SongPlots(string? directory)
{
    private const string Magic = "zorvane-plot 1";

    public string? Directory => directory;

    /// <summary>The seconds the last headless play took (0 when the plot came from the folder).</summary>
    public double LastRunSeconds { get; private set; }

    public string? PathOf(string song) => directory == null ? null : Path.Combine(directory, song + ".plot");

    public SongPlot? Of(BeatInfo beat)
    {
        ArgumentNullException.ThrowIfNull(beat);
        var song = beat._namespace;
        if (ScriptRegistry.FindScriptType(song) == null) return null;
        var hash = SongContentHash.Of(song);
        LastRunSeconds = 0;
        if (Read(song, hash) is { } kept) return kept;
        var plot = Run(beat);
        if (plot != null) Write(song, hash, plot);
        return plot;
    }

    private SongPlot? Run(BeatInfo beat)
    {
        var watch = Stopwatch.StartNew();
        var counter = new BulletCounter();
        // The headless run has a runtime of its own, current only while it steps: the game's stays as it is; its
        // stage's lines stay out of the player's log.
        using (Log.Quiet())
        {
            using var harness = StageHarness.Start(beat._namespace, new StageHarnessOptions
            {
                Invincible = true,
                Observers = [counter],
                DisplayRate = ReplayVerifier.VerifyDisplayRate,
            }, makeCurrent: false);
            if (!harness.StepUntilPlaying(10_000))
            {
                Log.Warning("[SongPlots] " + beat._namespace + " did not start headless: " + (harness.CurrentGame?._LoadError ?? "still loading"));
                return null;
            }
            harness.StepUntil(() => harness.CurrentGame is not { _StateType: GameSystem.StateType.Play });
        }
        LastRunSeconds = watch.Elapsed.TotalSeconds;
        var plot = counter.ToPlot();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[SongPlots] {0}: a headless play of {1} frames took {2:0.000} s", beat._namespace, plot.TotalFrames, LastRunSeconds));
        return plot;
    }

    private SongPlot? Read(string song, ulong hash)
    {
        if (PathOf(song) is not { } path || !File.Exists(path)) return null;
        try
        {
            var lines = File.ReadAllLines(path);
            var inv = CultureInfo.InvariantCulture;
            if (lines.Length < 4 || lines[0] != Magic || lines[1] != hash.ToString("x16", inv)) return null;
            var frames = int.Parse(lines[2], NumberStyles.None, inv);
            var values = lines[3].Length == 0 ? [] : Array.ConvertAll(lines[3].Split(','), v => int.Parse(v, NumberStyles.None, inv));
            if (frames <= 0 || values.Length != (frames + 59) / 60) return null;
            return new SongPlot(values, frames);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            Log.Warning("[SongPlots] " + path + " cannot be read (" + e.Message + "): the song is played again");
            return null;
        }
    }

    private void Write(string song, ulong hash, SongPlot plot)
    {
        if (PathOf(song) is not { } path) return;
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder()
            .Append(Magic).Append('\n')
            .Append(hash.ToString("x16", inv)).Append('\n')
            .Append(plot.TotalFrames.ToString(inv)).Append('\n')
            .AppendJoin(',', Array.ConvertAll(plot.BulletsPerSecond, v => v.ToString(inv))).Append('\n');
        try
        {
            System.IO.Directory.CreateDirectory(directory!);
            AtomicFile.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[SongPlots] Could not keep the plot in " + path + ": " + e.Message);
        }
    }

    /// <summary>The bullets alive at the end of each frame, summed per second of song.</summary>
    private sealed class BulletCounter : IStageObserver
    {
        private readonly List<int> _seconds = new();
        private long _sum;
        private int _frames;
        private int _lastFrame = -1;

        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnResult(GameSystem game, bool cleared) { }

        public void OnFrameEnd(GameSystem game)
        {
            _sum += game._Bullets.Count;
            _frames++;
            _lastFrame = game._Frame;
            if (_frames == 60) Flush();
        }

        private void Flush()
        {
            _seconds.Add((int)Math.Round((double)_sum / _frames));
            _sum = 0;
            _frames = 0;
        }

        public SongPlot ToPlot()
        {
            if (_frames > 0) Flush();
            return new SongPlot(_seconds.ToArray(), _lastFrame + 1);
        }
    }
}
