/*
 * Measures a rendered song and judges it against fixed goals for drums, feel, lead, width, peaks,
 * clicks, voice levels and build. Execute loads the score, and Analyse renders it many times
 * through SynthSong: filtered to one sound or instrument by Solo, one note at a time by Alone, and
 * whole by Whole and Master. The renders are reduced to figures by spectrum, level, loudness and
 * ending helpers. Each goal adds a line to the report, and a failed one also adds its name, from
 * which Execute builds the closing verdict.
 */
using System.Globalization;
using System.Numerics;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Engine.Audio;

namespace Zorvane.Sim;

/// <summary>
/// Measures a song's rendered sound against what the genre asks of it: drums with body and crack, a lead on top,
/// width, a loudness that builds, no clipping and no clicks. Renders the whole mix and, for the drums and the
/// lead, single sounds and voices alone.
/// </summary>
internal static class MixCommand
{
    public static readonly SimCommand Command = new("mix", """
          mix --song <namespace> [--score FILE]
              Renders the song's score (as render does) and measures it: the share of the snare's energy at 150-250 Hz
              and at 1-5 kHz, of the hats' at 6-12 kHz, of the kick's below 150 Hz and the kicks on a beat of the
              tempo map (+-2 frames); the lead's level and pitch against the chords (soft voices); the side/mid
              ratio and the left/right correlation; the loudness of every marked section (10 s windows without
              markers); the peak, the samples at full scale and the largest jump between two samples; whether a
              section's drums or bass swing (a quarter of their onsets on triplet places) under a lead in straight
              eighths (see sync). Each goal is
              marked ok or FAIL; the last line is `mix <namespace> pass` or `mix <namespace> fail <goals>`.
        """, [], ["song", "score"], Execute);

    /// <summary>
    /// Frames per render block and points per spectrum. It must be a power of two for Transform,
    /// and it is also the time step of BlockPower, so changing it shifts section levels and the
    /// silence test as well.
    /// </summary>
    private const int Fft = 4096;

    // Goals. A snare needs both its body and its crack; hats sit in their band; the kick marks the beat.
    public const double SnareBodyMin = 0.15, SnareCrackMin = 0.25, HatBandMin = 0.5, KickLowMin = 0.6, KickOnBeatMin = 0.75;
    /// <summary>
    /// Decibel goals compare amplitudes: 3 dB is a ratio of about 1.41 and -10 dB one of about
    /// 0.32. ClickEdge is a plain fraction of a note's peak.
    /// </summary>
    public const double LeadOverChordsDb = 3, SideMidMinDb = -10, CorrelationMax = 0.85, BuildRangeDb = 6, ClickEdge = 0.05;
    public const double TruePeakMaxDb = -1, VoiceUnderMixMaxDb = -15;
    /// <summary>
    /// Counts distinct 2 dB steps among the section levels, not sections.
    /// </summary>
    public const int LevelsMin = 3;

    /// <summary>
    /// A song that misses its goals still returns 0; the verdict is in the last printed line. Only
    /// a score that does not load gives 1.
    /// </summary>
    public static int Execute(Options o)
    {
        var song = o.Get("song") ?? throw new OptionException("mix needs --song <namespace>");
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var clip = ScoreOption.Load(o, song);
        if (clip == null) return 1;
        var report = Analyse(clip.Score);
        foreach (var line in report.Lines) Console.WriteLine(line);
        Console.WriteLine(report.Failed.Count == 0 ? "mix " + song + " pass" : "mix " + song + " fail " + string.Join(",", report.Failed));
        return 0;
    }

    /// <summary>
    /// Lines are in print order and hold measurements as well as goals; Failed holds just the names
    /// of missed goals, in the order they were checked.
    /// </summary>
    public sealed record Report(List<string> Lines, List<string> Failed);

    public static Report Analyse(Score score)
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        var failed = new List<string>();
        void Goal(string name, bool ok, string text)
        {
            lines.Add(string.Format(inv, "{0,-4} {1,-14} {2}", ok ? "ok" : "FAIL", name, text));
            if (!ok) failed.Add(name);
        }

