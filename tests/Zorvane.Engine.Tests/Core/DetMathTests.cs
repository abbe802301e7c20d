/*
 * Checks DetMath's sine, cosine, tangent, arctangent and two-argument arctangent in complementary
 * ways. A table of fixed arguments and results pins exact bits, symmetry tests carry what holds
 * for positive arguments over to negative ones, and a list of special values covers NaN,
 * infinities and signed zeros. A wide sweep then compares each function with double-precision Math
 * and allows one unit in the last place. The bit tests go through Bits, the tolerance test through
 * Ulps, and Sweep and RandomFloat supply the arguments. The tests share only the read-only table,
 * so they can run in any order.
 */
using Zorvane.Engine.Core;

namespace Zorvane.Engine.Tests.Core;

/// <summary>
/// Covering another function takes rows in Golden, a case in Call under the same name, and a Check
/// line of its own in the sweep.
/// </summary>
public class DetMathTests
{
    // Arguments and the float bits every system must give for them (each the correctly rounded value, checked at
    // 300 bits when the table was made). A change here changes every replay: it needs a new simulation version.
    private static readonly (string Function, uint Arg, uint Arg2, uint Expected)[] Golden =
    [
        ("Sin", 0x00000000, 0, 0x00000000), // 0
        ("Cos", 0x00000000, 0, 0x3F800000), // 0
        ("Tan", 0x00000000, 0, 0x00000000), // 0
        ("Sin", 0x0DA24260, 0, 0x0DA24260), // 1e-30
        ("Cos", 0x0DA24260, 0, 0x3F800000), // 1e-30
        ("Tan", 0x0DA24260, 0, 0x0DA24260), // 1e-30
        ("Sin", 0x39800000, 0, 0x39800000), // 0.000244140625
        ("Cos", 0x39800000, 0, 0x3F800000), // 0.000244140625
        ("Tan", 0x39800000, 0, 0x39800000), // 0.000244140625
        ("Sin", 0x3A83126F, 0, 0x3A83126E), // 0.00100000005
        ("Cos", 0x3A83126F, 0, 0x3F7FFFF8), // 0.00100000005
        ("Tan", 0x3A83126F, 0, 0x3A831272), // 0.00100000005
        ("Sin", 0x3E800000, 0, 0x3E7D5777), // 0.25
        ("Cos", 0x3E800000, 0, 0x3F780AA5), // 0.25
        ("Tan", 0x3E800000, 0, 0x3E82BC2D), // 0.25
        ("Sin", 0x3F000000, 0, 0x3EF57744), // 0.5
        ("Cos", 0x3F000000, 0, 0x3F60A940), // 0.5
        ("Tan", 0x3F000000, 0, 0x3F0BDA7B), // 0.5
        ("Sin", 0x3F490FDB, 0, 0x3F3504F3), // 0.785398185
        ("Cos", 0x3F490FDB, 0, 0x3F3504F3), // 0.785398185
        ("Tan", 0x3F490FDB, 0, 0x3F800000), // 0.785398185
        ("Sin", 0x3F800000, 0, 0x3F576AA4), // 1
        ("Cos", 0x3F800000, 0, 0x3F0A5140), // 1
        ("Tan", 0x3F800000, 0, 0x3FC75923), // 1
        ("Sin", 0x3FC90FDB, 0, 0x3F800000), // 1.57079637
        ("Cos", 0x3FC90FDB, 0, 0xB33BBD2E), // 1.57079637
        ("Tan", 0x3FC90FDB, 0, 0xCBAE8A4A), // 1.57079637
        ("Sin", 0x40000000, 0, 0x3F68C7B7), // 2
        ("Cos", 0x40000000, 0, 0xBED51133), // 2
        ("Tan", 0x40000000, 0, 0xC00BD7B1), // 2
        ("Sin", 0x40490FDB, 0, 0xB3BBBD2E), // 3.14159274
        ("Cos", 0x40490FDB, 0, 0xBF800000), // 3.14159274
        ("Tan", 0x40490FDB, 0, 0x33BBBD2E), // 3.14159274
        ("Sin", 0x4096CBE4, 0, 0xBF800000), // 4.71238899
        ("Cos", 0x4096CBE4, 0, 0x324CDE2E), // 4.71238899
        ("Tan", 0x4096CBE4, 0, 0xCC9FF26D), // 4.71238899
        ("Sin", 0x40C90FDB, 0, 0x343BBD2E), // 6.28318548
        ("Cos", 0x40C90FDB, 0, 0x3F800000), // 6.28318548
        ("Tan", 0x40C90FDB, 0, 0x343BBD2E), // 6.28318548
        ("Sin", 0x41200000, 0, 0xBF0B44F8), // 10
        ("Cos", 0x41200000, 0, 0xBF56CD64), // 10
        ("Tan", 0x41200000, 0, 0x3F25FAFA), // 10
        ("Sin", 0x42C80000, 0, 0xBF01A12E), // 100
        ("Cos", 0x42C80000, 0, 0x3F5CC0EE), // 100
        ("Tan", 0x42C80000, 0, 0xBF1653A7), // 100
        ("Sin", 0x449A522B, 0, 0x3D9FEAA5), // 1234.56775
        ("Cos", 0x449A522B, 0, 0xBF7F37E7), // 1234.56775
        ("Tan", 0x449A522B, 0, 0xBDA06806), // 1234.56775
        ("Sin", 0x43B18000, 0, 0xB7FCDE82), // 355
        ("Cos", 0x43B18000, 0, 0xBF800000), // 355
        ("Tan", 0x43B18000, 0, 0x37FCDE82), // 355
        ("Sin", 0x48FFFFFF, 0, 0x3E0C03D2), // 524287.969
        ("Cos", 0x48FFFFFF, 0, 0x3F7D987B), // 524287.969
        ("Tan", 0x48FFFFFF, 0, 0x3E0D57AA), // 524287.969
        ("Sin", 0x49000000, 0, 0x3E2BA40F), // 524288
        ("Cos", 0x49000000, 0, 0x3F7C60CC), // 524288
        ("Tan", 0x49000000, 0, 0x3E2E1AA5), // 524288
        ("Sin", 0x49742400, 0, 0xBEB33259), // 1000000
        ("Cos", 0x49742400, 0, 0x3F6FCEFD), // 1000000
        ("Tan", 0x49742400, 0, 0xBEBF4BB4), // 1000000
        ("Sin", 0x4BE4E1C0, 0, 0x3F76D13E), // 30000000
        ("Cos", 0x4BE4E1C0, 0, 0xBE87E65D), // 30000000
        ("Tan", 0x4BE4E1C0, 0, 0xC0687849), // 30000000
        ("Sin", 0x60AD78EC, 0, 0x3F281569), // 1.00000002e+20
        ("Cos", 0x60AD78EC, 0, 0x3F411723), // 1.00000002e+20
        ("Tan", 0x60AD78EC, 0, 0x3F5ED890), // 1.00000002e+20
        ("Sin", 0x7F7FFFFF, 0, 0xBF0599B3), // 3.40282347e+38
        ("Cos", 0x7F7FFFFF, 0, 0x3F5A5F96), // 3.40282347e+38
        ("Tan", 0x7F7FFFFF, 0, 0xBF1C9ECA), // 3.40282347e+38
        ("Sin", 0xBF000000, 0, 0xBEF57744), // -0.5
        ("Cos", 0xBF000000, 0, 0x3F60A940), // -0.5
        ("Tan", 0xBF000000, 0, 0xBF0BDA7B), // -0.5
        ("Sin", 0xC0490FDB, 0, 0x33BBBD2E), // -3.14159274
        ("Cos", 0xC0490FDB, 0, 0xBF800000), // -3.14159274
        ("Tan", 0xC0490FDB, 0, 0xB3BBBD2E), // -3.14159274
        ("Atan", 0x00000000, 0, 0x00000000), // 0
        ("Atan", 0x3DCCCCCD, 0, 0x3DCC1F14), // 0.100000001
        ("Atan", 0x3F000000, 0, 0x3EED6338), // 0.5
        ("Atan", 0x3F800000, 0, 0x3F490FDB), // 1
        ("Atan", 0x40000000, 0, 0x3F8DB70D), // 2
        ("Atan", 0x501502F9, 0, 0x3FC90FDB), // 1e+10
        ("Atan", 0xBF400000, 0, 0xBF24BC7D), // -0.75
        ("Atan2", 0x3F800000, 0x3F800000, 0x3F490FDB), // 1, 1
        ("Atan2", 0x3F800000, 0xBF800000, 0x4016CBE4), // 1, -1
        ("Atan2", 0xBF800000, 0xBF800000, 0xC016CBE4), // -1, -1
        ("Atan2", 0x3E99999A, 0xBF4CCCCD, 0x403219C1), // 0.300000012, -0.800000012
        ("Atan2", 0x0DA24260, 0x3F800000, 0x0DA24260), // 1e-30, 1
        ("Atan2", 0x3F800000, 0x0DA24260, 0x3FC90FDB), // 1, 1e-30
        ("Atan2", 0xC0200000, 0x3F000000, 0xBFAFCB99), // -2.5, 0.5
        ("Atan2", 0x00000000, 0xBF800000, 0x40490FDB), // 0, -1
        ("Atan2", 0x42F60000, 0x43E40000, 0x3E86E516), // 123, 456
    ];

