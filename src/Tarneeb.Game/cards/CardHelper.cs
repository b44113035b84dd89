namespace Tarneeb.Cards;

/// <summary>
/// List operations on cards. Inputs are never changed; results are new lists. Cards are compared by
/// their suit and number strings (ordinal), never by object identity.
/// </summary>
public class CardHelper
{
    public static readonly string[] SUITS = ["C", "S", "D", "H"];

    public List<Card> filterBySuit(List<Card> cards, string suit)
    {
        // Counted first so that the result is made at its size: the computer players filter on every card.
        int s = Card.SuitIndexOf(suit), n = 0;
        foreach (var card in cards)
            if (s >= 0 ? card.suitIndex == s : card.isOfSuit(suit)) n++;
        var result = new List<Card>(n);
        if (n == 0) return result;
        foreach (var card in cards)
            if (s >= 0 ? card.suitIndex == s : card.isOfSuit(suit)) result.Add(card);
        return result;
    }

    public List<Card> filterByNumber(List<Card> cards, string number)
    {
        var result = new List<Card>();
        foreach (var card in cards)
            if (string.Equals(card.number, number, StringComparison.Ordinal)) result.Add(card);
        return result;
    }

    /// <summary>
    /// Suit to cards, always with the four keys in the insertion order "C", "H", "S", "D": the
    /// computer's trump choice breaks ties between suits of equal length by this order.
    /// </summary>
    public Dictionary<string, List<Card>> groupBySuit(List<Card> cards)
    {
        var map = new Dictionary<string, List<Card>>(4, StringComparer.Ordinal)
        {
            ["C"] = new List<Card>(),
            ["H"] = new List<Card>(),
            ["S"] = new List<Card>(),
            ["D"] = new List<Card>(),
        };
        foreach (var card in cards)
            map[card.suit].Add(card);
        return map;
    }

    public bool isCardPresent(List<Card> cards, string suit, string number)
    {
        int wanted = Card.IndexOf(suit, number);
        if (wanted >= 0)
        {
            // A card of the deck: the same card has the same index, whatever its string objects.
            foreach (var card in cards)
                if (card.index == wanted) return true;
            return false;
        }
        foreach (var card in cards)
            if (string.Equals(card.suit, suit, StringComparison.Ordinal) &&
                string.Equals(card.number, number, StringComparison.Ordinal))
                return true;
        return false;
    }

    public bool contains(List<Card> cards, string suit, string number) => isCardPresent(cards, suit, number);

    public bool contains(List<Card> cards, Card card) => isCardPresent(cards, card.suit, card.number);

    /// <summary>Every card except those equal to <paramref name="cardToRemove"/> (all copies go).</summary>
    public List<Card> removeCard(List<Card> cards, Card cardToRemove)
    {
        var result = new List<Card>(cards.Count);
        foreach (var card in cards)
            if (!card.isSameCard(cardToRemove)) result.Add(card);
        return result;
    }

    /// <summary>The cards of <paramref name="a"/> that are not in <paramref name="b"/>, in the order of a.</summary>
    public List<Card> minus(List<Card> a, List<Card> b)
    {
        var result = new List<Card>(a.Count);
        foreach (var card in a)
            if (!contains(b, card)) result.Add(card);
        return result;
    }
}
