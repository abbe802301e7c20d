namespace Zorvane.Engine.Audio.Synth;

/// <summary>
/// The instruments: each adds one note's samples [rel, rel + frames) to an interleaved stereo block. Oscillator
/// phases and exponential decays are computed exactly at the block's first sample and stepped inside the block, so
/// a note rendered after a seek matches the same note rendered from its start (up to rounding).
/// </summary>
internal static class Instruments
{
    private const int Rate = SynthSong.SampleRate;

    // Drum lengths in seconds; the sound fades to zero over the last few milliseconds.
    public static double DrumSeconds(SynthKind kind) => kind switch
    {
        SynthKind.Kick => 0.38,
        SynthKind.Snare => 0.3,
        SynthKind.Hat => 0.09,
        SynthKind.OpenHat => 0.4,
        SynthKind.Crash => 1.8,
        SynthKind.Boom => 1.15,
        _ => 0,
    };

    public static float DrumGain(SynthKind kind) => kind switch
    {
        SynthKind.Kick => 1.0f,
        SynthKind.Snare => 0.65f,
        SynthKind.Hat => 0.5f,
        SynthKind.OpenHat => 0.4f,
        SynthKind.Crash => 0.34f,
        SynthKind.Boom => 1.0f,
        _ => 0,
    };

    public static void Render(in SynthNote n, long rel, Span<float> dst)
    {
        switch (n.Kind)
        {
            case SynthKind.Lead: Lead(n, rel, dst); break;
            case SynthKind.Soft: Soft(n, rel, dst); break;
            case SynthKind.Bass: Bass(n, rel, dst); break;
            case SynthKind.Pluck: Pluck(n, rel, dst); break;
            case SynthKind.Kick: Kick(n, rel, dst); break;
            case SynthKind.Snare: Snare(n, rel, dst); break;
            case SynthKind.Hat: Hat(n, rel, dst, 0.022); break;
            case SynthKind.OpenHat: Hat(n, rel, dst, 0.13); break;
            case SynthKind.Crash: Crash(n, rel, dst); break;
            case SynthKind.Boom: Boom(n, rel, dst); break;
        }
    }

    /// <summary>exp(-i / tau) at the first sample and the factor per sample.</summary>
    private static (double Value, double Step) Decay(long rel, double tauSeconds)
    {
        var tau = tauSeconds * Rate;
        return (Math.Exp(-rel / tau), Math.Exp(-1.0 / tau));
    }

    private const double VibratoRate = 5.5;
    private const double VibratoDepth = 0.003; // share of the frequency
    private const double VibratoDelay = 0.15 * Rate;
    private const double VibratoFade = 0.25 * Rate;

