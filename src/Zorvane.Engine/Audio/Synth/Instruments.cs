namespace Zorvane.Engine.Audio;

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
        for (var i = 0; i < frames; i++)
        {
            var pw = p + 0.3;
            if (pw >= 1.0) pw -= 1.0;
            var buzz = 0.42f * (SynthMath.Saw(p, dt) - SynthMath.Saw(pw, dt)) + 0.3f * SynthMath.Saw(p2, dt2);
            var s = (buzz * (float)(0.5 + 0.5 * b) + 0.5f * SynthMath.Sin(p)) * n.Envelope(rel + i);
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
            var s = (SynthMath.Sin(ph) * (float)ea + 0.35f * SynthMath.Noise(n.Seed, at) * (float)ec) * Tail(length - at, 240f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            ef *= kf;
            ea *= ka;
            ec *= kc;
        }
    }

    private static void Snare(in SynthNote n, long rel, Span<float> dst)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (en, kn) = Decay(rel, 0.07);
        var (et, kt) = Decay(rel, 0.045);
        var (ef, kf) = Decay(rel, 0.02);
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var noise = 0.9f * SynthMath.Noise(n.Seed, at) - 0.45f * SynthMath.Noise(n.Seed, at - 1);
            var tone = SynthMath.Sin(SynthMath.Frac(SweepPhase(at, ef, 240, 180, 0.02)));
            var s = (noise * (float)en + 0.55f * tone * (float)et) * Tail(length - at, 240f);
            dst[2 * i] += s * n.GainL;
            dst[2 * i + 1] += s * n.GainR;
            en *= kn;
            et *= kt;
            ef *= kf;
        }
    }

    // Hats: noise through a second difference (a simple stateless high-pass) with a short or long decay.
    private static void Hat(in SynthNote n, long rel, Span<float> dst, double tau)
    {
        var frames = dst.Length >> 1;
        var length = n.End - n.Start;
        var (e, k) = Decay(rel, tau);
        for (var i = 0; i < frames; i++)
        {
            var at = rel + i;
            var hp = SynthMath.Noise(n.Seed, at) - 2f * SynthMath.Noise(n.Seed, at - 1) + SynthMath.Noise(n.Seed, at - 2);
            var s = 0.4f * hp * (float)e * Tail(length - at, 240f);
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
            var s = 0.5f * hp * (float)(e + 0.6 * eh) * Tail(length - at, 2400f);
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