        // Drums, one sound at a time over the whole song.
        bool IsDrum(ScoreNote n, DrumSound s) => score.Voices[n.Voice].Instrument == ScoreInstrument.Drums && (DrumSound)n.Key == s;
        // Shares come back in the order of the bands given. The band above 16 kHz is only reported
        // and plays no part in the goal.
        var snare = Bands(Solo(score, n => IsDrum(n, DrumSound.Snare)), (150, 250), (1000, 5000), (16000, 24000));
        var hats = Bands(Solo(score, n => IsDrum(n, DrumSound.Hat) || IsDrum(n, DrumSound.OpenHat)), (6000, 12000), (16000, 24000));
        var kick = Bands(Solo(score, n => IsDrum(n, DrumSound.Kick)), (20, 150));
        // A total of zero means the solo render is silent, so a song without snares fails the
        // goal; the hats below work the same way.
        if (snare.Total > 0)
            Goal("snare", snare.Share[0] >= SnareBodyMin && snare.Share[1] >= SnareCrackMin,
                string.Format(inv, "150-250 Hz {0:P0}, 1-5 kHz {1:P0}, above 16 kHz {2:P1}", snare.Share[0], snare.Share[1], snare.Share[2]));
        else Goal("snare", false, "no snare");
        if (hats.Total > 0)
            Goal("hats", hats.Share[0] >= HatBandMin, string.Format(inv, "6-12 kHz {0:P0}, above 16 kHz {1:P1}", hats.Share[0], hats.Share[1]));
        else Goal("hats", false, "no hats");
        var kicks = score.Notes.Where(n => IsDrum(n, DrumSound.Kick)).Select(n => n.Start).ToArray();
        // The window is two frames of a sixtieth of a second, about 33 ms to either side of a
        // beat. No kicks gives 0 and fails the goal.
        var onBeat = kicks.Length == 0 ? 0 : kicks.Count(t => NearBeat(score.BeatSeconds, t, 2.0 / 60)) / (double)kicks.Length;
        Goal("kick", kicks.Length > 0 && kick.Share[0] >= KickLowMin && onBeat >= KickOnBeatMin,
            string.Format(inv, "below 150 Hz {0:P0}, {1} kicks, on a beat {2:P0}", kick.Share[0], kicks.Length, onBeat));

        // One feel per section: no swung drums or bass under a lead in straight eighths.
        var clashes = Feel.Sections(score).Where(s => s.Clash).ToList();
        // One clashing section is enough to fail, and the text names each with what swings in it.
        Goal("feel", clashes.Count == 0, clashes.Count == 0 ? "the drums, bass and lead of every section share one feel (straight or swung)" :
            "swung rhythm under a straight lead in " + string.Join(", ", clashes.Select(c => c.Label + " (" + string.Join(" and ", c.Swinging) + ")")));

        // The lead against the chords: louder where both play, and above them.
        var lead = Level(Solo(score, n => score.Voices[n.Voice].Instrument == ScoreInstrument.Lead));
        var chords = Level(Solo(score, n => score.Voices[n.Voice].Instrument == ScoreInstrument.Soft));
        var leadNotes = score.Notes.Where(n => score.Voices[n.Voice].Instrument == ScoreInstrument.Lead).ToArray();
        // The voice's transposition is added, so the medians compare sounding pitches and not
        // written ones.
        var chordKeys = score.Notes.Where(n => score.Voices[n.Voice].Instrument == ScoreInstrument.Soft).Select(n => (double)n.Key + score.Voices[n.Voice].Transpose).ToArray();
        var leadKeys = leadNotes.Select(n => (double)n.Key + score.Voices[n.Voice].Transpose).ToArray();
        var over = Db(lead.Rms) - Db(chords.Rms);
        // NaN when either side has no notes. A comparison with NaN is false, so the goal fails
        // then, even though the level difference alone would pass when only the chords are
        // missing.
        var above = leadKeys.Length > 0 && chordKeys.Length > 0 ? Median(leadKeys) - Median(chordKeys) : double.NaN;
        var accents = leadNotes.Length == 0 ? 0 : leadNotes.Count(n => n.Accent) / (double)leadNotes.Length;
        Goal("lead", over >= LeadOverChordsDb && above > 0,
            string.Format(inv, "{0:+0.0;-0.0} dB over the chords, median {1:+0;-0} semitones above them, accented notes {2:P0}", over, above, accents));

