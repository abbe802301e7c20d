/*
 * Ranks drum grooves by how well their kicks and snares coincide with a stage's volleys, one
 * marked section at a time. Execute takes the volley frames from a trace file or a headless play,
 * reads bars and markers from the score, and builds the groove pairs once through Rotations and
 * Grooves. For each section, Lay turns a candidate that fits the grid into stroke frames, and
 * Score counts the volleys met and the number chance would give. The score's own drums go through
 * the same Score call, so their figures compare directly with the candidates'.
 */
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.Audio;

namespace Zorvane.Sim;

/// <summary>
/// Which drum groove fits a section's volleys: every groove of a small library of common one- and two-bar patterns
/// (and their rotations by a beat), with or without a fill in the section's last full bar, scored by the volleys
/// its kicks and snares meet. The choice is written into the score by hand; this makes it reproducible.
/// </summary>
internal static class GrooveFitCommand
{
    public static readonly SimCommand Command = new("groove-fit", """
          groove-fit --song <namespace> [--score FILE] [--trace FILE] [--top N] [--by excess|met] [--max-off-beat K] [--straight]
              Plays the stage headless as sync does and, per marked section in 4/4 with volleys, scores every groove
              of the library (rock, half time, double time, four on the floor, displaced backbeats, shuffles and
              triplet feels, each rotated by one to three beats; two-bar grooves vary the kick under one snare line)
              laid from the section's first bar, with each fill or none in its last full bar: the volleys within
              +-2 frames of one of its kicks or snares, the number chance would give (the share of the section's
              frames that near a stroke) and its kicks off the beat per bar. Prints the N best (default 5) by volleys
              met over chance (--by met: by volleys met), fewer strokes first among equals, with at most K kicks off
              the beat a bar when --max-off-beat is given, and what the score's own drums meet. --straight keeps
              the grooves and fills whose strokes all lie on sixteenths (no shuffle or triplet feel), for sections
              whose lead plays straight.
        """, ["straight"], ["song", "score", "trace", "top", "by", "max-off-beat"], Execute);

    /// <summary>Places per 4/4 bar the patterns are laid on: a sixteenth is 3, an eighth triplet 4, a sixteenth triplet 2.</summary>
    internal const int Units = 48;

    /// <summary>A bar of a groove in the library's notation: one character per step (K kick, S snare, B both, . nothing).</summary>
    internal sealed record Pattern(string Name, string Steps)
    {
        /// <summary>
        /// Integer division, so a step count must divide 48 or strokes would land early: 16 steps
        /// give 3, 12 give 4 and 24 give 2.
        /// </summary>
        public int Unit => Units / Steps.Length;
        public IEnumerable<(int At, bool Kick)> Strokes() =>
            Steps.Select((c, i) => (c, i)).SelectMany(s => s.c switch
            {
                'K' => [(s.i * Unit, true)],
                'S' => [(s.i * Unit, false)],
                'B' => new[] { (s.i * Unit, true), (s.i * Unit, false) },
                _ => [],
            });
        /// <summary>
        /// Kicks are blanked and B counts as a snare, so "K...S.K.....B..." gives
        /// "....S.......S...", the same line as plain rock. Grooves pairs bars by this text.
        /// </summary>
        public string SnareLine => new(Steps.Select(c => c is 'S' or 'B' ? 'S' : '.').ToArray());
    }

    /// <summary>A fill: from <paramref name="From"/> (in <see cref="Units"/>) to the bar's end, snare strokes every <paramref name="Step"/>.</summary>
    internal sealed record Fill(string Name, int From, int Step);

