namespace Tarneeb.Platform;

/// <summary>A pseudo-random generator: uniform integers in a range and doubles in [0, 1).</summary>
public interface IRandom
{
    /// <summary>Uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Uniform double in [0, 1).</summary>
    double NextDouble();
}
