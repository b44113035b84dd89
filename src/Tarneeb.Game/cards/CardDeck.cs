namespace Tarneeb.Cards;

/// <summary>Makes the cards of a fresh deck in the fixed order every deal starts from.</summary>
public class CardDeck
{
    public string[] suits;
    public string[] numbers;

    public CardDeck()
    {
        suits = ["C", "S", "D", "H"];
        numbers = ["A", "K", "Q", "J", "2", "3", "4", "5", "6", "7", "8", "9", "10"];
    }

    /// <summary>52 new cards, suit by suit in the order of <see cref="suits"/>, numbers in the order of <see cref="numbers"/>.</summary>
    public List<Card> fullDeck()
    {
        var cards = new List<Card>(suits.Length * numbers.Length);
        foreach (var suit in suits)
            foreach (var number in numbers)
                cards.Add(new Card(suit, number));
        return cards;
    }

    /// <summary>13 new cards of the given suit, in the order of <see cref="numbers"/>; any suit string is accepted.</summary>
    public List<Card> getSuitAll(string suit)
    {
        var cards = new List<Card>(numbers.Length);
        foreach (var number in numbers)
            cards.Add(new Card(suit, number));
        return cards;
    }
}
