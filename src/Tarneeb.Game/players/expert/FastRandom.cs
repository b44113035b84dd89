using System.Runtime.CompilerServices;
namespace Tarneeb.Players.Expert;

/// <summary>A SplitMix64 generator as a value: play-outs draw millions of numbers and must not allocate.</summary>
public struct FastRandom(ulong seed)
{
    private ulong state = seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Moves on as <paramref name="n"/> draws would, without making them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Skip(int n) => state += (ulong)n * 0x9E3779B97F4A7C15UL;

    /// <summary>Uniform in [0, n), n at least 1 (multiply-shift; the bias is far below anything measured here).</summary>
    public int Below(int n) => (int)(((NextULong() >> 32) * (ulong)n) >> 32);

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A new stream for one part of a run, independent of this one's later draws.</summary>
    public static ulong Mix(ulong a, ulong b)
    {
        var r = new FastRandom(a * 0x9E3779B97F4A7C15UL ^ (b + 0x632BE59BD9B4E019UL));
        r.NextULong();
        return r.NextULong();
    }
}
