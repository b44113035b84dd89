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
    };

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
        lock (Gate) return Makers.Keys.Order(StringComparer.Ordinal).ToList();
    }

    public static bool isKnown(string name)
    {
        lock (Gate) return Makers.ContainsKey(name);
    }

    /// <summary>A new strategy of that name; throws naming the known ones when there is none.</summary>
    public static ISeatStrategy create(string name)
    {
        Func<ISeatStrategy>? make;
        lock (Gate) Makers.TryGetValue(name, out make);
        if (make == null)
            throw new ArgumentException($"Unknown strategy \"{name}\"; known: {string.Join(", ", names())}", nameof(name));
        return make();
    }
}