        // The whole mix.
        var mix = Whole(score);
        // For a mix with identical channels the side level is zero, which Db floors at -240, so
        // the width goal fails.
        var sideMid = Db(mix.SideRms) - Db(mix.MidRms);
        Goal("width", sideMid >= SideMidMinDb && mix.Correlation <= CorrelationMax,
            string.Format(inv, "side/mid {0:0.0} dB, left/right correlation {1:0.000}", sideMid, mix.Correlation));
        Goal("clipping", mix.FullScale == 0 && mix.Peak < 0.999,
            string.Format(inv, "peak {0:0.0000} ({1:0.00} dBFS), samples at full scale {2}", mix.Peak, Db(mix.Peak), mix.FullScale));
        // A click is a sound that starts or stops on a step. Mixing and the limiter add none, so it is enough that every
        // kind of note of the song, alone, begins and ends at silence.
        var worst = (Share: 0.0, What: "");
        foreach (var probe in Probes(score))
        {
            var one = probe;
            var (first, last, peak) = Edges(Alone(score, one));
            // The louder edge against the note's own peak, so quiet notes are judged as strictly
            // as loud ones: an edge of 0.03 on a peak of 0.5 is 6%, over the 5% limit. A silent
            // note counts as 0.
            var share = peak > 0 ? Math.Max(first, last) / peak : 0;
            if (share > ClickEdge) lines.Add(string.Format(inv, "     {0} {1}: first {2:P0}, last {3:P0} of its peak", score.Voices[probe.Voice].Name,
                score.Voices[probe.Voice].Instrument == ScoreInstrument.Drums ? ((DrumSound)probe.Key).ToString() : "note " + probe.Key, first / peak, last / peak));
            // At equal shares the later note wins, so a name is reported even when every share is
            // 0.
            if (share >= worst.Share) worst = (share, score.Voices[probe.Voice].Name + " " + (score.Voices[probe.Voice].Instrument == ScoreInstrument.Drums ? ((DrumSound)probe.Key).ToString() : "note " + probe.Key));
        }
        Goal("clicks", worst.Share <= ClickEdge,
            string.Format(inv, "every kind of note starts and ends within {0:P1} of its peak (worst {1})", worst.Share, worst.What));

        // The master as a player hears it: true peak, loudness, its range, and how the last chord dies away.
        var master = Master(score);
        Goal("truepeak", master.TruePeakDb <= TruePeakMaxDb, string.Format(inv, "true peak {0:0.00} dBTP (4x oversampled)", master.TruePeakDb));
        lines.Add(string.Format(inv, "     integrated loudness {0:0.0} LUFS, loudness range {1:0.0} LU", master.IntegratedLufs, master.RangeLu));
        lines.Add(string.Format(inv, "     ending: {0}", master.Ending));
        lines.Add(string.Format(inv, "     length {0} samples ({1:0.000} s), the body {2:0.000} s", new SynthSong(score).Length, new SynthSong(score).Length / (double)SynthSong.SampleRate, score.BodySeconds));
        // Every element costs a full solo render, so the list is kept for the two uses below.
        var voiceLevels = VoiceLevels(score, master).ToList();
        foreach (var (name, db) in voiceLevels) lines.Add(string.Format(inv, "     voice {0,-8} {1:+0.0;-0.0} dB against the mix", name, db));
        // Without voices to compare, no goal is recorded, neither passed nor failed.
        if (voiceLevels.Count > 0)
        {
            var quietest = voiceLevels.MinBy(v => v.Db);
            Goal("voices", quietest.Db >= VoiceUnderMixMaxDb, string.Format(inv, "the quietest voice {0} {1:+0.0;-0.0} dB against the mix", quietest.Name, quietest.Db));
        }

