using System.Numerics;

namespace Tarneeb.Cards;

/// <summary>
/// A list of cards as one bit per card index, refilled for each decision: which cards a hand holds,
/// how many of a suit and its highest, answered without going through the list again. Where the list
/// holds a card twice or a card outside the deck, <see cref="exact"/> is false and the rules go
/// through the list as ever.
/// </summary>
internal sealed class HandBits
{
    /// <summary>Bit (card index) for every card of the deck in the list.</summary>
    public ulong cards;

    /// <summary>True when every card of the list is a card of the deck and none is there twice.</summary>
    public bool exact;

    // The list's first card of each index; read only for the indices the bits say are held.
    private readonly Card[] byIndex = new Card[52];

    public HandBits fill(List<Card> list)
    {
        ulong bits = 0;
        bool ok = true;
        foreach (var card in list)
        {
            int i = card.index;
            if (i < 0)
            {
                ok = false;
                continue;
            }
            ulong bit = 1UL << i;
            if ((bits & bit) != 0) ok = false;
            // The deals reuse their cards: mostly the slot holds this card already, and a read costs
            // less than storing a reference.
            else if (!ReferenceEquals(byIndex[i], card)) byIndex[i] = card;
            bits |= bit;
        }
        cards = bits;
        exact = ok;
        return this;
    }

    /// <summary>The suit's cards held: bit (strength - 1) per card.</summary>
    public int suit(int suitIndex) => (int)(cards >> (13 * suitIndex)) & 0x1FFF;

    /// <summary>Whether the card of this suit and strength is held (what a search of the list by card says).</summary>
    public bool has(int suitIndex, int strength) => ((cards >> (13 * suitIndex + strength - 1)) & 1) != 0;

    /// <summary>The list's card of this suit and strength; only for one <see cref="has"/> says is held.</summary>
    public Card card(int suitIndex, int strength) => byIndex[13 * suitIndex + strength - 1];

    /// <summary>The strength of the strongest card among <paramref name="strengths"/> (bit strength - 1 each); 0 for none.</summary>
    public static int strongest(int strengths) => 32 - BitOperations.LeadingZeroCount((uint)strengths);

    /// <summary>The strength of the strongest card of a suit not yet played, from the suit's played strengths (bit 13 - strength each); 0 when all are.</summary>
    public static int strongestOut(int played)
    {
        int i = BitOperations.TrailingZeroCount(~played);
        return i < 13 ? 13 - i : 0;
    }
}
