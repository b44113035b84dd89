namespace Tarneeb.Players.Expert;

/// <summary>Seat strategies of the bit table by name: specified, random, expert or expert:SAMPLES.</summary>
public static class BitStrategies
{
    public static readonly string[] Names = { "specified", "random", "expert" };

    /// <summary>A maker of seats of that strategy from a seed, or null for an unknown name.</summary>
    public static Func<ulong, BitSeat>? Make(string name)
    {
        if (name == "specified") return seed => new StandardSeat(seed);
        if (name == "random") return seed => new RandomSeat(seed);
        if (name == "expert") return seed => new ExpertSeat(seed);
        if (name.StartsWith("expert:", StringComparison.Ordinal) &&
            int.TryParse(name.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int samples) &&
            samples is >= 1 and <= 100_000)
            return seed => new ExpertSeat(seed, samples);
        return null;
    }
}
