using Tarneeb.Cards;
using Tarneeb.Players;

namespace Tarneeb.Engine;

/// <summary>
/// The tricks, moves and containers of hands that are over, handed out again to the next hands of a
/// match that no table shows and nothing keeps (the simulator's), so that a simulated hand makes
/// almost nothing new. A hand given back must be out of everyone's reach once the next one starts: its
/// maps, lists and bidding become that hand's, its tricks, moves and calls later ones'.
/// </summary>
internal sealed class HandPool
{
    private readonly Stack<SpadeRound> rounds = new(16);
    private readonly Stack<SpadeMove> moves = new(64);
    private readonly Stack<CallbreakBid> bids = new(16);
    private WhistGameState? spare;

    // The dealt lists of the hand given back, by seat, for the next deal; and the deal's working lists.
    private readonly List<Card>?[] dealt = new List<Card>?[4];
    internal readonly List<Card> deck = new(52);
    internal readonly List<Card> southAsDealt = new(13);

    /// <summary>Takes back a hand that is over; the match may still read its scalars until the next hand starts.</summary>
    public void giveBack(WhistGameState hand)
    {
        foreach (var round in hand.rounds)
        {
            foreach (var move in round.moves) moves.Push(move);
            rounds.Push(round);
        }
        hand.rounds.Clear();
        var calls = hand.bidding.getCalls();
        for (int i = 0; i < calls.Count; i++) bids.Push(calls[i]);
        for (int i = 0; i < dealt.Length; i++) dealt[i] = hand.playerCardMap.GetValueOrDefault((PlayerPosition)i);
        spare = hand;
    }

    /// <summary>The list the seat's cards were dealt into in the hand given back, emptied; null when there is none.</summary>
    public List<Card>? dealtList(PlayerPosition seat)
    {
        var list = dealt[(int)seat];
        dealt[(int)seat] = null;
        list?.Clear();
        return list;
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

    /// <summary>A call as a seat makes one.</summary>
    public CallbreakBid bid(int bidId, PlayerPosition seat, int value, bool pass)
    {
        if (!bids.TryPop(out var bid)) return new CallbreakBid(bidId, seat, value, pass);
        bid.bidId = bidId;
        bid.playerPosition = seat;
        bid.bidValue = value;
        bid.pass = pass;
        return bid;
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
