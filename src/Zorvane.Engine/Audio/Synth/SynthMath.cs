using System.Runtime.CompilerServices;

namespace Zorvane.Engine.Audio.Synth;

/// <summary>
/// Stateless building blocks of the synthesizer: every value is a function of a phase or of a sample index, so a
/// note can be rendered from any point without the samples before it.
/// </summary>
internal static class SynthMath
{
    private const int SineSize = 4096;
    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[SineSize + 1];
        for (var i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π p) for a phase p in [0, 1), from a table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double p)
    {
        var x = (float)(p * SineSize);
        var i = (int)x;
        if ((uint)i >= SineSize) i &= SineSize - 1;
        var a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - (int)x);
    }

    /// <summary>The fractional part, for phases (x ≥ 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Frac(double x) => x - Math.Floor(x);

    /// <summary>A saw from -1 to 1 with a polynomial band-limited step (PolyBLEP) at the wrap, against aliasing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double p, double dt)
    {
        var v = 2.0 * p - 1.0;
        if (p < dt)
        {
            var t = p / dt;
            v -= t + t - t * t - 1.0;
        }
        else if (p > 1.0 - dt)
        {
            var t = (p - 1.0) / dt;
            v -= t * t + t + t + 1.0;
        }
        return (float)v;
    }

    /// <summary>A triangle from -1 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Tri(double p) => (float)(4.0 * Math.Abs(p - 0.5) - 1.0);

    /// <summary>Our deterministic noise: a 32-bit integer hash of the sample index (never System.Random), in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(uint seed, long index)
    {
        unchecked
        {
            var x = (uint)index * 0x9E3779B9u + seed;
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return (int)x * (1f / 2147483648f);
        }
    }

    /// <summary>A seed per note from its index, so that two hits of a drum differ but every render is the same.</summary>
    public static uint Seed(int index)
    {
        unchecked
        {
            var x = (uint)index + 0x632BE5ABu;
            x ^= x >> 16;
            x *= 0x85EBCA6Bu;
            x ^= x >> 13;
            x *= 0xC2B2AE35u;
            x ^= x >> 16;
            return x;
        }
    }

    /// <summary>
    /// The limiter of the mix: straight up to the knee, then bending smoothly towards (never reaching) full scale,
    /// so the output never clips. It is memoryless, so it needs no state across blocks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftLimit(float x)
    {
        const float knee = 0.8f;
        var a = Math.Abs(x);
        if (a <= knee) return x;
        var u = (a - knee) * (1f / (1f - knee));
        var y = knee + (1f - knee) * (u / (1f + u));
        return x < 0 ? -y : y;
    }
}