    /// <summary>
    /// Each step string must have a length that divides both by 4, for the rotation by beats, and
    /// into 48, for the stroke positions. Order matters too: when two entries rotate into the same
    /// steps, the earlier one gives the name.
    /// </summary>
    internal static readonly Pattern[] Library =
    [
        new("rock", "K...S...K...S..."),
        new("rock, and of 1", "K.K.S...K...S..."),
        new("rock, and of 2", "K...S.K.K...S..."),
        new("rock, and of 3", "K...S...K.K.S..."),
        new("rock, e of 1", "KK..S...K...S..."),
        new("rock, push into 3", "K...S..KK...S..."),
        new("rock, push into 1", "K...S...K...S..K"),
        new("rock, and of 1 and 3", "K.K.S...K.K.S..."),
        new("rock, 3-3-2 kick", "K...S.K.....B..."),
        new("rock, tresillo kick", "K..KS.K.K..KS.K."),
        new("half time", "K.......S......."),
        new("half time, and of 3", "K.......S.K....."),
        new("half time, e of 1", "KK......S......."),
        new("half time, and of 2", "K.....K.S......."),
        new("double time", "K.S.K.S.K.S.K.S."),
        new("double time, backbeat", "K.S.B.S.K.S.B.S."),
        new("four on the floor", "K...B...K...B..."),
        new("four on the floor, and of 3", "K...B...K.K.B..."),
        new("displaced backbeat, and of 4", "K...S...K.....S."),
        new("displaced backbeat, ands of 2 and 4", "K.....S.K.....S."),
        new("displaced backbeat, 4 early", "K...S...K..S...."),
        new("shuffle", "K..S..K..S.."),
        new("shuffle, let of 2", "K..S.KK..S.."),
        new("shuffle, let of 4", "K..S..K..S.K"),
        new("shuffle, let of 2 and 4", "K..S.KK..S.K"),
        new("shuffle, trip of 1", "K.KS..K..S.."),
        new("half-time shuffle", "K.....S....."),
        new("half-time shuffle, let of 2", "K....KS....."),
        new("half-time shuffle, let of 4", "K.....S....K"),
        new("triplet gallop", "K.SK.SK.SK.S"),
        new("sixteenth-triplet push into 2 and 4", "K....KS.....K....KS....."),
        new("sixteenth-triplet push into 3", "K.....S....KK.....S....."),
        new("sixteenth-triplet pickup into 1", "K.....S.....K.....S...KK"),
    ];

    /// <summary>
    /// From 36 is beat 4 and From 24 is beat 3 of a 48-unit bar, so 36 with step 3 strikes at 36,
    /// 39, 42 and 45.
    /// </summary>
    internal static readonly Fill[] Fills =
    [
        new("sixteenths on 4", 36, 3),
        new("sixteenths on 3 and 4", 24, 3),
        new("sixteenth triplets on 4", 36, 2),
        new("sixteenth triplets on 3 and 4", 24, 2),
        new("triplets on 3 and 4", 24, 4),
        new("triplets on 4", 36, 4),
        new("eighths on 3 and 4", 24, 6),
    ];

    /// <summary>A groove to try: two bars (a one-bar groove has both alike) and the fill of its last full bar, or none.</summary>
    internal sealed record Candidate(Pattern A, Pattern B, Fill? Fill)
    {
        public string Name => (A == B ? A.Name : A.Name + " | " + B.Name) + (Fill == null ? "" : "; fill " + Fill.Name);
        /// <summary>
        /// Used only to break ties. A one-bar groove counts its bar twice, which keeps it
        /// comparable with a two-bar one; B counts as two strokes, and the fill is left out.
        /// </summary>
        public int StrokesPerTwoBars => A.Strokes().Count() + B.Strokes().Count();
    }

    /// <summary>Every pattern of the library rotated by 0 to 3 beats, each distinct bar once.</summary>
    internal static List<Pattern> Rotations()
    {
        var all = new List<Pattern>();
        foreach (var p in Library)
        {
            // Steps per beat: 4, 3 or 6 for bars of 16, 12 or 24 steps.
            var beat = p.Steps.Length / 4;
            for (var r = 0; r < 4; r++)
            {
                // Moves the first r beats to the end. Rock turned by one beat is
                // "S...K...S...K...", and by two beats it is itself again, which the next line
                // drops.
                var steps = p.Steps[(r * beat)..] + p.Steps[..(r * beat)];
                if (all.Any(q => q.Steps == steps)) continue;
                all.Add(new Pattern(r == 0 ? p.Name : p.Name + string.Format(CultureInfo.InvariantCulture, ", from beat {0}", r + 1), steps));
            }
        }
        return all;
    }

    /// <summary>One-bar grooves, and two-bar ones whose second bar plays another kick under the same snares.</summary>
    internal static IEnumerable<(Pattern A, Pattern B)> Grooves()
    {
        // Pairs are ordered, so a bar followed by b and b followed by a both come out. Step
        // strings are unique after Rotations, so a equals b only when a bar meets itself.
        var bars = Rotations();
        foreach (var a in bars)
            foreach (var b in bars)
                if (a == b || (a.Steps.Length == b.Steps.Length && a.SnareLine == b.SnareLine)) yield return (a, b);
    }

