/*
 * Checks the stage's random numbers: the raw sequence of SubtractiveRandom, its conversion to
 * single precision and the range helper of GameSystem. Expected values come from a second
 * generator with the same seed, so both sides must draw equally often and in the same order.
 */
using Zorvane;

namespace Zorvane.Game.Tests.Stage;

public class RandomTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_generator_draws_the_classic_subtractive_sequence(int seed)
    {
        // The platform's seeded generator is the same algorithm: an independent oracle for the sequence.
        var oracle = new Random(seed);
        var ours = new SubtractiveRandom(seed);
        for (var i = 0; i < 5000; i++) Assert.Equal(oracle.NextDouble(), ours.NextSample());
    }

    [Fact]
    public void Unit_samples_stay_below_one_in_single_precision()
    {
        using var h = TestStage.StartPlaying();
        // The sample is about 4.7e-10 below one, far less than the spacing of singles there (about
        // 6e-8), so a plain cast rounds up to 1.
        Assert.Equal(1f, (float)((int.MaxValue - 1) * (1.0 / int.MaxValue))); // the fault being mended
        Assert.True(GameSystem.ToUnitSingle((int.MaxValue - 1) * (1.0 / int.MaxValue)) < 1f);
        Assert.Equal(0.5f, GameSystem.ToUnitSingle(0.5));
    }

    [Fact]
    public void Range_draws_nothing_when_empty_and_every_load_starts_from_seed_one()
    {
        using var h = TestStage.StartPlaying();
        var gs = h.Game;
        gs.InitRandom();
        Assert.Equal(3f, gs.GetRandomRange(3, 3));
        Assert.Equal(5f, gs.GetRandomRange(5, 2));
        var expected = new SubtractiveRandom(1);
        // This matches the first sample only if the two empty ranges above consumed none.
        Assert.Equal((float)expected.NextSample(), gs.GetRandom01());
        var r = (float)expected.NextSample();
        Assert.Equal(4f * r + 2f, gs.GetRandomRange(2, 6));
    }
}
