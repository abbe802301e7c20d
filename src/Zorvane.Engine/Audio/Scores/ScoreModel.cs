namespace Zorvane.Engine.Audio.Scores;

/// <summary>The sound a voice of a score plays (docs/MUSIC.md).</summary>
internal enum ScoreInstrument
{
    /// <summary>Bright pulse and saw lead.</summary>
    Lead,
    /// <summary>Mellow triangle for chords and accompaniment.</summary>
    Soft,
    /// <summary>Round sine bass with a little bite.</summary>
    Bass,
    /// <summary>Plucked saw that fades without sustain.</summary>
    Pluck,
    /// <summary>Noise and sweep drums: kick, snare, hat, open hat, crash and the explosion "boom".</summary>
    Drums,
}

/// <summary>The sounds of a drums voice.</summary>
internal enum DrumSound { Kick, Snare, Hat, OpenHat, Crash, Boom }

/// <summary>A label in a score, at the position where the score put it.</summary>
/// <param name="Label">The name written after <c>marker</c>.</param>
/// <param name="Beat">Quarter notes from the start of the song.</param>
/// <param name="Seconds">Song time of the marker.</param>
public readonly record struct ScoreMarker(string Label, double Beat, double Seconds)
{
    /// <summary>The marker's time in simulated frames (60 per second of song time).</summary>
    public double Frame => Seconds * 60.0;
}

/// <summary>A voice as declared by <c>voice name instrument key=value ...</c>.</summary>
internal sealed class ScoreVoice
{
    public required string Name { get; init; }
    public required ScoreInstrument Instrument { get; init; }
    public float Volume { get; set; } = 0.7f;
    /// <summary>-1 left to 1 right.</summary>
    public float Pan { get; set; }
    /// <summary>Share of a note's written length that it is held (the rest is silence before the release).</summary>
    public float Gate { get; set; } = 0.9f;
    public float Attack { get; set; }
    public float Decay { get; set; }
    public float Sustain { get; set; }
    public float Release { get; set; }
    public int Transpose { get; set; }
    /// <summary>Seconds between the notes of a chord (a rolled chord); 0 strikes them together.</summary>
    public float Roll { get; set; }
    /// <summary>Send to the echo (0 none): each note comes back after <see cref="Delay"/> and twice that, left and right in turn.</summary>
    public float Echo { get; set; }
    /// <summary>Seconds between a note and its echo.</summary>
    public float Delay { get; set; } = 0.3f;
    /// <summary>Send to the song's shared room (0 none).</summary>
    public float Reverb { get; set; }

    public static ScoreVoice Create(string name, ScoreInstrument instrument)
    {
        var v = new ScoreVoice { Name = name, Instrument = instrument };
        // Defaults per instrument: attack, decay, sustain level, release (seconds) and gate.
        (v.Attack, v.Decay, v.Sustain, v.Release, v.Gate) = instrument switch
        {
            ScoreInstrument.Lead => (0.004f, 0.18f, 0.65f, 0.07f, 0.9f),
            ScoreInstrument.Soft => (0.010f, 0.30f, 0.55f, 0.12f, 0.9f),
            ScoreInstrument.Bass => (0.003f, 0.22f, 0.55f, 0.06f, 0.85f),
            ScoreInstrument.Pluck => (0.002f, 0.45f, 0.0f, 0.08f, 1.0f),
            _ => (0f, 0f, 1f, 0f, 1f),
        };
        return v;
    }
}

/// <summary>One sounding note: a MIDI key (or a <see cref="DrumSound"/> in a drums voice) at a time in seconds.</summary>
/// <param name="Accent">Written with <c>!</c>.</param>
/// <param name="Tick">Where the note is written, in ticks (960 per quarter) from the start: its place on the grid.</param>
/// <param name="Release">Seconds of its release; 0 takes the voice's.</param>
internal readonly record struct ScoreNote(int Voice, int Key, double Start, double Held, float Velocity, bool Accent = false, long Tick = 0, float Release = 0);

/// <summary>From <paramref name="Tick"/> on, the notes of the music start on these note values (8 eighths, 12 eighth triplets, ...), counted from there.</summary>
internal sealed record ScoreGrid(long Tick, double Seconds, int[] Divisions);

/// <summary>From <paramref name="Tick"/> on, bars of <paramref name="BarTicks"/> ticks, the first starting there (a <c>time</c> statement).</summary>
internal readonly record struct ScoreMeter(long Tick, long BarTicks);

/// <summary>A tempo change: from <paramref name="Tick"/> (at <paramref name="Seconds"/>) on, <paramref name="Bpm"/> quarters a minute.</summary>
internal readonly record struct ScoreTempo(long Tick, double Seconds, double Bpm);

/// <summary>
/// A parsed score: voices, the notes in song time, the markers and the length. Made by <see cref="ScoreParser"/>;
/// immutable afterwards.
/// </summary>
public sealed class Score
{
    internal Score(string title, IReadOnlyList<ScoreVoice> voices, ScoreNote[] notes, IReadOnlyList<ScoreMarker> markers,
        double bodySeconds, double tailSeconds, float master, IReadOnlyList<string> warnings, IReadOnlyList<double>? beats = null)
    {
        BeatSeconds = beats ?? Array.Empty<double>();
        Title = title;
        Voices = voices;
        Notes = notes;
        Markers = markers;
        BodySeconds = bodySeconds;
        TailSeconds = tailSeconds;
        Master = master;
        Warnings = warnings;
    }

