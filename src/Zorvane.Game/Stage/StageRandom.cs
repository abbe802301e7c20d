namespace Zorvane.Stage;

/// <summary>The random numbers of a play: one sequence from a fixed seed, started again with each play, so every play of a song is the same.</summary>
public sealed class StageRandom
{
    private SubtractiveRandom _random = new(1);

    public void Init() => _random = new SubtractiveRandom(1);

    /// <summary>The generator itself, for the replays' state hash.</summary>
    internal SubtractiveRandom _Source => _random;

    /// <summary>A snapshot's copy of the generator takes the place of this one.</summary>
    internal void Restore(SubtractiveRandom copy) => _random = copy;

    /// <summary>
    /// The next unit sample in single precision. The largest samples (r = M − 1) round up to 1.0 in single
    /// precision; they are held just below 1 so the result stays in [0, 1) and an index made from it stays in range.
    /// </summary>
    public float Next01() => ToUnitSingle(_random.NextSample());

    public float Range(float min, float max)
    {
        if (min >= max) return min;
        return (max - min) * Next01() + min;
    }

    internal static float ToUnitSingle(double sample)
    {
        var f = (float)sample;
        return f < 1f ? f : 0.99999994f;
    }
}
