using System.Globalization;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Engine.Audio;

namespace Zorvane.Sim;

/// <summary>
/// How well a song's music drives its bullets: the share of the boss's volleys that land on a beat or an accent of
/// the score, against the share that would land there by chance.
/// </summary>
internal static class SyncCommand
{
    public static readonly SimCommand Command = new("sync", """
          sync --song <namespace> [--score FILE] [--trace FILE]
              Plays the stage headless (invincible) and takes its volley groups: frames with a spawn of any bullet
              but the player's shots, with no such spawn in the 4 frames before. Prints the share of them within
              +-2 frames of a beat of the score's tempo map or of an accented onset (a note written with !, a kick or
              a snare), and the chance level: the mean share over 200 copies of the groups, each copy shifted by a
              random offset within +-300 frames (seed 1). Per section it also prints whether the drums and bass swing
              (a quarter of their onsets on triplet places between the beats) under a lead in straight eighths, and
              fails the feel line if they do. --score reads another score than content/Sounds/<namespace>;
              --trace takes the spawns from a trace written by run --trace instead of playing the stage.
        """, [], ["song", "score", "trace"], Execute);

    /// <summary>
    /// Compared with the previous spawn, not with the start of the group, so a steady stream stays
    /// one group however long it lasts.
    /// </summary>
    public const int GroupGap = 4;
    public const double Window = 2;
    public const int ChanceCopies = 200;
    public const int ChanceShift = 300;

    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("sync needs --song <namespace>");
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var clip = ScoreOption.Load(o, song);
        if (clip == null) return 1;

