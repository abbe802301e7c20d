namespace Zorvane.Engine.Audio.Synth;

internal enum SynthKind : byte { Lead, Soft, Bass, Pluck, Kick, Snare, Hat, OpenHat, Crash, Boom }

/// <summary>
/// One note ready to render: where it sounds (in sample frames of the song), its oscillator step, its envelope in
/// samples and its stereo gains. Everything a sample needs is here, so any sample of the note can be computed
/// from the note's own start.
/// </summary>
internal struct SynthNote
{
    public long Start;
    /// <summary>Exclusive; includes the release (pitched) or the sound's own length (drums).</summary>
    public long End;
    public SynthKind Kind;
    /// <summary>Samples the key is held before the release starts.</summary>
    public int Gate;
    /// <summary>Oscillator cycles per sample.</summary>
    public double Dt;
    public float GainL;
    public float GainR;
    public int AttackLength;
    public int DecayLength;
    public float InvAttack;
    public float InvDecay;
    public float InvRelease;
    public float Sustain;
    /// <summary>The envelope level when the release starts.</summary>
    public float GateLevel;
    public uint Seed;

    /// <summary>The attack-decay-sustain-release level at a sample of the note.</summary>
    public readonly float Envelope(long i)
    {
        if (i < Gate) return Held(i);
        // Exponential, as a string or a room dies away: 60 dB down at the end of the release, then the last
        // thousandth taken off in a straight line so it ends at silence.
        var r = (i - Gate) * InvRelease;
        return r >= 1 ? 0 : GateLevel * (MathF.Exp(-6.9077554f * r) - 0.001f * r) * (1f / 0.999f);
    }

    public readonly float Held(long i)
    {
        if (i < AttackLength) return i * InvAttack;
        var d = i - AttackLength;
        if (d >= DecayLength) return Sustain;
        var u = 1f - d * InvDecay;
        return Sustain + (1f - Sustain) * u * u;
    }
}