    public string Title { get; }
    public IReadOnlyList<ScoreMarker> Markers { get; }
    /// <summary>The end of the last block of music.</summary>
    public double BodySeconds { get; }
    /// <summary>Time added after the body (ring-out), from <c>tail</c>.</summary>
    public double TailSeconds { get; }
    /// <summary>Parse warnings (bar checks, uneven blocks), already logged.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The song time of every quarter-note beat of the tempo map, from 0 to the end of the body.</summary>
    public IReadOnlyList<double> BeatSeconds { get; }

    /// <summary>
    /// The song times at which an accent sounds, sorted and each once: every note written with <c>!</c> and every
    /// kick and snare hit. What the boss's volleys are measured against.
    /// </summary>
    public IReadOnlyList<double> AccentSeconds()
    {
        var list = new List<double>();
        foreach (var n in Notes)
        {
            var drums = Voices[n.Voice].Instrument == ScoreInstrument.Drums;
            if (n.Accent || (drums && (DrumSound)n.Key is DrumSound.Kick or DrumSound.Snare)) list.Add(n.Start);
        }
        list.Sort();
        var distinct = new List<double>(list.Count);
        foreach (var t in list) if (distinct.Count == 0 || distinct[^1] != t) distinct.Add(t);
        return distinct;
    }

    /// <summary>The grids the score declares with <c>grid</c>, in order; empty when it declares none.</summary>
    internal IReadOnlyList<ScoreGrid> Grids { get; init; } = Array.Empty<ScoreGrid>();

    /// <summary>The tempo map, one entry per change (the first at tick 0).</summary>
    internal IReadOnlyList<ScoreTempo> Tempo { get; init; } = [new ScoreTempo(0, 0, 120)];

    /// <summary>The bar lines' meters, one entry per <c>time</c> statement; empty when the score writes none (4/4 from the start).</summary>
    internal IReadOnlyList<ScoreMeter> Meters { get; init; } = Array.Empty<ScoreMeter>();

    /// <summary>Seconds for the shared room to die away by 60 dB.</summary>
    internal float Reverb { get; init; } = 1.6f;

    /// <summary>The same score with other notes and length (measurements render parts of a song alone).</summary>
    internal Score WithNotes(ScoreNote[] notes, double bodySeconds, double tailSeconds) =>
        new(Title, Voices, notes, Markers, bodySeconds, tailSeconds, Master, Warnings, BeatSeconds) { Grids = Grids, Tempo = Tempo, Meters = Meters, Reverb = Reverb };

    /// <summary>The song time of a tick, from the tempo map.</summary>
    internal double SecondsAt(long tick)
    {
        int lo = 0, hi = Tempo.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (Tempo[mid].Tick <= tick) lo = mid; else hi = mid - 1;
        }
        var t = Tempo[lo];
        return t.Seconds + (tick - t.Tick) / (double)ScoreParser.TicksPerQuarter * 60.0 / t.Bpm;
    }

    /// <summary>The tick (fractional) at a song time: the inverse of <see cref="SecondsAt"/>.</summary>
    internal double TickAt(double seconds)
    {
        var i = Tempo.Count - 1;
        while (i > 0 && Tempo[i].Seconds > seconds) i--;
        var t = Tempo[i];
        return t.Tick + (seconds - t.Seconds) * t.Bpm / 60.0 * ScoreParser.TicksPerQuarter;
    }

    /// <summary>The grid in force at a tick: the last declared at or before it, else sixteenths from the start.</summary>
    internal ScoreGrid GridAt(double tick)
    {
        for (var i = Grids.Count - 1; i >= 0; i--) if (Grids[i].Tick <= tick + 1e-6) return Grids[i];
        return DefaultGrid;
    }

    private static readonly ScoreGrid DefaultGrid = new(0, 0, [16]);

    /// <summary>Whether a written tick lies on a note value of the grid in force there.</summary>
    internal bool OnGrid(long tick)
    {
        var g = GridAt(tick);
        foreach (var d in g.Divisions) if ((tick - g.Tick) % (ScoreParser.TicksPerWhole / d) == 0) return true;
        return false;
    }

    internal IReadOnlyList<ScoreVoice> Voices { get; }
    /// <summary>Sorted by start time.</summary>
    internal ScoreNote[] Notes { get; }
    internal float Master { get; }

    /// <summary>
    /// The length in seconds of the quarter beat at a song time, from <see cref="BeatSeconds"/>: the beat that holds
    /// it (before the first beat the first, after the last the last). A beat cut short where a grid counts the beats
    /// afresh (a pickup) gives way to the full beat after it. Null when the score has fewer than two beats.
    /// </summary>
    public double? BeatLengthAt(double seconds)
    {
        var beats = BeatSeconds;
        if (beats.Count < 2) return null;
        int lo = 0, hi = beats.Count - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (beats[mid] <= seconds) lo = mid; else hi = mid - 1;
        }
        var length = beats[lo + 1] - beats[lo];
        if (lo + 2 < beats.Count && beats[lo + 2] - beats[lo + 1] is var next && length < 0.9 * next) length = next;
        return length;
    }

    /// <summary>The quarter beats of a bar of the meter in force at a song time: 4 in 4/4, 3 in 3/4 and in 6/8; 4 where no meter is written.</summary>
    public double BarBeatsAt(double seconds)
    {
        var tick = TickAt(seconds);
        var bar = 4.0 * ScoreParser.TicksPerQuarter;
        foreach (var m in Meters)
        {
            if (m.Tick > tick + 1e-6) break;
            bar = m.BarTicks;
        }
        return bar / ScoreParser.TicksPerQuarter;
    }

    /// <summary>The first marker with this label, or null.</summary>
    public ScoreMarker? FindMarker(string label)
    {
        foreach (var m in Markers) if (m.Label == label) return m;
        return null;
    }
}
