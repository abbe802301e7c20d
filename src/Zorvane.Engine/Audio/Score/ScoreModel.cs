namespace Zorvane.Engine.Audio;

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
internal readonly record struct ScoreNote(int Voice, int Key, double Start, double Held, float Velocity, bool Accent = false);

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

    internal IReadOnlyList<ScoreVoice> Voices { get; }
    /// <summary>Sorted by start time.</summary>
    internal ScoreNote[] Notes { get; }
    internal float Master { get; }

    /// <summary>The first marker with this label, or null.</summary>
    public ScoreMarker? FindMarker(string label)
    {
        foreach (var m in Markers) if (m.Label == label) return m;
        return null;
    }
}