    // Bright lead: a 30 % pulse and a slightly detuned saw, both band-limited, over a sine body; the buzz
    // settles a little as the note is held, like a closing filter.
    private static void Lead(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        double dt = n.Dt, dt2 = n.Dt * 1.0035;
        var p = SynthMath.Frac(rel * dt);
        var p2 = SynthMath.Frac(rel * dt2 + 0.37);
        var (b, kb) = Decay(rel, 0.25);
        float gl = n.GainL, gr = n.GainR;
        // Vibrato as a phase offset that is a function of the sample index alone (so seeking stays exact): it fades
        // in after the attack, 5.5 Hz and about a twentieth of a semitone either way.
        var depth = VibratoDepth * n.Dt * Rate / (2 * Math.PI * VibratoRate);
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var fade = Math.Clamp((at - VibratoDelay) * (1.0 / VibratoFade), 0.0, 1.0);
            var wobble = fade > 0 ? fade * depth * SynthMath.Sin(SynthMath.Frac(at * (VibratoRate / Rate))) : 0.0;
            var q = SynthMath.Frac(p + wobble);
            var q2 = SynthMath.Frac(p2 + wobble);
            var pw = q + 0.3;
            if (pw >= 1.0) pw -= 1.0;
            var buzz = 0.42f * (SynthMath.Saw(q, dt) - SynthMath.Saw(pw, dt)) + 0.3f * SynthMath.Saw(q2, dt2);
            var s = (buzz * (float)(0.5 + 0.5 * b) + 0.5f * SynthMath.Sin(q)) * n.Envelope(at);
            dst[2 * i] += s * gl;
            dst[2 * i + 1] += s * gr;
            p += dt;
            if (p >= 1.0) p -= 1.0;
            p2 += dt2;
            if (p2 >= 1.0) p2 -= 1.0;
            b *= kb;
        }
    }

    // Soft accompaniment: a triangle with a quiet octave sine on top.
    private static void Soft(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var dt = n.Dt;
        var p = SynthMath.Frac(rel * dt);
        float gl = n.GainL, gr = n.GainR;
        for (var i = 0; i < frames; i++)
        {
            var p8 = p + p;
            if (p8 >= 1.0) p8 -= 1.0;
            var s = (0.8f * SynthMath.Tri(p) + 0.25f * SynthMath.Sin(p8)) * n.Envelope(rel + i);
            dst[2 * i] += s * gl;
            dst[2 * i + 1] += s * gr;
            p += dt;
            if (p >= 1.0) p -= 1.0;
        }
    }

    // Bass: a sine with a saw edge at the start of the note that fades, so low notes are heard on small speakers.
    private static void Bass(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var dt = n.Dt;
        var p = SynthMath.Frac(rel * dt);
        var (b, kb) = Decay(rel, 0.12);
        float gl = n.GainL, gr = n.GainR;
        for (var i = 0; i < frames; i++)
        {
            var s = (0.85f * SynthMath.Sin(p) + SynthMath.Saw(p, dt) * (float)(0.12 + 0.25 * b)) * n.Envelope(rel + i);
            dst[2 * i] += s * gl;
            dst[2 * i + 1] += s * gr;
            p += dt;
            if (p >= 1.0) p -= 1.0;
            b *= kb;
        }
    }

    // Pluck: a saw whose brightness dies away quickly over a sine body.
    private static void Pluck(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var dt = n.Dt;
        var p = SynthMath.Frac(rel * dt);
        var (b, kb) = Decay(rel, 0.08);
        float gl = n.GainL, gr = n.GainR;
        for (var i = 0; i < frames; i++)
        {
            var s = (SynthMath.Saw(p, dt) * (float)(0.1 + 0.55 * b) + 0.55f * SynthMath.Sin(p)) * n.Envelope(rel + i);
            dst[2 * i] += s * gl;
            dst[2 * i + 1] += s * gr;
            p += dt;
            if (p >= 1.0) p -= 1.0;
            b *= kb;
        }
    }

    /// <summary>1 until the last few milliseconds of a drum, then a straight fade to 0 at its end.</summary>
    private static float Tail(long remaining, float fadeSamples) => remaining >= fadeSamples ? 1f : remaining / fadeSamples;

    // A drum rises from silence over its first half millisecond: struck at full level it would start on a step (a
    // click on top of the hit); half a millisecond is far shorter than any crack, which keeps its edge.
    private const float OnsetSamples = 24f;

    private static float Onset(long at) => at >= (long)OnsetSamples ? 1f : at / OnsetSamples;

    // Phase in cycles of a sine whose frequency falls from f0 to f1 with time constant tau: the integral
    // f1 t + (f0 - f1) tau (1 - e^(-t/tau)), written per sample; e is e^(-i/tau) at that sample.
    private static double SweepPhase(long i, double e, double f0, double f1, double tauSeconds) =>
        (f1 * i + (f0 - f1) * tauSeconds * Rate * (1.0 - e)) / Rate;

    private static void Kick(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (ef, kf) = Decay(rel, 0.03);   // pitch sweep
        var (ea, ka) = Decay(rel, 0.12);   // body
        var (ec, kc) = Decay(rel, 0.002);  // click
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var ph = SynthMath.Frac(SweepPhase(at, ef, 160, 46, 0.03));
            var s = (SynthMath.Sin(ph) * (float)ea + 0.35f * SynthMath.Noise(n.Seed, at) * (float)ec) * Onset(at) * Tail(length - at, 240f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            ef *= kf;
            ea *= ka;
            ec *= kc;
        }
    }

    // Snare: a body of two falling tones around 180 and 330 Hz, a crack of noise band-passed around 1 to 5 kHz and
    // a little white noise on top for the rattle of the wires.
    private static void Snare(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (en, kn) = Decay(rel, 0.075);
        var (ew, kw) = Decay(rel, 0.03);
        var (et, kt) = Decay(rel, 0.05);
        var (ef, kf) = Decay(rel, 0.02);
        var table = NoiseTables.Crack;
        var offset = n.Seed;
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var crack = table[(int)((offset + (ulong)at) & NoiseTables.Mask)];
            var white = SynthMath.Noise(n.Seed, at);
            var sweep = SweepPhase(at, ef, 230, 180, 0.02);
            var tone = 0.7f * SynthMath.Sin(SynthMath.Frac(sweep)) + 0.3f * SynthMath.Sin(SynthMath.Frac(sweep * 1.83));
            var s = (1.1f * crack * (float)en + 0.25f * white * (float)ew + 0.75f * tone * (float)et) * Onset(at) * Tail(length - at, 240f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            en *= kn;
            ew *= kw;
            et *= kt;
            ef *= kf;
        }
    }

    // Hats: noise band-passed around 6 to 12 kHz with a short or long decay.
    private static void Hat(in SynthNote n, long rel, Span<float> dst, double tau)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (e, k) = Decay(rel, tau);
        var table = NoiseTables.Sizzle;
        var offset = n.Seed;
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var s = 0.9f * table[(int)((offset + (ulong)at) & NoiseTables.Mask)] * (float)e * Onset(at) * Tail(length - at, 240f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            e *= k;
        }
    }

    private static void Crash(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (e, k) = Decay(rel, 0.45);
        var (eh, kh) = Decay(rel, 0.06);
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var hp = SynthMath.Noise(n.Seed, at) - SynthMath.Noise(n.Seed, at - 1);
            var s = 0.5f * hp * (float)(e + 0.6 * eh) * Onset(at) * Tail(length - at, 2400f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            e *= k;
            eh *= kh;
        }
    }

    // The explosion: a crack of white noise, a noise burst whose "pitch" falls (noise values held and
    // interpolated at a rate sliding from about 9 kHz down to 250 Hz) and a low thump sweeping from 130 Hz to 36 Hz.
    private static void Boom(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (er, kr) = Decay(rel, 0.2);    // noise rate slide
        var (en, kn) = Decay(rel, 0.3);    // noise level
        var (ec, kc) = Decay(rel, 0.012);  // crack
        var (ef, kf) = Decay(rel, 0.08);   // thump pitch
        var (et, kt) = Decay(rel, 0.32);   // thump level
        const double r0 = 9000, r1 = 250, rTau = 0.2;
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var phi = (r1 * at + (r0 - r1) * rTau * Rate * (1.0 - er)) / Rate;
            var cell = (long)phi;
            var f = (float)(phi - cell);
            var a = SynthMath.Noise(n.Seed, cell);
            var rumble = a + (SynthMath.Noise(n.Seed, cell + 1) - a) * f;
            var attack = at < 96 ? at / 96f : 1f;
            var thump = SynthMath.Sin(SynthMath.Frac(SweepPhase(at, ef, 130, 36, 0.08)));
            var s = (0.8f * rumble * (float)en * attack
                     + 0.45f * SynthMath.Noise(n.Seed ^ 0x5bd1e995u, at) * (float)ec
                     + 0.9f * thump * (float)et * attack) * Tail(length - at, 4800f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            er *= kr;
            en *= kn;
            ec *= kc;
            ef *= kf;
            et *= kt;
        }
    }
}