        List<int> spawns;
        if (o.Get("trace") is { } tracePath)
        {
            try { spawns = ReadTrace(tracePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine("zorvane-sim: cannot read the trace " + tracePath + ": " + e.Message);
                return 1;
            }
        }
        else if (Play(song) is { } played) spawns = played;
        else return 1;

        var groups = VolleyGroups(spawns);
        var grid = Grid(clip.Score);
        var onBeat = Share(groups, grid, 0);
        var rng = new Random(1);
        var chance = 0.0;
        for (var i = 0; i < ChanceCopies; i++) chance += Share(groups, grid, rng.Next(-ChanceShift, ChanceShift + 1));
        chance /= ChanceCopies;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "score           {0}", ScoreOption.PathOf(o, song)));
        Console.WriteLine(string.Format(inv, "volley groups   {0} (from {1} spawn frames)", groups.Count, spawns.Count));
        Console.WriteLine(string.Format(inv, "beats           {0}, accented onsets {1}", clip.Score.BeatSeconds.Count, grid.Length - clip.Score.BeatSeconds.Count));
        foreach (var (label, from, to) in Sections(clip.Score))
        {
            var part = groups.Where(f => f >= from && f < to).ToList();
            if (part.Count > 0)
                Console.WriteLine(string.Format(inv, "  {0,-14} frame {1,5}: {2,4} groups, on-beat {3:0.0}%", label, (int)Math.Round(from), part.Count, 100 * Share(part, grid, 0)));
        }
        Console.WriteLine(string.Format(inv, "sync {0} on-beat {1:0.0}% chance {2:0.0}%", song, 100 * onBeat, 100 * chance));

        // The grid the music declares: the volleys on it, section by section, and the notes off it, voice by voice.
        var score = clip.Score;
        Console.WriteLine(score.Grids.Count == 0 ? "grid            none declared: sixteenths from the start" :
            "grid            " + string.Join(", ", score.Grids.Select(g => string.Format(inv, "frame {0:0}: {1}", g.Seconds * Define._fps, string.Join(" ", g.Divisions.Select(d => "1/" + d))))));
        foreach (var (label, from, to) in Sections(score))
        {
            var part = groups.Where(f => f >= from && f < to).ToList();
            if (part.Count == 0) continue;
            var gaps = part.Zip(part.Skip(1), (a, b) => b - a).GroupBy(d => d).OrderByDescending(d => d.Count()).ThenBy(d => d.Key).Take(4)
                .Select(d => string.Format(inv, "{0}x{1}", d.Key, d.Count()));
            Console.WriteLine(string.Format(inv, "  {0,-14} on the grid {1,5:0.0}%, volley intervals (frames x times) {2}", label,
                100 * part.Count(f => OnSubdivision(score, f)) / (double)part.Count, string.Join(" ", gaps)));
        }
        var onGrid = groups.Count == 0 ? 0 : groups.Count(f => OnSubdivision(score, f)) / (double)groups.Count;
        Console.WriteLine(string.Format(inv, "sync {0} on the grid {1:0.0}%", song, 100 * onGrid));
        for (var v = 0; v < score.Voices.Count; v++)
        {
            var voice = v;
            var notes = score.Notes.Where(n => n.Voice == voice).ToArray();
            if (notes.Length == 0) continue;
            var off = notes.Count(n => !score.OnGrid(n.Tick));
            Console.WriteLine(string.Format(inv, "  voice {0,-8} {1,5} notes, off the grid {2,5:0.0}%", score.Voices[v].Name, notes.Length, 100.0 * off / notes.Length));
        }

        // The rhythm section plays grooves: per voice, the share of its bars that repeat their section's pattern.
        var worstGroove = double.PositiveInfinity;
        for (var v = 0; v < score.Voices.Count; v++)
        {
            if (score.Voices[v].Instrument is not (ScoreInstrument.Drums or ScoreInstrument.Bass)) continue;
            var shares = Groove.Shares(score, v);
            var bars = shares.Sum(s => s.Bars);
            if (bars == 0) continue;
            var share = shares.Sum(s => s.Repeating) / (double)bars;
            if (score.Voices[v].Instrument == ScoreInstrument.Drums) worstGroove = Math.Min(worstGroove, share);
            Console.WriteLine(string.Format(inv, "  voice {0,-8} bars repeating the section's groove {1,5:0.0}% ({2})", score.Voices[v].Name, 100 * share,
                string.Join(", ", shares.Select(s => string.Format(inv, "{0} {1}/{2}", s.Label, s.Repeating, s.Bars)))));
            var snares = Groove.SnaresPerBar(score, v);
            if (score.Voices[v].Instrument == ScoreInstrument.Drums && snares.Count > 0)
                Console.WriteLine(string.Format(inv, "  voice {0,-8} snares per bar ({1})", score.Voices[v].Name,
                    string.Join(", ", snares.Select(s => string.Format(inv, "{0} {1:0.0}", s.Label, s.PerBar)))));
        }
        if (!double.IsInfinity(worstGroove)) Console.WriteLine(string.Format(inv, "sync {0} groove of the drums, worst voice {1:0.0}%", song, 100 * worstGroove));

        // A melody built on motifs: the share of the lead's 8-note figures (pitches and rhythm) heard more than once.
        for (var v = 0; v < score.Voices.Count; v++)
        {
            if (score.Voices[v].Instrument != ScoreInstrument.Lead) continue;
            var voice = v;
            var notes = score.Notes.Where(n => n.Voice == voice).ToArray();
            if (notes.Length == 0) continue;
            Console.WriteLine(string.Format(inv, "  voice {0,-8} figures of 8 notes that recur {1,5:0.0}%, accented notes {2,5:0.0}%", score.Voices[v].Name,
                100 * RecurringFigures(notes), 100.0 * notes.Count(n => n.Accent) / notes.Length));
        }

        // One feel per section: the drums and bass swing with the lead or play straight with it.
        var feel = Feel.Sections(score);
        foreach (var section in feel) Console.WriteLine("  feel " + section.Describe());
        if (feel.Count > 0)
        {
            var clashes = feel.Where(s => s.Clash).Select(s => s.Label).ToList();
            Console.WriteLine("sync " + song + (clashes.Count == 0 ? " feel one per section" : " feel FAIL: swung rhythm under a straight lead in " + string.Join(", ", clashes)));
        }

        // The sync must be heard in more than one voice: the volleys against the accented onsets, each voice muted in turn.
        var (allZ, allShare) = Agreement(groups, Onsets(score, -1));
        Console.WriteLine(string.Format(inv, "sync {0} onsets {1:0.0}% z {2:0.0}", song, 100 * allShare, allZ));
        var worstZ = double.PositiveInfinity;
        for (var v = 0; v < score.Voices.Count; v++)
        {
            var own = Onsets(score, -1).Length - Onsets(score, v).Length;
            if (own == 0) continue;
            var (z, share) = Agreement(groups, Onsets(score, v));
            worstZ = Math.Min(worstZ, z);
            Console.WriteLine(string.Format(inv, "  {0,-8} muted: onsets {1:0.0}% z {2:0.0}", score.Voices[v].Name, 100 * share, z));
        }
        if (!double.IsInfinity(worstZ)) Console.WriteLine(string.Format(inv, "sync {0} worst muted z {1:0.0}", song, worstZ));
        return 0;
    }

    /// <summary>Whether a volley lies within <see cref="Window"/> frames of a note value of the grid in force at it.</summary>
    internal static bool OnSubdivision(Score score, int frame)
    {
        var seconds = frame / (double)Define._fps;
        var tick = score.TickAt(seconds);
        var g = score.GridAt(tick);
        foreach (var d in g.Divisions)
        {
            var step = ScoreParser.TicksPerWhole / d;
            var k = Math.Floor((tick - g.Tick) / step);
            for (var j = k; j <= k + 1; j++)
                if (Math.Abs(score.SecondsAt(g.Tick + (long)j * step) - seconds) * Define._fps <= Window + 1e-9) return true;
        }
        return false;
    }

    /// <summary>
    /// The share of a voice's 8-note figures that occur more than once: its onsets in order (a chord by its top note),
    /// each figure the 8 pitches and the 7 distances between their onsets in ticks.
    /// </summary>
    internal static double RecurringFigures(IReadOnlyList<ScoreNote> notes)
    {
        const int Length = 8;
        var onsets = notes.GroupBy(n => n.Tick).OrderBy(g => g.Key).Select(g => (g.Key, Top: g.Max(n => n.Key))).ToArray();
        if (onsets.Length < Length) return 0;
        var figures = new string[onsets.Length - Length + 1];
        for (var i = 0; i < figures.Length; i++)
        {
            var parts = new string[2 * Length - 1];
            for (var j = 0; j < Length; j++)
            {
                parts[2 * j] = onsets[i + j].Top.ToString(CultureInfo.InvariantCulture);
                if (j > 0) parts[2 * j - 1] = (onsets[i + j].Key - onsets[i + j - 1].Key).ToString(CultureInfo.InvariantCulture);
            }
            figures[i] = string.Join(",", parts);
        }
        var counts = figures.GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        return figures.Count(f => counts[f] > 1) / (double)figures.Length;
    }

    /// <summary>The accented onsets (a ! note, a kick, a snare) of every voice but <paramref name="muted"/>, in frames, sorted.</summary>
    internal static double[] Onsets(Score score, int muted)
    {
        var list = new List<double>();
        foreach (var n in score.Notes)
        {
            if (n.Voice == muted) continue;
            var drums = score.Voices[n.Voice].Instrument == ScoreInstrument.Drums;
            if (n.Accent || (drums && (DrumSound)n.Key is DrumSound.Kick or DrumSound.Snare)) list.Add(n.Start * Define._fps);
        }
        var all = list.Distinct().ToArray();
        Array.Sort(all);
        return all;
    }

    /// <summary>
    /// The share of volleys on the onsets, and its z score against chance: the volleys taken as trials, each on an
    /// onset with the chance level's probability (the mean share over the randomly shifted copies).
    /// </summary>
    internal static (double Z, double Share) Agreement(IReadOnlyList<int> groups, double[] onsets)
    {
        var share = Share(groups, onsets, 0);
        var rng = new Random(1);
        var p = 0.0;
        for (var i = 0; i < ChanceCopies; i++) p += Share(groups, onsets, rng.Next(-ChanceShift, ChanceShift + 1));
        p /= ChanceCopies;
        var sd = Math.Sqrt(Math.Max(p * (1 - p), 1e-9) / Math.Max(1, groups.Count));
        return ((share - p) / sd, share);
    }

    /// <summary>Frames with a spawn of a boss bullet, in order, each once.</summary>
    internal static List<int>? Play(string song)
    {
        var watcher = new VolleyWatcher();
        using var harness = StageHarness.Start(song, new StageHarnessOptions { Invincible = true, Observers = [watcher] });
        if (!harness.StepUntilPlaying(10_000))
        {
            Console.Error.WriteLine("zorvane-sim: the stage did not start: " + (harness.CurrentGame?._LoadError ?? "still loading"));
            return null;
        }
        while (harness.CurrentGame is { _StateType: GameSystem.StateType.Play }) harness.StepDisplayFrame();
        return watcher.Frames;
    }

    /// <summary>The spawn frames of a trace ("S,frame,kind,..." records), boss bullets only; a retry ends the first play.</summary>
    internal static List<int> ReadTrace(string path)
    {
        var frames = new List<int>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("# retry", StringComparison.Ordinal)) break;
            if (!line.StartsWith("S,", StringComparison.Ordinal)) continue;
            var parts = line.Split(',');
            // The frame is parsed before the kind is looked at, so a malformed record of any spawn
            // throws; Execute turns that into a message and exit code 1.
            if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException("bad spawn record: " + line);
            if (!IsBossBullet(parts[2])) continue;
            // Several bullets spawned in one frame have neighbouring records, so comparing with
            // the last entry is enough to keep the frame once.
            if (frames.Count == 0 || frames[^1] != frame) frames.Add(frame);
        }
        return frames;
    }

    // By class name as the trace has it: every bullet class ends in "Bullet"; the player's shot is "Shot".
    private static bool IsBossBullet(string kind) => kind.EndsWith("Bullet", StringComparison.Ordinal);

    /// <summary>A spawn frame starts a group when no spawn lies in the <see cref="GroupGap"/> frames before it.</summary>
    internal static List<int> VolleyGroups(IReadOnlyList<int> spawnFrames)
    {
        // Sorting puts each spawn's nearest earlier one right before it. Spawns at 10, 14 and 19
        // give groups 10 and 19: the gap of 4 joins, the gap of 5 splits.
        var sorted = spawnFrames.Distinct().Order().ToList();
        var groups = new List<int>();
        for (var i = 0; i < sorted.Count; i++)
            if (i == 0 || sorted[i] - sorted[i - 1] > GroupGap) groups.Add(sorted[i]);
        return groups;
    }

    /// <summary>Every beat and accented onset of the score in frames, sorted.</summary>
    internal static double[] Grid(Score score)
    {
        var all = score.BeatSeconds.Concat(score.AccentSeconds()).Select(s => s * Define._fps).ToArray();
        // Share searches this array by bisection, so it must be in ascending order.
        Array.Sort(all);
        return all;
    }

    /// <summary>The share of groups (each moved by <paramref name="shift"/> frames) within <see cref="Window"/> frames of the grid.</summary>
    internal static double Share(IReadOnlyList<int> groups, double[] grid, int shift)
    {
        if (groups.Count == 0) return 0;
        var hits = 0;
        foreach (var g in groups)
        {
            var f = g + shift;
            // Finds the first grid point at or after the window's lower edge; when there is no
            // exact match, the complement of the result is that index. One test against the upper
            // edge then settles it. For grid 100, 130 and f = 129 the search from 127 lands on
            // 130, which is within 131, a hit. The 1e-9 keeps points exactly 2 frames away inside
            // despite rounding.
            var i = Array.BinarySearch(grid, f - Window - 1e-9);
            if (i < 0) i = ~i;
            if (i < grid.Length && grid[i] <= f + Window + 1e-9) hits++;
        }
        return hits / (double)groups.Count;
    }

    private static IEnumerable<(string Label, double From, double To)> Sections(Score score)
    {
        var markers = score.Markers;
        // Each section runs up to the next marker, and the last one has no end.
        for (var i = 0; i < markers.Count; i++)
            yield return (markers[i].Label, markers[i].Frame, i + 1 < markers.Count ? markers[i + 1].Frame : double.MaxValue);
    }

    /// <summary>
    /// Collects spawn frames during the first play only: a retry or a result sets _done, and
    /// nothing clears it afterwards.
    /// </summary>
    private sealed class VolleyWatcher : IStageObserver
    {
        public List<int> Frames { get; } = new();
        private bool _done;

        public void OnPlayLoading(GameSystem game, bool isRetry) => _done |= isRetry;

        public void OnFirstMove(GameSystem game, Mover mover)
        {
            // Follows the same rule as IsBossBullet does for traces, by type instead of by name:
            // bullets count, the player's Shot does not.
            if (_done || mover is not Bullet || mover is Shot) return;
            if (Frames.Count == 0 || Frames[^1] != game._Frame) Frames.Add(game._Frame);
        }

        public void OnFrameEnd(GameSystem game) { }

        public void OnResult(GameSystem game, bool cleared) => _done = true;
    }
}
