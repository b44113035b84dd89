using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Players;

/// <summary>Questions about the public history of a hand that the computer's card play asks.</summary>
public class MoveHelper
{
    public CardHelper cardHelper = new();
    public BrayCardHelper callbreakCardHelper = new();
    public CardDeck cardDeck = new();

    /// <summary>For each suit, the number of tricks of the hand led in it.</summary>
    public Dictionary<string, int> suitPlayedMap(WhistGameState hand)
    {
        var map = new Dictionary<string, int>(4);
        foreach (var suit in CardHelper.SUITS) map[suit] = 0;
        foreach (var round in hand.rounds)
            if (round.roundSuit != null) map[round.roundSuit]++;
        return map;
    }

    /// <summary>Every card played in the hand so far, the trick in progress included; the suit does not filter.</summary>
    public List<Card> allPlayedCard(WhistGameState hand, string suit)
    {
        var played = new List<Card>();
        foreach (var round in hand.rounds)
            foreach (var move in round.moves)
                played.Add(move.card);
        return played;
    }

    /// <summary>The cards of the suit nobody has played yet, the asking seat's own included.</summary>
    public List<Card> allRemainingCard(WhistGameState hand, string suit) =>
        cardHelper.minus(cardDeck.getSuitAll(suit), allPlayedCard(hand, suit));

    /// <summary>The highest card of the suit still out, or null when the whole suit has been played.</summary>
    public Card? highestRemainingCard(WhistGameState hand, string suit)
    {
        var remaining = allRemainingCard(hand, suit);
        if (remaining.Count == 0) return null;
        callbreakCardHelper.sortByRank(remaining);
        return remaining[0];
    }
}
