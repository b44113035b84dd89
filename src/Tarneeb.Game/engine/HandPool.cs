using Tarneeb.Cards;
using Tarneeb.Players;

namespace Tarneeb.Engine;

/// <summary>
/// The tricks, moves and containers of hands that are over, handed out again to the next hands of a
/// match that no table shows and nothing keeps (the simulator's), so that a simulated hand makes
/// almost nothing new. A hand given back must be out of everyone's reach once the next one starts: its
/// maps, lists and bidding become that hand's, its tricks and moves later ones'.
/// </summary>
internal sealed class HandPool
{
    private readonly Stack<SpadeRound> rounds = new(16);
    private readonly Stack<SpadeMove> moves = new(64);
    private WhistGameState? spare;

    /// <summary>Takes back a hand that is over; the match may still read its scalars until the next hand starts.</summary>
    public void giveBack(WhistGameState hand)
    {
        foreach (var round in hand.rounds)
        {
            foreach (var move in round.moves) moves.Push(move);
            rounds.Push(round);
        }
        hand.rounds.Clear();
        spare = hand;
    }

    /// <summary>A new hand for the seat map, in the containers of the hand last given back when there is one.</summary>
    public WhistGameState hand(Dictionary<PlayerPosition, Player> players)
    {
        var from = spare;
        spare = null;
        return new WhistGameState(players, from);
    }

    /// <summary>A trick as the engine opens one.</summary>
    public SpadeRound round(int number, PlayerPosition leader)
    {
        if (!rounds.TryPop(out var round)) return new SpadeRound(number, leader, deferLists: true);
        round.open(number, leader, deferLists: true);
        return round;
    }

    /// <summary>A move as a seat makes one.</summary>
    public SpadeMove move(PlayerPosition seat, Card card)
    {
        if (!moves.TryPop(out var move)) return new SpadeMove(seat, card);
        move.playerPosition = seat;
        move.card = card;
        move.autoPlay = false;
        return move;
    }
}
