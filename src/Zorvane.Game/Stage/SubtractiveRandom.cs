namespace Zorvane.Stage;

/// <summary>
/// Knuth's subtractive generator (56-slot table, slots 1 to 55, modulus 2^31 − 1): the one random source of the
/// gameplay, seeded with 1 at every load so every play draws the same sequence.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;
    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public SubtractiveRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSeed - subtraction;
        _seedArray[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = _seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                _seedArray[i] -= _seedArray[1 + (i + 30) % 55];
                if (_seedArray[i] < 0) _seedArray[i] += MBig;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>The next integer r in [0, M − 1].</summary>
    public int NextInternal()
    {
        var locINext = _inext + 1;
        if (locINext >= 56) locINext = 1;
        var locINextp = _inextp + 1;
        if (locINextp >= 56) locINextp = 1;
        var retVal = _seedArray[locINext] - _seedArray[locINextp];
        if (retVal == MBig) retVal--;
        if (retVal < 0) retVal += MBig;
        _seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal;
    }

    /// <summary>The unit sample r / M in double precision, in [0, 1).</summary>
    public double NextSample() => NextInternal() * (1.0 / MBig);
}
