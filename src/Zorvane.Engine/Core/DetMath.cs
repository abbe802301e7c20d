using System.Runtime.CompilerServices;

namespace Zorvane.Engine.Core;

/// <summary>
/// Sine, cosine, tangent and arc tangent that give the same float bits on every processor and C runtime, for the
/// simulation: a replay must re-simulate bit for bit on another system, and MathF's results come from the
/// platform's math library, whose last bit differs between them. Each is computed in double with only + − × ÷
/// (exact IEEE everywhere; nothing here may be fused into a multiply-add) and rounded once to float, which makes
/// the results correctly rounded for all but a vanishing few arguments (within 1 ulp always; see the tests).
/// Drawing-only code may keep MathF.
/// </summary>
public static class DetMath
{
    private const double Pio4 = 0.7853981633974483;
    private const double Pio2 = 1.5707963267948966;
    private const double Pi = 3.141592653589793;
    private const double InvPio2 = 0.6366197723675814;

    // π/2 in three parts: the first two have 33 significant bits, so k·part is exact for k < 2^20 and the first
    // subtraction is exact too; the third is the rest to double precision (about 119 bits of π/2 in all).
    private const double Pio2Part1 = 1.5707963267341256;
    private const double Pio2Part2 = 6.077100506303966e-11;
    private const double Pio2Part3 = 2.0222662487959506e-21;

    // Below this the three-part reduction is exact enough; above it, the reduction with the bits of 2/π.
    private const float FastReductionLimit = 524288f; // 2^19

    // The first 256 bits of the fraction of 2/π, most significant first.
    private static readonly UInt128 TwoOverPiHigh = new(0xA2F9836E4E441529, 0xFC2757D1F534DDC0);
    private static readonly UInt128 TwoOverPiLow = new(0xDB6295993C439041, 0xFE5163ABDEBBC561);

    // π/2 · 2^-128: scales a 128-bit fraction of a quarter turn to radians.
    private const double Pio2Over2To128 = 4.616155521099502e-39;

