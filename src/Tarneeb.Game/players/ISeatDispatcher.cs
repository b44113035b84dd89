using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Players;

/// <summary>Where a computer seat hands its decisions; they enter the match later, never while the seat is being told.</summary>
public interface ISeatDispatcher
{
    void updateBid(WhistMatchState match, CallbreakBid bid);

    void setTrump(WhistMatchState match, PlayerPosition seat, Card trump);

    void updateMove(WhistMatchState match, SpadeMove move);
}