        // Loudness by section: it should span several levels and peak late.
        var sections = Sections(score);
        var levels = sections.Select(s => (s.Label, s.Start, Db(mix.RmsBetween(s.Start, s.End)))).Where(s => !double.IsInfinity(s.Item3)).ToList();
        foreach (var (label, start, db) in levels) lines.Add(string.Format(inv, "     {0,-14} {1,7:0.0} s {2,6:0.0} dB", label, start, db));
        if (levels.Count > 0)
        {
            var loudest = levels.MaxBy(s => s.Item3);
            var range = loudest.Item3 - levels.Min(s => s.Item3);
            // Rounds half the level, so each whole number spans 2 dB. Levels of -20.4, -18.9 and
            // -14 dB become -10, -9 and -7: three levels over a range of 6.4 dB.
            var distinct = levels.Select(s => Math.Round(s.Item3 / 2)).Distinct().Count();
            // The loudest section must begin at or after the middle of the body; where it ends
            // does not matter.
            var late = loudest.Start >= score.BodySeconds * 0.5;
            Goal("build", range >= BuildRangeDb && distinct >= LevelsMin && late,
                string.Format(inv, "range {0:0.0} dB over {1} levels (2 dB steps), loudest {2} at {3:0.0} s of {4:0.0} s", range, distinct, loudest.Label, loudest.Start, score.BodySeconds));
        }
        return new Report(lines, failed);
    }

    public sealed record MasterStats(double TruePeakDb, double IntegratedLufs, double RangeLu, double Rms, string Ending, double DecaySeconds, double SteepestDb);

    /// <summary>The whole mix in memory, then the figures of a finished master.</summary>
    private static MasterStats Master(Score score)
    {
        var song = new SynthSong(score);
        var frames = (int)song.Length;
        var mix = new float[frames * 2];
        // Rendered in consecutive blocks from the start into one interleaved left/right array,
        // hence the doubled offsets.
        for (var from = 0; from < frames; from += Fft)
        {
            var n = Math.Min(Fft, frames - from);
            song.Render(from, mix.AsSpan(from * 2, n * 2));
        }
        var (lufs, range) = Loudness(mix);
        // The latest start among the notes, found by value, so it does not rely on their order.
        var last = score.Notes.Length == 0 ? 0 : score.Notes.Max(n => n.Start);
        var (ending, decay, steepest) = Ending(mix, last);
        return new MasterStats(Db(TruePeak(mix)), lufs, range, Rms(mix), ending, decay, steepest);
    }

    private static double Rms(float[] mix)
    {
        // Over the 4096-frame blocks that sound at all, as Level measures a voice.
        double sum = 0;
        long count = 0;
        for (var from = 0; from < mix.Length; from += Fft * 2)
        {
            var to = Math.Min(mix.Length, from + Fft * 2);
            double s = 0;
            for (var i = from; i < to; i++) s += mix[i] * (double)mix[i];
            // A mean square of 1e-8 is an amplitude of 0.0001, or -80 dB. Quieter blocks count as
            // rests and enter neither the sum nor the count.
            if (s / (to - from) < 1e-8) continue;
            sum += s;
            count += to - from;
        }
        return count == 0 ? 0 : Math.Sqrt(sum / count);
    }

    /// <summary>The peak between the samples too: each channel upsampled four times with a windowed sinc (12 taps a side).</summary>
    internal static double TruePeak(float[] mix)
    {
        const int side = 12, factor = 4;
        // Row 0 stays empty, because phase 0 is the sample itself, which the loop below reads
        // directly.
        var kernel = new double[factor, 2 * side];
        for (var ph = 1; ph < factor; ph++)
            for (var k = 0; k < 2 * side; k++)
            {
                // For phase 1, taps 11 and 12 lie at -0.25 and 0.75: the point sits a quarter of
                // the way from one sample to the next.
                var x = k - side + 1 - ph / (double)factor; // distance from the tap to the point between the samples
                // A raised cosine that would reach zero at 12.5 samples. The farthest tap is 11.75
                // away, so every tap keeps some weight.
                var w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (side + 0.5));
                kernel[ph, k] = (Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x)) * w;
            }
        var frames = mix.Length / 2;
        double peak = 0;
        for (var c = 0; c < 2; c++)
            for (var i = 0; i < frames; i++)
            {
                // The samples themselves take part, so the result is never below the plain sample
                // peak.
                peak = Math.Max(peak, Math.Abs(mix[2 * i + c]));
                for (var ph = 1; ph < factor; ph++)
                {
                    double v = 0;
                    for (var k = 0; k < 2 * side; k++)
                    {
                        // The taps run from 11 samples before i to 12 after it. Beyond either end
                        // the mix counts as silence; the cast to uint turns a negative index into
                        // a huge one, so one comparison covers both ends.
                        var j = i - side + 1 + k;
                        if ((uint)j < (uint)frames) v += mix[2 * j + c] * kernel[ph, k];
                    }
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        return peak;
    }

    /// <summary>
    /// Integrated loudness (K-weighted, 400 ms blocks every 100 ms, gated at -70 LUFS and 10 LU under the mean) and the
    /// loudness range (3 s windows every 100 ms, gated at -70 LUFS and 20 LU under the mean, the 10th to 95th percentile).
    /// </summary>
    internal static (double Lufs, double RangeLu) Loudness(float[] mix)
    {
        var frames = mix.Length / 2;
        const int hop = SynthSong.SampleRate / 10;
        // Mean square of the K-weighted channels, summed, per 100 ms step.
        var steps = new double[frames / hop];
        for (var c = 0; c < 2; c++)
        {
            // The filter memory starts at zero for each channel, so the right one does not inherit
            // the left one's state.
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0;
            for (var i = 0; i < steps.Length * hop; i++)
            {
                double x = mix[2 * i + c];
                // First of two cascaded filters, the shelf of the K-weighting; its output feeds
                // the high-pass below. The coefficients are fixed numbers for 48 kHz and do not
                // follow SampleRate.
                var y = 1.53512485958697 * x - 2.69169618940638 * x1 + 1.19839281085285 * x2 + 1.69065929318241 * y1 - 0.73248077421585 * y2;
                var z = y - 2 * y1 + y2 + 1.99004745483398 * z1 - 0.99007225036621 * z2;
                (x2, x1, y2, y1, z2, z1) = (x1, x, y1, y, z1, z);
                // Dividing by the step length as it adds makes each entry a mean square, and both
                // channels add into the same entry, so equal channels read about 3 dB above one
                // alone.
                steps[i / hop] += z * z / hop;
            }
        }
        // The floor inside the logarithm keeps silence finite, at about -200.7.
        static double Lk(double power) => -0.691 + 10 * Math.Log10(Math.Max(power, 1e-20));
        // Windows overlap, each starting one 100 ms step after the last. A mix shorter than the
        // width gives an empty list.
        List<double> Windows(int width)
        {
            var list = new List<double>();
            for (var i = 0; i + width <= steps.Length; i++)
            {
                double p = 0;
                for (var j = 0; j < width; j++) p += steps[i + j];
                list.Add(p / width);
            }
            return list;
        }
        // Four steps make a 400 ms block. If all are below the absolute gate, the mix counts as
        // silent and the method returns negative infinity with a range of 0.
        var blocks = Windows(4).Where(p => Lk(p) > -70).ToList();
        if (blocks.Count == 0) return (double.NegativeInfinity, 0);
        // The mean is taken over powers and only then turned into decibels; averaging decibels
        // would give quiet blocks too much weight.
        var gate = Lk(blocks.Average()) - 10;
        var lufs = Lk(blocks.Where(p => Lk(p) > gate).DefaultIfEmpty(0).Average());
        // Thirty steps make 3 s, so a shorter song has a loudness but a range of 0.
        var shortTerm = Windows(30).Where(p => Lk(p) > -70).ToList();
        if (shortTerm.Count == 0) return (lufs, 0);
        var rangeGate = Lk(shortTerm.Average()) - 20;
        var kept = shortTerm.Where(p => Lk(p) > rangeGate).Select(Lk).Order().ToArray();
        // Takes the nearest rank without interpolation: of 101 values, 0.95 picks index 95 and
        // 0.10 picks index 10. The list is not empty here, since the loudest window lies at or
        // above the mean and so over the gate.
        double Percentile(double q) => kept[(int)Math.Round(q * (kept.Length - 1))];
        return (lufs, Percentile(0.95) - Percentile(0.10));
    }

    /// <summary>
    /// EndingFloorDb is relative to the loudest window after the last onset, not to full scale.
    /// </summary>
    public const double EndingStep = 0.05, EndingFloorDb = -60, EndingDecayMin = 1.5, EndingSteepestDb = 3;

    /// <summary>
    /// How the song dies away after its last onset: the level in 50 ms windows from the loudest of its first half
    /// second down to 60 dB under it, the time that takes and the steepest fall between two windows (the song's end
    /// counts as a fall to silence).
    /// </summary>
    internal static (string Text, double DecaySeconds, double SteepestDb) Ending(float[] mix, double lastOnsetSeconds)
    {
        var step = (int)(EndingStep * SynthSong.SampleRate);
        var first = (int)(lastOnsetSeconds * SynthSong.SampleRate);
        var levels = new List<double>();
        // Only whole 50 ms windows are measured. When the last onset is closer to the end than
        // that, there are none and the method reports no ending.
        for (var from = first; from + step <= mix.Length / 2; from += step)
        {
            double s = 0;
            for (var i = from; i < from + step; i++) s += (mix[2 * i] * (double)mix[2 * i] + mix[2 * i + 1] * (double)mix[2 * i + 1]) * 0.5;
            // The sum is already a power, the mean of both channels, so the factor is 10 and not
            // the 20 that Db uses.
            levels.Add(10 * Math.Log10(Math.Max(s / step, 1e-20)));
        }
        if (levels.Count == 0) return ("no ending", 0, double.PositiveInfinity);
        var top = 0;
        // Looks through the first ten windows, half a second, since a note may swell after its
        // onset. The first of equal levels is kept.
        for (var i = 1; i < Math.Min(levels.Count, 10); i++) if (levels[i] > levels[top]) top = i;
        var floor = levels[top] + EndingFloorDb;
        var steepest = 0.0;
        var reached = -1;
        for (var i = top + 1; i < levels.Count; i++)
        {
            // The lower level is held at the floor, so a drop into silence counts only down to 60
            // dB under the top. With a top of -12 the floor is -72, and a fall from -40 to -200
            // counts as 32 dB.
            steepest = Math.Max(steepest, levels[i - 1] - Math.Max(levels[i], floor));
            if (levels[i] <= floor) { reached = i; break; }
        }
        var inv = CultureInfo.InvariantCulture;
        if (reached < 0)
        {
            // The sound was still above the floor when the song ended, so the rest of the way down
            // counts as one sudden fall.
            steepest = Math.Max(steepest, levels[^1] - floor);
            var decay = (levels.Count - top) * EndingStep;
            return (string.Format(inv, "cut at {0:0.0} dB under the last chord, {1:0.00} s after it, steepest fall {2:0.0} dB in 50 ms", levels[top] - levels[^1], decay, steepest), decay, steepest);
        }
        // Counted in windows: a top at index 1 and the floor reached at 41 give 2.00 s.
        var seconds = (reached - top) * EndingStep;
        return (string.Format(inv, "down 60 dB in {0:0.00} s, steepest fall {1:0.0} dB in 50 ms", seconds, steepest), seconds, steepest);
    }

    /// <summary>Each voice alone (where it sounds) against the whole mix (where it sounds).</summary>
    private static IEnumerable<(string Name, double Db)> VoiceLevels(Score score, MasterStats master)
    {
        for (var v = 0; v < score.Voices.Count; v++)
        {
            var voice = v;
            if (!score.Notes.Any(n => n.Voice == voice)) continue;
            // A drums voice that plays nothing but Boom is left out, so it can neither appear in
            // the list nor be the quietest voice.
            if (score.Voices[v].Instrument == ScoreInstrument.Drums && score.Notes.Where(n => n.Voice == voice).All(n => (DrumSound)n.Key == DrumSound.Boom)) continue;
            // Both levels skip silent blocks, so a voice that plays only briefly is compared by
            // how loud it is while it sounds.
            yield return (score.Voices[v].Name, Db(Level(Solo(score, n => n.Voice == voice)).Rms) - Db(master.Rms));
        }
    }

    private static bool NearBeat(IReadOnlyList<double> beats, double t, double window)
    {
        // Binary search for the first beat at or after t; the beats must be ascending.
        int lo = 0, hi = beats.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (beats[mid] < t) lo = mid + 1; else hi = mid;
        }
        // The nearest beat is either the one found or the one before it. With beats at 0, 0.5 and
        // 1 and t at 0.52, the search stops at 1, which is too far, but 0.5 is 0.02 away and
        // matches. An empty list gives false.
        return (lo < beats.Count && beats[lo] - t <= window) || (lo > 0 && t - beats[lo - 1] <= window);
    }

    private static double Median(double[] v)
    {
        var s = v.Order().ToArray();
        // For an even count this is the upper of the two middle values: 60, 62, 64, 67 gives 64.
        // The array must not be empty, which the caller checks.
        return s[s.Length / 2];
    }

    /// <summary>
    /// Takes an amplitude, not a power. Zero is floored at -240 dB, so differences of levels stay
    /// finite.
    /// </summary>
    private static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    private static SynthSong Solo(Score score, Func<ScoreNote, bool> keep)
    {
        // Only the notes are filtered; the body and tail keep the song's lengths, so times in a
        // solo render match the whole mix.
        var notes = new List<ScoreNote>();
        foreach (var n in score.Notes) if (keep(n)) notes.Add(n);
        return new SynthSong(score.WithNotes(notes.ToArray(), score.BodySeconds, score.TailSeconds));
    }

    private static IEnumerable<float[]> Blocks(SynthSong song)
    {
        // One buffer is reused for every block, so a caller must finish with a block before asking
        // for the next; collecting the sequence would give the same array many times.
        var buffer = new float[Fft * 2];
        for (long from = 0; from < song.Length; from += Fft)
        {
            var n = (int)Math.Min(Fft, song.Length - from);
            // The last block is usually shorter. Clearing first pads it with silence instead of
            // leaving the end of the previous block in it.
            if (n < Fft) Array.Clear(buffer);
            song.Render(from, buffer.AsSpan(0, n * 2));
            yield return buffer;
        }
    }

    private sealed record BandShares(double Total, double[] Share);

    /// <summary>The share of a render's energy (left plus right) in each band, from the power spectra of Hann-windowed blocks.</summary>
    private static BandShares Bands(SynthSong song, params (double Lo, double Hi)[] bands)
    {
        var re = new double[Fft];
        var im = new double[Fft];
        var energy = new double[bands.Length];
        double total = 0;
        foreach (var b in Blocks(song))
        {
            for (var i = 0; i < Fft; i++)
            {
                // The window fades each block to zero at its edges, so the cut between blocks does
                // not smear energy across the bands.
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Fft);
                // The channels are added before the transform, so sound in opposite phase left and
                // right cancels and does not count.
                re[i] = (b[2 * i] + b[2 * i + 1]) * w;
                im[i] = 0;
            }
            Transform(re, im);
            // Skips bin 0, the constant offset, and the upper half, which mirrors the lower one
            // for real input.
            for (var k = 1; k < Fft / 2; k++)
            {
                var p = re[k] * re[k] + im[k] * im[k];
                total += p;
                var hz = k * (double)SynthSong.SampleRate / Fft;
                // The lower bound is inclusive and the upper exclusive. Bands need not cover the
                // spectrum, so the shares need not add up to 1.
                for (var j = 0; j < bands.Length; j++) if (hz >= bands[j].Lo && hz < bands[j].Hi) energy[j] += p;
            }
        }
        return new BandShares(total, energy.Select(e => total > 0 ? e / total : 0).ToArray());
    }

    private sealed record Levels(double Rms);

    private static Levels Level(SynthSong song)
    {
        // Over the blocks where the render sounds at all, so a voice that rests half the song is not made quieter.
        double sum = 0;
        long count = 0;
        foreach (var b in Blocks(song))
        {
            double s = 0;
            for (var i = 0; i < b.Length; i++) s += b[i] * (double)b[i];
            // The same -80 dB threshold as Rms, so voice levels and the master's level leave out
            // rests alike.
            if (s / b.Length < 1e-8) continue;
            sum += s;
            count += b.Length;
        }
        return new Levels(count == 0 ? 0 : Math.Sqrt(sum / count));
    }

    private sealed class MixStats
    {
        public double Peak, MaxJump, MaxJumpAt, MidRms, SideRms, Correlation;
        public long FullScale;
        /// <summary>
        /// One mean power per block from the start of the song, so a time in seconds converts
        /// straight to an index.
        /// </summary>
        public readonly List<double> BlockPower = new();

        public double RmsBetween(double fromSeconds, double toSeconds)
        {
            // Both ends round down: the block that holds the start counts and the one that holds
            // the end does not, so neighbouring sections share no block. A span that covers none
            // gives 0.
            var a = (int)(fromSeconds * SynthSong.SampleRate / Fft);
            var b = Math.Min(BlockPower.Count, (int)(toSeconds * SynthSong.SampleRate / Fft));
            if (b <= a) return 0;
            double s = 0;
            for (var i = a; i < b; i++) s += BlockPower[i];
            return Math.Sqrt(s / (b - a));
        }
    }

    private static MixStats Whole(Score score)
    {
        var song = new SynthSong(score);
        var m = new MixStats();
        double mid = 0, side = 0, ll = 0, rr = 0, lr = 0;
        float lastL = 0, lastR = 0;
        long frame = 0;
        foreach (var b in Blocks(song))
        {
            double power = 0;
            for (var i = 0; i < Fft; i++, frame++)
            {
                var l = b[2 * i];
                var r = b[2 * i + 1];
                var peak = Math.Max(Math.Abs(l), Math.Abs(r));
                if (peak > m.Peak) m.Peak = peak;
                // Tests the value as a 16-bit sample, clamped and rounded, and counts each channel
                // separately, so one frame can add two.
                if (Math.Abs(Math.Round(Math.Clamp(l, -1f, 1f) * 32767f)) >= 32767) m.FullScale++;
                if (Math.Abs(Math.Round(Math.Clamp(r, -1f, 1f) * 32767f)) >= 32767) m.FullScale++;
                // The previous values start at 0 and carry over from block to block, so a step at
                // the very start and one across a block border are both seen.
                var jump = Math.Max(Math.Abs(l - lastL), Math.Abs(r - lastR));
                if (jump > m.MaxJump)
                {
                    m.MaxJump = jump;
                    m.MaxJumpAt = frame / (double)SynthSong.SampleRate;
                }
                (lastL, lastR) = (l, r);
                // Mid is what the channels share and side is where they differ; their ratio is the
                // width that Analyse reports.
                var mm = (l + r) * 0.5;
                var ss = (l - r) * 0.5;
                mid += mm * mm;
                side += ss * ss;
                ll += l * (double)l;
                rr += r * (double)r;
                lr += l * (double)r;
                power += (l * (double)l + r * (double)r) * 0.5;
            }
            m.BlockPower.Add(power / Fft);
        }
        var frames = Math.Max(1, frame);
        m.MidRms = Math.Sqrt(mid / frames);
        m.SideRms = Math.Sqrt(side / frames);
        // 1 means equal shape, 0 unrelated and -1 opposite. A silent channel gives 1, which is
        // over the allowed maximum.
        m.Correlation = ll > 0 && rr > 0 ? lr / Math.Sqrt(ll * rr) : 1;
        return m;
    }

    /// <summary>One note of every voice and pitch octave, and of every drum sound of a drums voice: the kinds of sound the song makes.</summary>
    private static IEnumerable<ScoreNote> Probes(Score score)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var n in score.Notes)
        {
            var drums = score.Voices[n.Voice].Instrument == ScoreInstrument.Drums;
            // Add is true only the first time, so the first note of each kind stands for the rest.
            // Pitched keys are grouped by twelve: 60 and 71 fall in group 5, 72 in group 6. Drum
            // keys stay separate, since each is its own sound.
            if (seen.Add((n.Voice, drums ? n.Key : n.Key / 12))) yield return n;
        }
    }

    /// <summary>One note by itself, from time 0 to its end (its echoes included).</summary>
    private static SynthSong Alone(Score score, ScoreNote note) =>
        new(score.WithNotes([note with { Start = 0 }], 0, 0));

    /// <summary>The level of the first and the last two frames of a render, and its peak.</summary>
    private static (double First, double Last, double Peak) Edges(SynthSong song)
    {
        // Rendered in one piece, which needs memory for the whole render; here that is a single
        // note and its echoes.
        var frames = (int)song.Length;
        var buffer = new float[frames * 2];
        song.Render(0, buffer);
        double peak = 0;
        for (var i = 0; i < buffer.Length; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        double Level(int frame) => Math.Max(Math.Abs(buffer[2 * frame]), Math.Abs(buffer[2 * frame + 1]));
        // Two frames at each end are read, in case the outermost one happens to be near zero. The
        // bounds allow a render of one frame, but not an empty one.
        return (Math.Max(Level(0), Level(Math.Min(1, frames - 1))), Math.Max(Level(frames - 1), Level(Math.Max(0, frames - 2))), peak);
    }

    private static List<(string Label, double Start, double End)> Sections(Score score)
    {
        var list = new List<(string, double, double)>();
        // Sorted by time, because each section ends where the next marker begins.
        var marks = score.Markers.OrderBy(m => m.Seconds).ToList();
        // A lone marker divides nothing, so fewer than two fall through to the 10 s windows below.
        if (marks.Count >= 2)
        {
            for (var i = 0; i < marks.Count; i++)
            {
                var end = i + 1 < marks.Count ? marks[i + 1].Seconds : score.BodySeconds;
                // A marker that only labels a moment (or a section of under 3 s) is no level of its own.
                if (end - marks[i].Seconds >= 3) list.Add((marks[i].Label, marks[i].Seconds, end));
            }
            return list;
        }
        // The last window is cut at the end of the body and is kept however short it is.
        for (double t = 0; t < score.BodySeconds; t += 10) list.Add(((int)t + " s", t, Math.Min(score.BodySeconds, t + 10)));
        return list;
    }

    /// <summary>An in-place radix-2 FFT.</summary>
    private static void Transform(double[] re, double[] im)
    {
        // The length must be a power of two. The result is not scaled by it, which does not matter
        // to Bands, where only ratios of energies are used.
        var n = re.Length;
        // Puts the input in bit-reversed order, with j counting from the top bit down. For 8
        // points, 1 swaps with 4 and 3 with 6; the test i < j keeps a pair from being swapped
        // back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Joins transforms of half the length into longer ones until one spans the whole array. It
        // relies on the reordering above.
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var wr = Math.Cos(ang);
            var wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    // All four inputs are read before any is overwritten, since the results go
                    // back into the same places.
                    var ur = re[i + k];
                    var ui = im[i + k];
                    var vr = re[i + k + len / 2] * cr - im[i + k + len / 2] * ci;
                    var vi = re[i + k + len / 2] * ci + im[i + k + len / 2] * cr;
                    re[i + k] = ur + vr;
                    im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr;
                    im[i + k + len / 2] = ui - vi;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
