/*
 * Checks that GameRandom repeats its draws after the same seed, keeps to its ranges and holds the
 * seed per thread. Tests that call Seed call Unseed afterwards, so the thread does not stay
 * seeded.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests;

public class GameRandomTests
{
    [Fact]
    public void ASeedReplaysEveryGeneratorCreatedAfterIt()
    {
        // Draws from three generators in turn, so the seed must govern each later Create and not
        // just the first.
        static int[] Draw()
        {
            var values = new List<int>();
            for (int g = 0; g < 3; g++)
            {
                var r = GameRandom.Create();
                for (int i = 0; i < 4; i++) values.Add(r.Range(0, 1000));
            }
            return values.ToArray();
        }

        GameRandom.Seed(42);
        var first = Draw();
        GameRandom.Seed(42);
        var second = Draw();
        GameRandom.Seed(43);
        var other = Draw();
        GameRandom.Unseed();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void RangesAreWithinBoundsAndReachBothEnds()
    {
        var r = GameRandom.Create();
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int k = r.Range(5, 50);
            Assert.InRange(k, 5, 49);
            seen.Add(k);
            double d = r.NextDouble();
            Assert.True(d >= 0 && d < 1);
        }
        // The upper bound is exclusive: 5 to 49 makes 45 values, and all must appear. An empty
        // range returns its bound, and a reversed one throws.
        Assert.Equal(45, seen.Count);
        Assert.Equal(7, r.Range(7, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Range(3, 2));
    }

    [Fact]
    public async Task EachThreadReplaysItsOwnSeed()
    {
        static int[] SeededDraws()
        {
            GameRandom.Seed(99);
            var values = new int[2000];
            for (int i = 0; i < values.Length; i++) values[i] = GameRandom.Create().Range(0, 1_000_000);
            GameRandom.Unseed();
            return values;
        }

        // Two seeded runs may overlap in time; a shared seed would let them disturb each other's
        // sequences.
        var both = await Task.WhenAll(Task.Run(SeededDraws), Task.Run(SeededDraws));
        Assert.Equal(both[0], both[1]);
        Assert.False(GameRandom.IsSeeded);
    }
}
