namespace Zorvane.Engine.Audio.Synth;

/// <summary>
/// A score turned into a table of notes in sample frames, sorted by start, with the running maximum of their
/// ends. Any block [from, from + n) is rendered by finding its notes with two binary searches (the first note whose
/// running end is past the block's start, and the first note starting at or after the block's end) and adding each
/// note from its own start; nothing depends on earlier blocks, so seeking is free. Immutable and shared by every
/// stream of the clip. At a speed below 1 the score's time is stretched, not its sound: each note starts later and
/// is held longer, at its own pitch, and an instrument's attack, decay, release and drums keep their lengths.
/// </summary>
internal sealed class SynthSong
{
    public const int SampleRate = 48000;
    private const int EchoTaps = 2;

    private readonly SynthNote[] _notes;
    private readonly long[] _maxEnd;
    private readonly float _master;

    public SynthSong(Score score, double speed = 1)
    {
        if (!(speed > 0) || speed > 1) throw new ArgumentOutOfRangeException(nameof(speed), "The speed must be above 0 and at most 1.");
        Speed = speed;
        var list = new List<SynthNote>(score.Notes.Length);
        long lastEnd = 0;
        for (var i = 0; i < score.Notes.Length; i++)
        {
            var n = Make(score, score.Notes[i], i, speed);
            list.Add(n);
            // The echo send as copies of the note, later and quieter, on the other side and back: a delay without
            // feedback state, so any block still renders from the note table alone.
            var voice = score.Voices[score.Notes[i].Voice];
            if (voice.Echo > 0)
            {
                // The echo keeps its place in the bar.
                var d = (long)Math.Round(voice.Delay / speed * SampleRate);
                var g = voice.Echo;
                for (var tap = 1; tap <= EchoTaps; tap++, g *= voice.Echo)
                {
                    var e = n;
                    e.Start += d * tap;
                    e.End += d * tap;
                    var mid = (n.GainL + n.GainR) * 0.5f * g;
                    (e.GainL, e.GainR) = tap % 2 == 1 ? (mid * 1.3f, mid * 0.5f) : (mid * 0.5f, mid * 1.3f);
                    list.Add(e);
                }
            }
            if (voice.Reverb > 0) AddRoom(list, n, voice.Reverb, score.Reverb);
        }
        var notes = list.ToArray();
        foreach (var n in notes) lastEnd = Math.Max(lastEnd, n.End);
        // Make rounds each start on its own: keep the order by start sample (stable).
        var order = new int[notes.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => notes[a].Start != notes[b].Start ? notes[a].Start.CompareTo(notes[b].Start) : a.CompareTo(b));
        _notes = new SynthNote[notes.Length];
        _maxEnd = new long[notes.Length];
        long running = 0;
        for (var i = 0; i < order.Length; i++)
        {
            _notes[i] = notes[order[i]];
            running = Math.Max(running, _notes[i].End);
            _maxEnd[i] = running;
        }
        _master = score.Master;
        Length = Math.Max((long)Math.Round((score.BodySeconds / speed + score.TailSeconds) * SampleRate), lastEnd);
    }

    /// <summary>The score's time per rendered time: 1 as written, 0.5 at half speed.</summary>
    public double Speed { get; }

    /// <summary>Sample frames from the start to the end of the tail (and of the last sound).</summary>
    public long Length { get; }

    internal int NoteCount => _notes.Length;

    /// <summary>
    /// Writes the stereo frames starting at <paramref name="from"/> into <paramref name="dst"/> (interleaved, whole
    /// frames; the caller keeps it within <see cref="Length"/>). Allocates nothing.
    /// </summary>
    public void Render(long from, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        dst = dst[..(frames * 2)];
        dst.Clear();
        var to = from + frames;
        var first = FirstEndingAfter(from);
        var last = FirstStartingAt(to);
        for (var i = first; i < last; i++)
        {
            ref readonly var n = ref _notes[i];
            if (n.End <= from) continue;
            var s = Math.Max(from, n.Start);
            var e = Math.Min(to, n.End);
            Instruments.Render(n, s - n.Start, dst.Slice((int)(s - from) * 2, (int)(e - s) * 2));
        }
        var master = _master;
        for (var i = 0; i < dst.Length; i++) dst[i] = SynthMath.SoftLimit(dst[i] * master);
    }

