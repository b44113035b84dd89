namespace Tarneeb.Players.Expert;

/// <summary>
/// Seat strategies of the bit table by name: standard, random, noisy, expert, expert:SAMPLES, or
/// expert:SAMPLES:CARDS for exact play once that many cards are left in the four hands.
/// </summary>
public static class BitStrategies
{
    /// <summary>A maker of seats of that strategy from a seed, or null for an unknown name.</summary>
    public static Func<ulong, BitSeat>? Make(string name)
    {
        if (name == "standard") return seed => new StandardSeat(seed);
        if (name == "random") return seed => new RandomSeat(seed);
        if (name == "noisy") return seed => new NoisySeat(seed);
        if (name == "expert") return seed => new ExpertSeat(seed);
        var parts = name.Split(':');
        if (parts[0] != "expert" || parts.Length > 3) return null;
        if (!Number(parts[1], 1, 100_000, out int samples)) return null;
        int exact = 0;
        if (parts.Length == 3 && !Number(parts[2], 0, 52, out exact)) return null;
        return seed => new ExpertSeat(seed, samples, exact);
    }

    private static bool Number(string text, int min, int max, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) &&
        value >= min && value <= max;
}
