using Zorvane.Engine.Audio;

namespace Zorvane.Sim;

/// <summary>
/// How much a rhythm voice plays a groove: per marked section, the share of its bars that repeat the section's
/// pattern. The pattern is one or two bars: each bar is compared with the bar heard most often at its place in a
/// two-bar cycle (a one-bar groove is the case where both places agree), so fills and breaks are what does not repeat.
/// </summary>
internal static class Groove
{
    /// <summary>A bar of the music: its start and length in ticks (a bar cut by a new meter or the end is shorter) and its section.</summary>
    internal readonly record struct Bar(long Tick, long Length, int Section);

    /// <summary>Per section (the part before the first marker is section -1's, left out when empty), repeating bars and bars.</summary>
    internal readonly record struct SectionShare(string Label, int Repeating, int Bars);

    /// <summary>The bars of the score from the meters' bar lines, each given to the section its bar line falls in.</summary>
    internal static List<Bar> Bars(Score score)
    {
        var end = (long)Math.Round(score.TickAt(score.BodySeconds));
        var meters = score.Meters.Count > 0 ? score.Meters : [new ScoreMeter(0, 4 * ScoreParser.TicksPerQuarter)];
        var markerTicks = score.Markers.Select(m => (long)Math.Round(m.Beat * ScoreParser.TicksPerQuarter)).ToArray();
        var bars = new List<Bar>();
        for (var i = 0; i < meters.Count; i++)
        {
            var to = i + 1 < meters.Count ? meters[i + 1].Tick : end;
            for (var t = meters[i].Tick; t < to; t += meters[i].BarTicks)
            {
                var section = -1;
                while (section + 1 < markerTicks.Length && markerTicks[section + 1] <= t) section++;
                bars.Add(new Bar(t, Math.Min(meters[i].BarTicks, to - t), section));
            }
        }
        return bars;
    }

    /// <summary>
    /// What a voice plays in a bar: each onset's place in the bar with its accent, and for drums which drum. A chord
    /// is one onset for a pitched voice, whose groove is its rhythm (its pitches follow the chords). A crash marks a
    /// phrase start: it counts as the hat it stands in for.
    /// </summary>
    internal static string[] Strokes(Score score, int voice, Bar bar)
    {
        var drums = score.Voices[voice].Instrument == ScoreInstrument.Drums;
        var set = new SortedSet<(long Offset, int Key, bool Accent)>();
        foreach (var n in score.Notes)
            if (n.Voice == voice && n.Tick >= bar.Tick && n.Tick < bar.Tick + bar.Length)
                set.Add((n.Tick - bar.Tick, !drums ? 0 : (DrumSound)n.Key == DrumSound.Crash ? (int)DrumSound.Hat : n.Key, n.Accent));
        return set.Select(s => s.Offset + ":" + s.Key + (s.Accent ? "!" : "")).ToArray();
    }

    /// <summary>Per section where the voice plays, the bars that repeat the section's pattern (see the class).</summary>
    internal static List<SectionShare> Shares(Score score, int voice)
    {
        var bars = Bars(score);
        var result = new List<SectionShare>();
        foreach (var section in bars.Select(b => b.Section).Distinct())
        {
            var own = bars.Where(b => b.Section == section).ToList();
            var strokes = own.Select(b => Strokes(score, voice, b)).ToList();
            if (strokes.All(s => s.Length == 0)) continue;
            var full = own.Select(b => b.Length).Max();
            var repeating = 0;
            for (var place = 0; place < 2; place++)
            {
                // The pattern at this place: the full bar heard most often there (the first of equals).
                var candidates = Enumerable.Range(0, own.Count).Where(i => i % 2 == place && own[i].Length == full).ToList();
                if (candidates.Count == 0) candidates = Enumerable.Range(0, own.Count).Where(i => i % 2 == place).ToList();
                if (candidates.Count == 0) continue;
                var pattern = candidates.GroupBy(i => string.Join(" ", strokes[i]))
                    .OrderByDescending(g => g.Count()).ThenBy(g => g.First()).First().Key.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                for (var i = place; i < own.Count; i += 2)
                {
                    // A bar cut short repeats the pattern when it plays the pattern's strokes up to its end.
                    var heard = pattern.Where(p => long.Parse(p[..p.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture) < own[i].Length);
                    if (heard.SequenceEqual(strokes[i])) repeating++;
                }
            }
            result.Add(new SectionShare(section < 0 ? "(start)" : score.Markers[section].Label, repeating, own.Count));
        }
        return result;
    }

    /// <summary>Per section where the voice strikes a snare, its snare strokes per bar (a cut bar counted by its length).</summary>
    internal static List<(string Label, double PerBar)> SnaresPerBar(Score score, int voice)
    {
        var result = new List<(string, double)>();
        foreach (var group in Bars(score).GroupBy(b => b.Section))
        {
            var count = 0;
            var bars = 0.0;
            foreach (var bar in group)
            {
                bars += bar.Length / (double)Math.Max(bar.Length, group.Max(b => b.Length));
                foreach (var n in score.Notes)
                    if (n.Voice == voice && n.Tick >= bar.Tick && n.Tick < bar.Tick + bar.Length && (DrumSound)n.Key == DrumSound.Snare) count++;
            }
            if (count > 0) result.Add((group.Key < 0 ? "(start)" : score.Markers[group.Key].Label, count / bars));
        }
        return result;
    }
}
