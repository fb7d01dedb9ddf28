/*
 * Checks the seeded random source: that a seed fixes its sequence, that a world owns and shares
 * one, and that integer and float draws keep to half-open ranges. Draw takes twenty numbers below
 * 1000 from a source and so advances it, which is why the replay checks build a fresh source or
 * world for each sequence they compare. The statistical tests use fixed seeds, so they give the
 * same result on each run.
 */
namespace Bascule.Engine.Tests;

public class RandomSourceTests
{
    private static List<int> Draw(RandomSource random) => Enumerable.Range(0, 20).Select(_ => random.Next(1000)).ToList();

    [Fact]
    public void The_same_seed_replays_the_same_numbers_and_another_seed_does_not()
    {
        Assert.Equal(Draw(new RandomSource(42)), Draw(new RandomSource(42)));
        Assert.NotEqual(Draw(new RandomSource(42)), Draw(new RandomSource(43)));
        Assert.Equal(Draw(new World(seed: 5).Random), Draw(new RandomSource(5)));
        // A world made without a seed behaves as if seeded with 1. Equality also shows that
        // building the world takes no draw from its source.
        Assert.Equal(Draw(new World().Random), Draw(new RandomSource(1)));
    }

    [Fact]
    public void The_world_binds_its_random_source_in_the_container()
    {
        var world = new World(seed: 9);
        Assert.Same(world.Random, world.Container.Resolve<RandomSource>());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(10, 17)]
    public void Integers_stay_in_their_range_and_reach_both_ends(int min, int maxExclusive)
    {
        var random = new RandomSource(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var value = random.Next(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            seen.Add(value);
        }
        // The width is taken as a long because int.MaxValue - int.MinValue overflows an int. Only
        // narrow ranges are checked for both ends: 5000 draws over the 7 values of -3..3
        // practically must hit each, but cannot cover four billion.
        if ((long)maxExclusive - min <= 10)
        {
            Assert.Contains(min, seen);
            Assert.Contains(maxExclusive - 1, seen);
        }
    }

    [Fact]
    public void Draws_spread_evenly()
    {
        var random = new RandomSource(11);
        var counts = new int[10];
        for (var i = 0; i < 100_000; i++)
            counts[random.Next(10)]++;
        // Each bucket expects 100,000 / 10 = 10,000 hits, give or take 5%.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));

        var floats = Enumerable.Range(0, 100_000).Select(_ => random.NextFloat()).ToList();
        // 0.99999994 is the largest float below 1, so this asserts that 1 itself is not returned.
        Assert.All(floats, f => Assert.InRange(f, 0f, 0.99999994f));
        Assert.InRange(floats.Average(), 0.49, 0.51);
    }

    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(-1f, -1f)]
    [InlineData(-1e30f, 1e30f)]
    public void Ranges_of_floats_stay_below_their_upper_bound(float min, float max)
    {
        var random = new RandomSource(2);
        for (var i = 0; i < 5000; i++)
        {
            var value = random.Range(min, max);
            Assert.True(value >= min && (value < max || min == max), $"{value} outside [{min}, {max})");
        }
    }

    [Fact]
    public void Empty_or_inverted_ranges_are_refused()
    {
        var random = new RandomSource(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(2f, 1f));
        // NaN compares false with everything, so a plain max < min test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(0f, float.NaN));
    }
}
