namespace Tarneeb.Platform;

/// <summary>
/// Where every generator of the game comes from. Unseeded, generators are seeded by the system;
/// after <see cref="Seed"/>, each new generator takes its seed from one seeded master stream, so a
/// whole match (every shuffle, cut, first seat and random choice) replays from one number.
/// </summary>
public static class GameRandom
{
    private static System.Random? master;

    /// <summary>Makes every generator created from now on reproducible from this seed.</summary>
    public static void Seed(int seed) => master = new System.Random(seed);

    /// <summary>Back to system seeding.</summary>
    public static void Unseed() => master = null;

    public static bool IsSeeded => master != null;

    /// <summary>A new generator ("a newly created pseudo-random generator with default seeding").</summary>
    public static IRandom Create() =>
        new SystemRandom(master == null ? new System.Random() : new System.Random(master.Next()));

    private sealed class SystemRandom(System.Random random) : IRandom
    {
        public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
        public double NextDouble() => random.NextDouble();
    }
}
