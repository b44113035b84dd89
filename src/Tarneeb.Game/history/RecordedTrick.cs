using Tarneeb.Cards;

namespace Tarneeb.History;

/// <summary>One trick: its cards in play order and, once all four are down, the seat that won it.</summary>
public sealed class RecordedTrick
{
    public readonly List<RecordedPlay> plays = new(4);

    /// <summary>Null while the trick is open.</summary>
    public PlayerPosition? winner;

    public bool complete => plays.Count == 4 && winner != null;

    /// <summary>The card that won the trick, or null while it is open.</summary>
    public RecordedPlay? winningPlay => winner is { } w ? plays.Find(p => p.seat == w) : null;
}