    // Below 2^-12, sin x rounds to x itself in float (x²/6 is under half an ulp).
    private const float TinyAngle = 1f / 4096;

    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        var ax = Abs(x);
        if (ax < TinyAngle) return x;
        var r = Reduce(ax, out var quadrant);
        var s = (quadrant & 1) == 0 ? SinPoly(r) : CosPoly(r);
        if ((quadrant & 2) != 0) s = -s;
        var f = (float)s;
        return float.IsNegative(x) ? -f : f;
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        var r = Reduce(Abs(x), out var quadrant);
        var c = (quadrant & 1) == 0 ? CosPoly(r) : SinPoly(r);
        if (((quadrant + 1) & 2) != 0) c = -c;
        return (float)c;
    }

    /// <summary>Both at once, each the same bits as <see cref="Sin"/> and <see cref="Cos"/> give.</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        var ax = Abs(x);
        var r = Reduce(ax, out var quadrant);
        double sr = SinPoly(r), cr = CosPoly(r);
        double s, c;
        switch (quadrant)
        {
            case 0: s = sr; c = cr; break;
            case 1: s = cr; c = -sr; break;
            case 2: s = -sr; c = -cr; break;
            default: s = -cr; c = sr; break;
        }
        var fs = ax < TinyAngle ? ax : (float)s;
        return (float.IsNegative(x) ? -fs : fs, (float)c);
    }

    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        var ax = Abs(x);
        if (ax < TinyAngle) return x; // tan x − x is x³/3, under half an ulp as for sine
        var r = Reduce(ax, out var quadrant);
        var t = (quadrant & 1) == 0 ? SinPoly(r) / CosPoly(r) : -CosPoly(r) / SinPoly(r);
        var f = (float)t;
        return float.IsNegative(x) ? -f : f;
    }

    /// <summary>The arc tangent in radians, in [−π/2, π/2].</summary>
    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double ax = Abs(x);
        var a = ax <= 1 ? AtanUnit(ax) : double.IsInfinity(ax) ? Pio2 : Pio2 - AtanUnit(1 / ax);
        var f = (float)a;
        return float.IsNegative(x) ? -f : f;
    }

    /// <summary>
    /// The angle of (x, y) in radians, in [−π, π], with the usual signs of zero and infinities: (±0, −0) gives ±π,
    /// (±0, +0) gives ±0.
    /// </summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        double ax = Abs(x), ay = Abs(y);
        double a;
        if (double.IsInfinity(ax)) a = double.IsInfinity(ay) ? Pio4 : 0;
        else if (double.IsInfinity(ay)) a = Pio2;
        else if (ay == 0) a = 0;
        else if (ay <= ax) a = AtanUnit(ay / ax);
        else a = Pio2 - AtanUnit(ax / ay);
        if (float.IsNegative(x)) a = Pi - a;
        var f = (float)a;
        return float.IsNegative(y) ? -f : f;
    }

    private static float Abs(float x) => float.IsNegative(x) ? -x : x;

    /// <summary>r = |x| − k·π/2 with |r| ≤ π/4 (a hair more where k rounds up), quadrant = k mod 4.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Reduce(float ax, out int quadrant)
    {
        double d = ax;
        if (d <= Pio4)
        {
            quadrant = 0;
            return d;
        }
        if (ax < FastReductionLimit)
        {
            var k = (int)(d * InvPio2 + 0.5);
            quadrant = k & 3;
            double kd = k;
            return d - kd * Pio2Part1 - kd * Pio2Part2 - kd * Pio2Part3;
        }
        return ReduceLarge(ax, out quadrant);
    }

    /// <summary>
    /// The reduction for large arguments, in integers: x = m·2^q with m an integer under 2^24, so x·2/π mod 4
    /// needs only the 128 bits of 2/π from bit q−1 on (earlier bits add multiples of 4); m times them, modulo
    /// 2^128, is the quarter turns with 126 bits of fraction.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double ReduceLarge(float ax, out int quadrant)
    {
        var bits = BitConverter.SingleToUInt32Bits(ax);
        var m = (bits & 0x7FFFFF) | 0x800000; // large arguments are never subnormal
        var q = (int)(bits >> 23) - 127 - 23;
        var shift = q - 2; // the window starts at bit q−1; bit 1 is the top of TwoOverPiHigh
        var window = shift == 0 ? TwoOverPiHigh
            : shift > 0 ? (TwoOverPiHigh << shift) | (TwoOverPiLow >> (128 - shift))
            : TwoOverPiHigh >> -shift;
        var p = window * m; // wraps modulo 2^128, which is what we want
        var k = (int)(p >> 126);
        var fraction = p << 2;
        // A fraction of a half or more rounds to the next quarter; as a signed number it is then the negative rest.
        if ((fraction >> 127) != 0) k++;
        quadrant = k & 3;
        return (double)(Int128)fraction * Pio2Over2To128;
    }

    // Taylor series of sine and cosine to x^17 and x^18: on |r| ≤ 0.8 the first term left out is under 2^-62.
    private const double S3 = -1.0 / 6, S5 = 1.0 / 120, S7 = -1.0 / 5040, S9 = 1.0 / 362880, S11 = -1.0 / 39916800,
        S13 = 1.0 / 6227020800, S15 = -1.0 / 1307674368000, S17 = 1.0 / 355687428096000;

    private const double C2 = -1.0 / 2, C4 = 1.0 / 24, C6 = -1.0 / 720, C8 = 1.0 / 40320, C10 = -1.0 / 3628800,
        C12 = 1.0 / 479001600, C14 = -1.0 / 87178291200, C16 = 1.0 / 20922789888000, C18 = -1.0 / 6402373705728000;

    // In pairs of terms (z, z², z⁴) rather than one long chain: the same operations in a fixed order, shorter to wait for.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinPoly(double r)
    {
        var z = r * r;
        var z2 = z * z;
        var z4 = z2 * z2;
        var p = (S3 + z * S5) + z2 * (S7 + z * S9) + z4 * ((S11 + z * S13) + z2 * (S15 + z * S17));
        return r + r * z * p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosPoly(double r)
    {
        var z = r * r;
        var z2 = z * z;
        var z4 = z2 * z2;
        var p = (C2 + z * C4) + z2 * (C6 + z * C8) + z4 * ((C10 + z * C12) + z2 * (C14 + z * C16) + z4 * C18);
        return 1 + z * p;
    }

    // atan(k/8) for k = 0..8.
    private static readonly double[] AtanEighths =
    [
        0.0, 0.12435499454676144, 0.24497866312686414, 0.35877067027057225, 0.4636476090008061,
        0.5585993153435624, 0.6435011087932844, 0.7188299996216245, 0.7853981633974483,
    ];

    private const double A3 = -1.0 / 3, A5 = 1.0 / 5, A7 = -1.0 / 7, A9 = 1.0 / 9, A11 = -1.0 / 11, A13 = 1.0 / 13;

    /// <summary>
    /// atan t for t in [0, 1]: atan t = atan c + atan((t − c)/(1 + t·c)) with c the nearest eighth, which leaves
    /// |u| ≤ 1/16 for the series (to u^13; the first term left out is under 2^-60 of the result).
    /// </summary>
    private static double AtanUnit(double t)
    {
        var k = (int)(t * 8 + 0.5);
        var c = k * 0.125;
        var u = (t - c) / (1 + t * c);
        var z = u * u;
        return AtanEighths[k] + (u + u * z * (A3 + z * (A5 + z * (A7 + z * (A9 + z * (A11 + z * A13))))));
    }
}
