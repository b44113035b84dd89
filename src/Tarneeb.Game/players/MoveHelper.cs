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
    public Dictionary<string, int> suitPlayedMap(WhistGameState hand) => suitPlayedMap(hand.rounds);

    public Dictionary<string, int> suitPlayedMap(SeatView view) => suitPlayedMap(view.tricks);

    private static Dictionary<string, int> suitPlayedMap(IReadOnlyList<SpadeRound> rounds)
    {
        var map = new Dictionary<string, int>(4);
        foreach (var suit in CardHelper.SUITS) map[suit] = 0;
        foreach (var round in rounds)
            if (round.roundSuit != null) map[round.roundSuit]++;
        return map;
    }

    /// <summary>Every card played in the hand so far, the trick in progress included; the suit does not filter.</summary>
    public List<Card> allPlayedCard(WhistGameState hand, string suit)
    {
        var played = new List<Card>(52);
        foreach (var round in hand.rounds)
            foreach (var move in round.moves)
                played.Add(move.card);
        return played;
    }

    /// <summary>The cards of the suit nobody has played yet, the asking seat's own included.</summary>
    public List<Card> allRemainingCard(WhistGameState hand, string suit) =>
        cardHelper.minus(cardDeck.getSuitAll(suit), allPlayedCard(hand, suit));

    /// <summary>The highest card of the suit still out, or null when the whole suit has been played.</summary>
    public Card? highestRemainingCard(WhistGameState hand, string suit) => highestRemainingCard(hand.rounds, suit);

    public Card? highestRemainingCard(SeatView view, string suit)
    {
        int s = Card.SuitIndexOf(suit);
        if (s < 0) return highestRemainingCard(view.tricks, suit);
        int played = view.playedStrengths(s);
        for (int i = 0; i < NumbersByStrength.Length; i++)
            if ((played & (1 << i)) == 0) return Outstanding[s * 13 + i];
        return null;
    }

    private Card? highestRemainingCard(IReadOnlyList<SpadeRound> rounds, string suit)
    {
        // The first of allRemainingCard in rank order, found without building and sorting that list:
        // the strategies ask it several times for every card they choose. Bit i marks the i-th
        // strongest number as played.
        int played = 0;
        foreach (var round in rounds)
            foreach (var move in round.moves)
                if (move.card.suit == suit) played |= 1 << (13 - callbreakCardHelper.strength(move.card));
        for (int i = 0; i < NumbersByStrength.Length; i++)
            if ((played & (1 << i)) == 0) return new Card(suit, NumbersByStrength[i]);
        return null;
    }

    private static readonly string[] NumbersByStrength = { "A", "K", "Q", "J", "10", "9", "8", "7", "6", "5", "4", "3", "2" };

    // The answers for a suit of the deck, made once: callers only read them (a new card for every
    // question was an allocation on nearly every decision).
    private static readonly Card[] Outstanding = MakeOutstanding();

    private static Card[] MakeOutstanding()
    {
        var cards = new Card[52];
        for (int s = 0; s < 4; s++)
            for (int i = 0; i < 13; i++)
                cards[s * 13 + i] = new Card(CardHelper.SUITS[s], NumbersByStrength[i]);
        return cards;
    }
}