    /// <summary>
    /// Maps a table row's name to the function under test. Only Atan2 uses b; there a is y and b is
    /// x, so the row 1, -1 lies in the second quadrant and expects 3π/4. An unknown name throws, so
    /// a mistyped row fails the test instead of being skipped.
    /// </summary>
    private static float Call(string function, float a, float b) => function switch
    {
        "Sin" => DetMath.Sin(a),
        "Cos" => DetMath.Cos(a),
        "Tan" => DetMath.Tan(a),
        "Atan" => DetMath.Atan(a),
        "Atan2" => DetMath.Atan2(a, b),
        _ => throw new ArgumentException(function),
    };

    [Fact]
    public void The_results_have_the_golden_bits()
    {
        // Mismatches are gathered and reported together, so one run shows whether a single
        // argument or a whole function has moved.
        var wrong = new List<string>();
        foreach (var (function, arg, arg2, expected) in Golden)
        {
            // Arguments are rebuilt from their bits, so the decimal notes beside the rows play no
            // part. Comparing bits also tells 0 from -0, which float equality does not.
            var actual = BitConverter.SingleToUInt32Bits(Call(function, BitConverter.UInt32BitsToSingle(arg), BitConverter.UInt32BitsToSingle(arg2)));
            if (actual != expected) wrong.Add($"{function}(0x{arg:X8}, 0x{arg2:X8}) = 0x{actual:X8}, expected 0x{expected:X8}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void SinCos_gives_the_bits_of_Sin_and_Cos_and_the_symmetries_hold_bit_for_bit()
    {
        // Sweep yields only positive arguments here; the negated calls below cover the other half
        // of the line.
        foreach (var x in Sweep(0x2D800000, 0x4F000000, 40_000)) // 2^-36 .. 2^31
        {
            var (s, c) = DetMath.SinCos(x);
            Assert.Equal(Bits(DetMath.Sin(x)), Bits(s));
            Assert.Equal(Bits(DetMath.Cos(x)), Bits(c));
            // Negating a float flips just its sign bit, so an odd function must match exactly with
            // no rounding allowance. Cosine is even and must return identical bits for both signs.
            Assert.Equal(Bits(-s), Bits(DetMath.Sin(-x)));
            Assert.Equal(Bits(c), Bits(DetMath.Cos(-x)));
            Assert.Equal(Bits(-DetMath.Tan(x)), Bits(DetMath.Tan(-x)));
            Assert.Equal(Bits(-DetMath.Atan(x)), Bits(DetMath.Atan(-x)));
        }
    }

    [Fact]
    public void Special_values_follow_the_usual_rules()
    {
        foreach (var x in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            // NaN is tested with IsNaN and not by bits, because many bit patterns are NaN.
            Assert.True(float.IsNaN(DetMath.Sin(x)) && float.IsNaN(DetMath.Cos(x)) && float.IsNaN(DetMath.Tan(x)));
            Assert.True(float.IsNaN(DetMath.SinCos(x).Sin) && float.IsNaN(DetMath.SinCos(x).Cos));
        }
        // An odd function must keep the sign of a zero argument; a plain float comparison would
        // accept +0 here.
        Assert.Equal(Bits(-0f), Bits(DetMath.Sin(-0f)));
        Assert.Equal(Bits(-0f), Bits(DetMath.SinCos(-0f).Sin));
        Assert.Equal(Bits(-0f), Bits(DetMath.Atan(-0f)));
        Assert.Equal(MathF.PI / 2, DetMath.Atan(float.PositiveInfinity));
        Assert.True(float.IsNaN(DetMath.Atan(float.NaN)));
        var inf = float.PositiveInfinity;
        // The sign of y gives the sign of the result, even when y is zero, and the sign of a zero
        // x chooses between 0 and π: (0, 0) gives 0 but (0, -0) gives π. The expected values are
        // rounded to float as well: 3 * MathF.PI / 4 has the bits 0x4016CBE4, the same as the
        // table's Atan2 row for 1, -1.
        var atan2 = new (float Y, float X, float Expected)[]
        {
            (0f, 0f, 0f), (-0f, 0f, -0f), (0f, -0f, MathF.PI), (-0f, -0f, -MathF.PI), (0f, -1f, MathF.PI), (-0f, -1f, -MathF.PI),
            (1f, 0f, MathF.PI / 2), (-1f, -0f, -MathF.PI / 2), (inf, inf, MathF.PI / 4), (inf, -inf, 3 * MathF.PI / 4),
            (-inf, 5f, -MathF.PI / 2), (5f, inf, 0f), (-5f, inf, -0f), (5f, -inf, MathF.PI), (-5f, -inf, -MathF.PI),
        };
        foreach (var (y, x, expected) in atan2) Assert.Equal(Bits(expected), Bits(DetMath.Atan2(y, x)));
        Assert.True(float.IsNaN(DetMath.Atan2(float.NaN, 1f)) && float.IsNaN(DetMath.Atan2(1f, float.NaN)));
    }

    // Against double precision over the whole range of arguments, near-zero to the largest float: within 1 ulp of
    // the double result rounded to float (in practice equal: no argument of the sweep differs).
    [Fact]
    public void Every_function_is_within_one_ulp_of_double_precision()
    {
        // Holds the largest error seen for each function and the argument that gave it. The first
        // result is stored even when its error is 0, and a tie keeps the earlier argument. For
        // Atan2 the stored argument is y alone.
        var worst = new Dictionary<string, (int Ulps, float X)>();
        void Check(string function, float x, float actual, double reference)
        {
            var ulps = Ulps(actual, (float)reference);
            if (!worst.TryGetValue(function, out var w) || ulps > w.Ulps) worst[function] = (ulps, x);
        }
        // The first sweep spans 2^-36 to the largest float with about 2,400 arguments per power of
        // two. The second packs about 13,800 per power of two into 2^-6 to 2^23.
        foreach (var x in Sweep(0x2D800000, 0x7F7FFFFF, 400_000).Concat(Sweep(0x3C800000, 0x4B000000, 400_000)))
        {
            Check("Sin", x, DetMath.Sin(x), Math.Sin(x));
            Check("Cos", x, DetMath.Cos(x), Math.Cos(x));
            Check("Tan", x, DetMath.Tan(x), Math.Tan(x));
            Check("Atan", x, DetMath.Atan(x), Math.Atan(x));
        }
        // The fixed seed repeats the same pairs on each run, so a failure can be reproduced.
        // Changing the order of the draws changes the pairs.
        var random = new Random(21);
        for (var i = 0; i < 200_000; i++)
        {
            var y = RandomFloat(random);
            var x = RandomFloat(random);
            Check("Atan2", y, DetMath.Atan2(y, x), Math.Atan2(y, x));
        }
        var over = worst.Where(w => w.Value.Ulps > 1).Select(w => $"{w.Key}({w.Value.X:R}) is {w.Value.Ulps} ulps off").ToList();
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    /// <summary>
    /// Steps evenly through bit patterns, not values, so each power of two gets about the same
    /// number of arguments however small or large it is. The division rounds down, so slightly more
    /// than count values may come out: 0x2D800000 to 0x4F000000 with 40,000 gives a step of 14,050
    /// and 40,003 values. Both bounds must be positive floats in ascending order, and count must
    /// lie between 1 and their distance, since a step of 0 would never end.
    /// </summary>
    private static IEnumerable<float> Sweep(uint fromBits, uint toBits, int count)
    {
        var step = (toBits - fromBits) / (uint)count;
        for (var b = fromBits; b <= toBits && b >= fromBits; b += step) yield return BitConverter.UInt32BitsToSingle(b);
    }

    // Signs, magnitudes from 2^-40 to 2^40, any mantissa.
    private static float RandomFloat(Random random)
    {
        // The upper bound is exclusive, so the biased exponent runs from 87 to 166. Zeros,
        // subnormals, infinities and NaN therefore never occur.
        var exponent = random.Next(127 - 40, 127 + 40);
        var bits = ((uint)exponent << 23) | (uint)random.Next(1 << 23) | (random.Next(2) == 0 ? 0 : 0x80000000u);
        return BitConverter.UInt32BitsToSingle(bits);
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// Counts the representable floats between a and b. Two NaNs count as equal, and one NaN
    /// against a number gives the largest distance, so it cannot pass.
    /// </summary>
    private static int Ulps(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : int.MaxValue;
        static long Ordered(float f)
        {
            var i = BitConverter.SingleToInt32Bits(f);
            // Float bits are sign and magnitude, so negative values are mapped to the negated
            // magnitude to put the floats in numeric order. Both zeros become 0, and the smallest
            // positive and negative subnormals become 1 and -1, two apart.
            return i < 0 ? -(long)(i & 0x7FFFFFFF) : i;
        }
        // The difference is taken in long because values of opposite sign can lie further apart
        // than an int holds; it is capped before the cast.
        return (int)Math.Min(int.MaxValue, Math.Abs(Ordered(a) - Ordered(b)));
    }
}
