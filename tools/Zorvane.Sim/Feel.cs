using System.Globalization;
using Zorvane.Engine.Audio;

namespace Zorvane.Sim;

/// <summary>
/// Whether a section's voices share one feel: drums or bass that swing (the offbeat eighth played late, on the last
/// triplet of the beat) under a lead that plays straight eighths clash, since the same offbeat is heard in two
/// places. Even triplets, rolls and ruffs are not swing: they also strike the middle of the beat.
/// </summary>
internal static class Feel
{
    /// <summary>A rhythm voice swings when at least this share of its onsets lies on the last triplet of a beat...</summary>
    public const double SwingMin = 0.25;

    /// <summary>...at least this many such onsets a beat (a pickup stroke now and then is no swing)...</summary>
    public const double SwingPerBeatMin = 0.5;

    /// <summary>...and fewer than this many onsets per such onset on the middle triplet or the straight offbeat.</summary>
    public const double SwingEvenMax = 0.5;

    /// <summary>A lead plays straight when at least this share of its onsets lies between the beats on the sixteenth grid...</summary>
    public const double StraightMin = 0.2;

    /// <summary>...and under this share on triplet places (a single triplet figure does not make it swing).</summary>
    public const double LeadTripletMax = 0.1;

    /// <summary>
    /// A voice's onsets in a section: how many, and the shares on the last triplet of a beat, on its middle triplet
    /// or straight offbeat, on any sixteenth-triplet place off the sixteenth grid, and on the sixteenth grid off the
    /// beat; and the onsets on the last triplet per beat of the section.
    /// </summary>
    internal readonly record struct Places(int Onsets, double Late, double Even, double Triplet, double Straight, double LatePerBeat)
    {
        public bool Swings => Late >= SwingMin && LatePerBeat >= SwingPerBeatMin && Even < SwingEvenMax * Late;
        public bool PlaysStraight => Straight >= StraightMin && Triplet < LeadTripletMax;
    }

    /// <summary>Per section where a lead and a drums or bass voice play: each such voice's places, and whether they clash.</summary>
    internal sealed record Section(string Label, List<(string Voice, ScoreInstrument Instrument, Places Places)> Voices)
    {
        public IEnumerable<string> Swinging => Voices.Where(v => v.Instrument != ScoreInstrument.Lead && v.Places.Swings).Select(v => v.Voice);
        public IEnumerable<string> Straight => Voices.Where(v => v.Instrument == ScoreInstrument.Lead && v.Places.PlaysStraight).Select(v => v.Voice);
        public bool Clash => Swinging.Any() && Straight.Any();

        public string Describe() => string.Format(CultureInfo.InvariantCulture, "{0,-14} {1}: {2}", Label,
            string.Join(", ", Voices.Select(v => v.Instrument == ScoreInstrument.Lead
                ? string.Format(CultureInfo.InvariantCulture, "{0} straight {1:0}% triplets {2:0}%", v.Voice, 100 * v.Places.Straight, 100 * v.Places.Triplet)
                : string.Format(CultureInfo.InvariantCulture, "{0} late triplet {1:0}% even offbeat {2:0}%", v.Voice, 100 * v.Places.Late, 100 * v.Places.Even))),
            Clash ? "CLASH: " + string.Join(" and ", Swinging) + " swing under a straight " + string.Join(" and ", Straight)
                : Swinging.Any() ? "one feel (swung)" : "one feel");
    }

    /// <summary>The sections (as <see cref="Groove.Bars"/> gives them) in which a lead and a drums or bass voice both play.</summary>
    internal static List<Section> Sections(Score score)
    {
        var bars = Groove.Bars(score);
        var starts = bars.Select(b => b.Tick).ToArray();
        // Each voice's onsets once (a chord or a stroke of several drums is one), as offsets from their bar line.
        var onsets = new Dictionary<(int Section, int Voice), Dictionary<long, long>>();
        foreach (var n in score.Notes)
        {
            if (score.Voices[n.Voice].Instrument is not (ScoreInstrument.Lead or ScoreInstrument.Drums or ScoreInstrument.Bass)) continue;
            var i = Array.BinarySearch(starts, n.Tick);
            if (i < 0) i = ~i - 1;
            if (i < 0 || n.Tick >= bars[i].Tick + bars[i].Length) continue;
            var key = (bars[i].Section, n.Voice);
            if (!onsets.TryGetValue(key, out var own)) onsets[key] = own = new Dictionary<long, long>();
            own[n.Tick] = n.Tick - bars[i].Tick;
        }

        var result = new List<Section>();
        foreach (var section in bars.Select(b => b.Section).Distinct())
        {
            var beats = bars.Where(b => b.Section == section).Sum(b => b.Length) / (double)ScoreParser.TicksPerQuarter;
            var voices = new List<(string, ScoreInstrument, Places)>();
            for (var v = 0; v < score.Voices.Count; v++)
                if (onsets.TryGetValue((section, v), out var own)) voices.Add((score.Voices[v].Name, score.Voices[v].Instrument, Of(own.Values, beats)));
            if (voices.Any(v => v.Item2 == ScoreInstrument.Lead) && voices.Any(v => v.Item2 != ScoreInstrument.Lead))
                result.Add(new Section(section < 0 ? "(start)" : score.Markers[section].Label, voices));
        }
        return result;
    }

    /// <summary>The places of onsets within their beats, from their offsets to the bar line (a quarter a beat), over <paramref name="beats"/> beats.</summary>
    internal static Places Of(IReadOnlyCollection<long> offsets, double beats)
    {
        if (offsets.Count == 0) return default;
        const long beat = ScoreParser.TicksPerQuarter, sixteenth = beat / 4, sixteenthTriplet = beat / 6;
        int late = 0, even = 0, triplet = 0, straight = 0;
        foreach (var o in offsets)
        {
            var inBeat = o % beat;
            if (inBeat == 2 * beat / 3) late++;
            if (inBeat == beat / 3 || inBeat == beat / 2) even++;
            if (inBeat % sixteenthTriplet == 0 && inBeat % sixteenth != 0) triplet++;
            if (inBeat % sixteenth == 0 && inBeat != 0) straight++;
        }
        double n = offsets.Count;
        return new Places(offsets.Count, late / n, even / n, triplet / n, straight / n, late / Math.Max(1, beats));
    }
}
