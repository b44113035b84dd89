namespace Tarneeb.Cards;

/// <summary>
/// A playing card: suit ("C", "S", "D", "H") and number ("A", "K", "Q", "J", "2" to "10").
/// Two cards are the same card when both strings are equal; no equality of its own is defined,
/// so callers compare the strings (or the card id).
/// </summary>
public class Card
{
    public string suit { get; set; }
    public string number { get; set; }

    public Card(string suit, string number)
    {
        this.suit = suit;
        this.number = number;
    }

    /// <summary>The suit followed by the number, e.g. "S10".</summary>
    public string getCardId() => suit + number;

    /// <summary>True when both cards have the same suit and number.</summary>
    public bool isSameCard(Card other) =>
        string.Equals(suit, other.suit, StringComparison.Ordinal) &&
        string.Equals(number, other.number, StringComparison.Ordinal);

    public override string ToString() => getCardId();
}
