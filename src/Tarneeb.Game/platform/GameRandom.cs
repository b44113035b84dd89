namespace Tarneeb.Platform;

/// <summary>
/// Where every generator of the game comes from. Unseeded, generators are seeded by the system;
/// after <see cref="Seed"/>, each new generator takes its seed from one seeded master stream, so a
/// whole match (every shuffle, cut, first seat and random choice) replays from one number.
/// The master stream belongs to the thread that seeded it: simulated matches on several threads
/// each replay from their own seed and never share one.
/// </summary>
public static class GameRandom
{
    [ThreadStatic]
    private static SplitMix? seeded;

    // Within a test's GameScope the seed is that test's: a seed a test before it left on the thread is not used.
    [ThreadStatic]
    private static GameScope? seededScope;

    private static SplitMix? master => ReferenceEquals(seededScope, GameScope.Current) ? seeded : null;

    /// <summary>Makes every generator created on this thread from now on reproducible from this seed.</summary>
    public static void Seed(int seed)
    {
        seeded = new SplitMix(unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 1));
        seededScope = GameScope.Current;
    }

    /// <summary>Back to system seeding (on this thread).</summary>
    public static void Unseed() => seeded = null;

    public static bool IsSeeded => master != null;

    /// <summary>A generator of its own, fixed by <paramref name="seed"/> alone; the master stream is neither read nor advanced.</summary>
    public static IRandom Stream(ulong seed) => new SplitMix(seed);

    /// <summary>A generator of its own, seeded by one draw of <paramref name="parent"/>.</summary>
    public static IRandom Stream(IRandom parent) => new SplitMix((ulong)(parent.NextDouble() * (1UL << 53)));

    /// <summary>
    /// The first <see cref="IRandom.Range"/> of <c>Stream(parent)</c>, without making that generator:
    /// a deal draws one number from a new stream for each of its cuts.
    /// </summary>
    public static int FirstRange(IRandom parent, int minInclusive, int maxExclusive)
    {
        ulong state = (ulong)(parent.NextDouble() * (1UL << 53));
        return SplitMix.Range(ref state, minInclusive, maxExclusive);
    }

    /// <summary>A seed for the stream numbered <paramref name="index"/> of the family <paramref name="seed"/>; nearby inputs give unrelated seeds.</summary>
    public static ulong Mix(ulong seed, ulong index)
    {
        ulong z = seed * 0x9E3779B97F4A7C15UL ^ (index + 1) * 0xC2B2AE3D27D4EB4FUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A new generator ("a newly created pseudo-random generator with default seeding").</summary>
    public static IRandom Create() =>
        new SplitMix(master is { } m ? m.NextULong() : unchecked((ulong)Random.Shared.NextInt64()));

    // The game makes a generator for every cut of every deal, so making one must be cheap: SplitMix64
    // is a single 64-bit state, statistically sound for dealing cards.
    private sealed class SplitMix(ulong seed) : IRandom
    {
        private ulong state = seed;

        public ulong NextULong() => Next(ref state);

        public int Range(int minInclusive, int maxExclusive) => Range(ref state, minInclusive, maxExclusive);

        public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

        internal static ulong Next(ref ulong state)
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        internal static int Range(ref ulong state, int minInclusive, int maxExclusive)
        {
            if (maxExclusive < minInclusive) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
            ulong range = (ulong)((long)maxExclusive - minInclusive);
            if (range == 0) return minInclusive;
            // Lemire's multiply-and-reject: uniform without modulo bias.
            ulong threshold = (0UL - range) % range;
            while (true)
            {
                ulong high = Math.BigMul(Next(ref state), range, out ulong low);
                if (low >= threshold) return (int)(minInclusive + (long)high);
            }
        }
    }
}
