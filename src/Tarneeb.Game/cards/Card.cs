
namespace Tarneeb.Cards;

/// <summary>
/// A playing card: suit ("C", "S", "D", "H") and number ("A", "K", "Q", "J", "2" to "10").
/// Two cards are the same card when both strings are equal; no equality of its own is defined,
/// so callers compare the strings (or the card id). The rules read the card's strength and suit
/// through numbers kept in step with the two strings, never written out.
/// </summary>
public sealed class Card
{
    private string cardSuit = "";
    private string cardNumber = "";

    public string suit
    {
        get => cardSuit;
        set
        {
            cardSuit = value;
            suitIndex = SuitIndexOf(value);
            cardIndex = IndexFrom(suitIndex, rank);
        }
    }

    public string number
    {
        get => cardNumber;
        set
        {
            cardNumber = value;
            rank = StrengthOf(value);
            cardIndex = IndexFrom(suitIndex, rank);
        }
    }

    /// <summary>The number's strength, ace 13 down to two 1; 0 for a number outside the deck.</summary>
    public int rank { get; private set; }

    /// <summary>0 to 3 for "C", "S", "D", "H" (the deck's order); -1 for any other suit.</summary>
    public int suitIndex { get; private set; } = -1;

    /// <summary>0 to 51: the suit's place times 13 plus the strength less one; -1 for a card outside the deck.</summary>
    public int index => cardIndex;

    // Kept by the two setters: the rules compare cards by it on every play.
    private int cardIndex = -1;

    private static int IndexFrom(int suitIndex, int rank) => suitIndex < 0 || rank == 0 ? -1 : suitIndex * 13 + rank - 1;

    public Card(string suit, string number)
    {
        this.suit = suit;
        this.number = number;
    }

    /// <summary>The suit followed by the number, e.g. "S10".</summary>
    public string getCardId() => suit + number;

    /// <summary>True when both cards have the same suit and number.</summary>
    public bool isSameCard(Card other)
    {
        int mine = index, theirs = other.index;
        if (mine >= 0 && theirs >= 0) return mine == theirs;
        return string.Equals(suit, other.suit, StringComparison.Ordinal) &&
               string.Equals(number, other.number, StringComparison.Ordinal);
    }

    /// <summary>True when the card's suit is this suit text (as comparing the strings would say).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool isOfSuit(string? suitText) =>
        // Suits are one letter, mostly the same string objects: no general comparison needed.
        ReferenceEquals(cardSuit, suitText) || isOfSuitText(suitText);

    private bool isOfSuitText(string? suitText)
    {
        if (cardSuit == null || suitText == null) return false;
        if (cardSuit.Length == 1 && suitText.Length == 1) return cardSuit[0] == suitText[0];
        return string.Equals(cardSuit, suitText, StringComparison.Ordinal);
    }

    public override string ToString() => getCardId();

    /// <summary>The index the card of this suit and number has, or -1 when it is not a card of the deck.</summary>
    internal static int IndexOf(string? suit, string? number)
    {
        return IndexFrom(SuitIndexOf(suit), StrengthOf(number));
    }

    // Asked on nearly every rule a computer seat applies: one character read, not four string comparisons.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int SuitIndexOf(string? suit) => suit is { Length: 1 }
        ? suit[0] switch
        {
            'C' => 0,
            'S' => 1,
            'D' => 2,
            'H' => 3,
            _ => -1,
        }
        : -1;

    private static int StrengthOf(string? number) => number switch
    {
        "A" => 13,
        "K" => 12,
        "Q" => 11,
        "J" => 10,
        "10" => 9,
        "9" => 8,
        "8" => 7,
        "7" => 6,
        "6" => 5,
        "5" => 4,
        "4" => 3,
        "3" => 2,
        "2" => 1,
        _ => 0,
    };
}
