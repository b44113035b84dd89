namespace Tarneeb.Players;

/// <summary>
/// Computer strategies by name, for the command line and for seating a context. Each name makes a
/// new strategy per seat. Others register theirs with <see cref="register"/>.
/// </summary>
public static class StrategyRegistry
{
    private static readonly object Gate = new();

    private static readonly Dictionary<string, Func<ISeatStrategy>> Makers = new(StringComparer.Ordinal)
    {
        [ClassicStrategy.NAME] = static () => new ClassicStrategy(),
        [RandomStrategy.NAME] = static () => new RandomStrategy(),
        [BeginnerStrategy.NAME] = static () => new BeginnerStrategy(),
        [NoisyStrategy.NAME] = static () => new NoisyStrategy(),
        [Expert.ExpertStrategy.NAME] = static () => new Expert.ExpertStrategy(),
    };

    // Names that take a number after a colon: "expert:200" is the expert with 200 samples.
    private static readonly Dictionary<string, Func<int, ISeatStrategy?>> Numbered = new(StringComparer.Ordinal)
    {
        [Expert.ExpertStrategy.NAME] = static samples => samples is >= 1 and <= 100_000 ? new Expert.ExpertStrategy(samples) : null,
    };

    private static ISeatStrategy? MakeNumbered(string name)
    {
        int colon = name.IndexOf(':');
        if (colon <= 0 || !Numbered.TryGetValue(name[..colon], out var make)) return null;
        return int.TryParse(name.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? make(n)
            : null;
    }

    /// <summary>Adds a strategy under a name, or replaces the one of that name.</summary>
    public static void register(string name, Func<ISeatStrategy> make)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(make);
        lock (Gate) Makers[name] = make;
    }

    /// <summary>The registered names, sorted.</summary>
    public static IReadOnlyList<string> names()
    {
        lock (Gate) return Makers.Keys.Concat(Numbered.Keys.Select(k => k + ":N")).Order(StringComparer.Ordinal).ToList();
    }

    public static bool isKnown(string name)
    {
        lock (Gate) return Makers.ContainsKey(name) || MakeNumbered(name) != null;
    }

    /// <summary>A new strategy of that name; throws naming the known ones when there is none.</summary>
    public static ISeatStrategy create(string name)
    {
        Func<ISeatStrategy>? make;
        lock (Gate) Makers.TryGetValue(name, out make);
        var strategy = make?.Invoke() ?? MakeNumbered(name);
        if (strategy == null)
            throw new ArgumentException($"Unknown strategy \"{name}\"; known: {string.Join(", ", names())}", nameof(name));
        return strategy;
    }
}