    private int FirstEndingAfter(long sample)
    {
        int lo = 0, hi = _maxEnd.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_maxEnd[mid] > sample) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    private int FirstStartingAt(long sample)
    {
        int lo = 0, hi = _notes.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_notes[mid].Start >= sample) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    // The shared room: early reflections as copies of the note, alternately left and right at unequal delays, each a
    // few cents off pitch so the two sides drift apart; a pitched copy lets go over most of the room's time, so the
    // copies together die away as the room does. Stateless like the echo: any block renders from the table alone.
    private static readonly (double Seconds, float Cents)[] RoomTaps = [(0.031, 4), (0.047, -5), (0.067, 3), (0.089, -4), (0.113, 6), (0.151, -6)];

    private static void AddRoom(List<SynthNote> list, in SynthNote n, float send, float roomSeconds)
    {
        var mid = (n.GainL + n.GainR) * 0.5f * send;
        var pitched = n.Kind <= SynthKind.Pluck;
        for (var k = 0; k < RoomTaps.Length; k++)
        {
            var (delay, cents) = RoomTaps[k];
            var e = n;
            var d = (long)Math.Round(delay * SampleRate);
            e.Start += d;
            e.End += d;
            var g = mid * (float)Math.Pow(10, -3 * delay / roomSeconds) * 0.55f;
            (e.GainL, e.GainR) = k % 2 == 0 ? (g * 1.45f, g * 0.15f) : (g * 0.15f, g * 1.45f);
            e.Seed = n.Seed ^ (uint)(0x9E3779B9u * (k + 1));
            if (pitched)
            {
                e.Dt *= Math.Pow(2, cents / 1200.0);
                var release = (int)Math.Round(roomSeconds * (0.45 + 0.08 * k) * SampleRate);
                if (release * (double)n.InvRelease > 1)
                {
                    e.InvRelease = 1f / release;
                    e.End = e.Start + e.Gate + release;
                }
            }
            list.Add(e);
        }
    }

    private static SynthNote Make(Score score, in ScoreNote note, int index, double speed)
    {
        var voice = score.Voices[note.Voice];
        var start = (long)Math.Round(note.Start / speed * SampleRate);
        // Constant-power pan, normalised so the centre keeps unit gain.
        var angle = (voice.Pan + 1.0) * Math.PI / 4.0;
        var gainL = (float)(Math.Cos(angle) * Math.Sqrt(2.0));
        var gainR = (float)(Math.Sin(angle) * Math.Sqrt(2.0));
        var n = new SynthNote { Start = start, Seed = SynthMath.Seed(index) };
        if (voice.Instrument == ScoreInstrument.Drums)
        {
            n.Kind = (DrumSound)note.Key switch
            {
                DrumSound.Kick => SynthKind.Kick,
                DrumSound.Snare => SynthKind.Snare,
                DrumSound.Hat => SynthKind.Hat,
                DrumSound.OpenHat => SynthKind.OpenHat,
                DrumSound.Crash => SynthKind.Crash,
                _ => SynthKind.Boom,
            };
            var length = (long)Math.Round(Instruments.DrumSeconds(n.Kind) * SampleRate);
            n.End = start + length;
            n.Gate = (int)length;
            var g = voice.Volume * note.Velocity * Instruments.DrumGain(n.Kind);
            n.GainL = g * gainL;
            n.GainR = g * gainR;
            return n;
        }
        n.Kind = voice.Instrument switch
        {
            ScoreInstrument.Lead => SynthKind.Lead,
            ScoreInstrument.Soft => SynthKind.Soft,
            ScoreInstrument.Bass => SynthKind.Bass,
            _ => SynthKind.Pluck,
        };
        var frequency = 440.0 * Math.Pow(2.0, (note.Key - 69) / 12.0);
        n.Dt = frequency / SampleRate;
        n.Gate = Math.Max(1, (int)Math.Round(note.Held / speed * SampleRate));
        n.AttackLength = Math.Max(1, (int)Math.Round(voice.Attack * SampleRate));
        n.DecayLength = Math.Max(1, (int)Math.Round(voice.Decay * SampleRate));
        var release = Math.Max(1, (int)Math.Round((note.Release > 0 ? note.Release : voice.Release) * SampleRate));
        n.InvAttack = 1f / n.AttackLength;
        n.InvDecay = 1f / n.DecayLength;
        n.InvRelease = 1f / release;
        n.Sustain = voice.Sustain;
        n.GateLevel = n.Held(n.Gate);
        n.End = start + n.Gate + release;
        var gain = voice.Volume * note.Velocity;
        n.GainL = gain * gainL;
        n.GainR = gain * gainR;
        return n;
    }
}