    /// <summary>The frames of a groove's kicks and snares over a section's bars, and its kicks off the beat.</summary>
    internal static (List<double> Frames, int OffBeatKicks) Lay(Score score, IReadOnlyList<Groove.Bar> bars, Candidate c)
    {
        // Frames may hold the same value twice, since a B step adds a kick and a snare at one
        // moment.
        var frames = new List<double>();
        var offBeat = 0;
        // The longest bar sets the full length, and the fill goes into the last bar of that
        // length, so a shortened bar at the section's end does not take it.
        var full = bars.Max(b => b.Length);
        var lastFull = -1;
        for (var i = 0; i < bars.Count; i++) if (bars[i].Length == full) lastFull = i;
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            // Bars alternate from the section's first: even indexes play A, odd ones B.
            var strokes = (i % 2 == 0 ? c.A : c.B).Strokes().ToList();
            if (i == lastFull && c.Fill is { } fill)
            {
                // The fill replaces the groove from its start on, kicks included, and its own
                // strokes are snares, so it can only lower the count of off-beat kicks.
                strokes.RemoveAll(s => s.At >= fill.From);
                for (var at = fill.From; at < Units; at += fill.Step) strokes.Add((at, false));
            }
            foreach (var (at, kick) in strokes)
            {
                // Scaled by the full length and not by the bar's own, so a shortened bar is cut
                // off and not squeezed: strokes past its end are dropped.
                var offset = at * full / Units;
                if (offset >= bar.Length) continue;
                // SecondsAt takes the tick to seconds, and the product with the frame rate stays
                // fractional; strokes are not rounded to whole frames.
                frames.Add(score.SecondsAt(bar.Tick + offset) * Define._fps);
                // A beat is 12 units. The kick on step 6 of "rock, and of 2" lies at 18, and 18 %
                // 12 is 6, so it counts. Strokes cut off above are not counted.
                if (kick && at % (Units / 4) != 0) offBeat++;
            }
        }
        frames.Sort();
        return (frames, offBeat);
    }

    /// <summary>The volleys met (within the sync window of a stroke) and the number a random placement would meet.</summary>
    internal static (int Hits, double Expected) Score(List<double> strokes, IReadOnlyList<int> volleys, double from, double to)
    {
        var grid = strokes.ToArray();
        // Share gives a fraction of the volleys; multiplying by their count and rounding brings
        // back the whole number without floating-point residue.
        var hits = (int)Math.Round(SyncCommand.Share(volleys, grid, 0) * volleys.Count);
        // The whole frames in the half-open range from..to: 10.2 to 20 gives 11 through 19, nine
        // frames.
        var first = (int)Math.Ceiling(from);
        var last = (int)Math.Ceiling(to) - 1;
        // Each frame is tested as if it were a lone volley, with the same Share call as the real
        // ones, so chance and hits use one window.
        var near = 0;
        for (var f = first; f <= last; f++)
            if (SyncCommand.Share([f], grid, 0) > 0) near++;
        // With 20 volleys and 300 of 900 frames near a stroke, chance gives about 6.7. Dense
        // grooves raise this figure, which is what ranking by excess holds against them. The
        // divisor is at least 1 for a range without whole frames.
        return (hits, volleys.Count * near / (double)Math.Max(1, last - first + 1));
    }

    /// <summary>
    /// Returns 1 when the score, the trace or the play yields nothing to work on, and 0 otherwise,
    /// even if no section is printed. Bad option values throw OptionException.
    /// </summary>
    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("groove-fit needs --song <namespace>");
        var top = 5;
        if (o.Get("top") is { } t && (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out top) || top < 1))
            throw new OptionException("--top needs a whole number of at least 1");
        var byMet = o.Get("by") switch
        {
            null or "excess" => false,
            "met" => true,
            _ => throw new OptionException("--by takes excess or met"),
        };
        // Infinity lets every candidate through the later limit when the option is not given.
        var maxOffBeat = double.PositiveInfinity;
        if (o.Get("max-off-beat") is { } m && (!double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out maxOffBeat) || maxOffBeat < 0))
            throw new OptionException("--max-off-beat needs a number of at least 0");
        var straight = o.Has("straight");
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var clip = ScoreOption.Load(o, song);
        if (clip == null) return 1;
        List<int>? spawns;
        // A trace replaces the play entirely; only read and format errors are turned into a
        // message and exit code 1, others pass on.
        if (o.Get("trace") is { } tracePath)
        {
            try { spawns = SyncCommand.ReadTrace(tracePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine("zorvane-sim: cannot read the trace " + tracePath + ": " + e.Message);
                return 1;
            }
        }
        else spawns = SyncCommand.Play(song);
        if (spawns == null) return 1;

        var score = clip.Score;
        var groups = SyncCommand.VolleyGroups(spawns);
        var bars = Groove.Bars(score);
        // Built once as a list because every section walks the same pairs.
        var grooves = Grooves().ToList();
        var inv = CultureInfo.InvariantCulture;
        for (var s = 0; s < score.Markers.Count; s++)
        {
            var section = s;
            var own = bars.Where(b => b.Section == section).ToList();
            var from = score.Markers[s].Frame;
            // A section ends at the next marker, the last one at the end of the song's body. The
            // end is exclusive, so a volley exactly on a marker belongs to the section that begins
            // there.
            var to = s + 1 < score.Markers.Count ? score.Markers[s + 1].Frame : score.BodySeconds * Define._fps;
            var volleys = groups.Where(f => f >= from && f < to).ToList();
            if (volleys.Count == 0 || own.Count == 0) continue;
            var label = score.Markers[s].Label;
            // Tests the longest bar, so a 4/4 section with a shortened bar still qualifies. The
            // 48-unit patterns assume four quarters.
            if (own.Max(b => b.Length) != 4 * ScoreParser.TicksPerQuarter)
            {
                Console.WriteLine(string.Format(inv, "{0,-14} {1} volleys: not in 4/4, left out", label, volleys.Count));
                continue;
            }

            // Strokes up to one sync window before the marker are included, since they can still
            // meet a volley on the section's first frames.
            var written = WrittenStrokes(score, from, to);
            var (writtenHits, writtenExpected) = Score(written, volleys, from, to);
            Console.WriteLine(string.Format(inv, "{0,-14} {1} volleys in {2} bars; the score's drums meet {3} (chance {4:0.0})",
                label, volleys.Count, own.Count, writtenHits, writtenExpected));
            var ranked = new List<(Candidate C, int Hits, double Expected, int OffBeat)>();
            // Only what the section's grid allows: no triplet feel where it declares sixteenths alone.
            bool Fits(IEnumerable<int> at) => at.All(u => score.OnGrid(own[0].Tick + u * own[0].Length / Units) && (!straight || u % (Units / 16) == 0));
            // Both bars must fit the grid, then each fill on its own. The added null tries the
            // groove without a fill. The fill's stroke count is rounded up: (48 - 36 + 3 - 1) / 3
            // is 4. With --straight a position must be a multiple of 3, so the triplet gallop's
            // snare at 8 rules it out.
            foreach (var (a, b) in grooves.Where(g => Fits(g.A.Strokes().Select(x => x.At)) && Fits(g.B.Strokes().Select(x => x.At))))
                foreach (var fill in Fills.Where(f => Fits(Enumerable.Range(0, (Units - f.From + f.Step - 1) / f.Step).Select(k => f.From + k * f.Step)))
                             .Prepend(null))
                {
                    var c = new Candidate(a, b, fill);
                    var (frames, offBeat) = Lay(score, own, c);
                    var (hits, expected) = Score(frames, volleys, from, to);
                    // The small tolerance keeps a candidate whose average equals the limit from
                    // being lost to floating-point error.
                    if (offBeat / (double)own.Count <= maxOffBeat + 1e-9) ranked.Add((c, hits, expected, offBeat));
                }
            // By excess, 12 met against a chance of 4.5 (7.5 over) beats 14 against 8 (6 over); by
            // met, the order turns round. Ties go to more volleys met, then no fill, fewer strokes
            // and fewer off-beat kicks. The sort is stable, so what is still equal keeps the
            // library's order.
            foreach (var r in ranked.OrderByDescending(r => byMet ? r.Hits : r.Hits - r.Expected).ThenByDescending(r => r.Hits).ThenBy(r => r.C.Fill == null ? 0 : 1).ThenBy(r => r.C.StrokesPerTwoBars)
                         .ThenBy(r => r.OffBeat).Take(top))
                Console.WriteLine(string.Format(inv, "  {0,3} met (chance {1,4:0.0}), {2:0.00} kicks off the beat a bar: {3}  [{4}{5}]",
                    r.Hits, r.Expected, r.OffBeat / (double)own.Count, r.C.Name, r.C.A.Steps, r.C.A == r.C.B ? "" : " " + r.C.B.Steps));
        }
        return 0;
    }

    /// <summary>The frames of the kicks and snares the score's drums voices play in a stretch of the song.</summary>
    private static List<double> WrittenStrokes(Score score, double from, double to) =>
        score.Notes.Where(n => score.Voices[n.Voice].Instrument == ScoreInstrument.Drums && (DrumSound)n.Key is DrumSound.Kick or DrumSound.Snare)
            .Select(n => n.Start * Define._fps).Where(f => f >= from - SyncCommand.Window && f < to).Distinct().Order().ToList();
}