/// <summary>
/// Band-passed noise, made once from our hash noise: drums read it from any offset, so a hit needs no filter state
/// and seeking stays exact. About 1.4 s each, longer than any drum that reads them.
/// </summary>
internal static class NoiseTables
{
    public const int Size = 1 << 16;
    public const ulong Mask = Size - 1;

    /// <summary>The snare's crack: 1 to 5 kHz.</summary>
    public static readonly float[] Crack = Make(0x51A3u, 1000, 5000);
    /// <summary>The hats' sizzle: 6 to 12 kHz.</summary>
    public static readonly float[] Sizzle = Make(0x4A75u, 6000, 12000);

    // A high-pass then a low-pass (two poles each), run twice round the table so its wrap joins without a step,
    // normalised to an RMS of 0.35.
    private static float[] Make(uint seed, double low, double high)
    {
        var t = new float[Size];
        var hp = new Biquad(low, highPass: true);
        var lp = new Biquad(high, highPass: false);
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < Size; i++)
                t[i] = (float)lp.Step(hp.Step(SynthMath.Noise(seed, i)));
        double sum = 0;
        foreach (var v in t) sum += v * v;
        var g = 0.35 / Math.Sqrt(sum / Size);
        for (var i = 0; i < Size; i++) t[i] = (float)(t[i] * g);
        return t;
    }

    private struct Biquad
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public Biquad(double hz, bool highPass)
        {
            var w = 2 * Math.PI * hz / SynthSong.SampleRate;
            var alpha = Math.Sin(w) / (2 * 0.7071);
            var c = Math.Cos(w);
            var a0 = 1 + alpha;
            (_b0, _b1, _b2) = highPass ? ((1 + c) / 2, -(1 + c), (1 + c) / 2) : ((1 - c) / 2, 1 - c, (1 - c) / 2);
            _b0 /= a0; _b1 /= a0; _b2 /= a0;
            _a1 = -2 * c / a0;
            _a2 = (1 - alpha) / a0;
            _x1 = _x2 = _y1 = _y2 = 0;
        }

        public double Step(double x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
