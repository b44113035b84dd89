using System.Numerics;
using System.Runtime.CompilerServices;
using Tarneeb.Cards;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Cards as numbers for the search: card = suit * 13 + rank, rank 0 the two and 12 the ace, suits in
/// the order clubs, spades, diamonds, hearts; a set of cards is a <see cref="ulong"/> with bit card
/// set. Seats are 0 to 3 clockwise from north (north, east, south, west): the next seat is +1, the
/// partner is seat ^ 2 and the partnership seat &amp; 1 (0 north-south, 1 east-west).
/// </summary>
public static class CardBits
{
    public const int Ace = 12, King = 11, Queen = 10;
    public const ulong Deck = (1UL << 52) - 1;
    public const ulong SuitOfClubs = 0x1FFF;

    private static readonly string[] SuitNames = { "C", "S", "D", "H" };
    private static readonly string[] RankNames = { "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A" };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong SuitMask(int suit) => SuitOfClubs << (13 * suit);

    // card * 79 >> 10 is card / 13 for every card 0 to 51, without a division or a table read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SuitOf(int card) => (card * 79) >> 10;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RankOf(int card) => card - 13 * ((card * 79) >> 10);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Make(int suit, int rank) => suit * 13 + rank;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Bit(int card) => 1UL << card;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(ulong set) => BitOperations.PopCount(set);

    /// <summary>The lowest card of a non-empty set (lowest rank within the lowest suit).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Lowest(ulong set) => BitOperations.TrailingZeroCount(set);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Highest(ulong set) => 63 - BitOperations.LeadingZeroCount(set);

    /// <summary>The card picked by a uniform index into a set.</summary>
    public static int Nth(ulong set, int n)
    {
        for (int i = 0; i < n; i++) set &= set - 1;
        return BitOperations.TrailingZeroCount(set);
    }

    public static int SuitIndex(string suit) => suit switch { "C" => 0, "S" => 1, "D" => 2, "H" => 3, _ => -1 };

    public static string SuitName(int suit) => SuitNames[suit];

    public static int Index(Card card)
    {
        int suit = SuitIndex(card.suit);
        int rank = Array.IndexOf(RankNames, card.number);
        if (suit < 0 || rank < 0) throw new ArgumentException("Not a card: " + card.getCardId(), nameof(card));
        return suit * 13 + rank;
    }

    public static Card ToCard(int card) => new(SuitNames[card / 13], RankNames[card % 13]);

    public static string Id(int card) => SuitNames[card / 13] + RankNames[card % 13];

    public static ulong Set(IEnumerable<Card> cards)
    {
        ulong set = 0;
        foreach (var card in cards) set |= Bit(Index(card));
        return set;
    }

    public static int Seat(PlayerPosition position) => position switch
    {
        PlayerPosition.NORTH => 0,
        PlayerPosition.EAST => 1,
        PlayerPosition.SOUTH => 2,
        _ => 3,
    };

    public static PlayerPosition Position(int seat) => seat switch
    {
        0 => PlayerPosition.NORTH,
        1 => PlayerPosition.EAST,
        2 => PlayerPosition.SOUTH,
        _ => PlayerPosition.WEST,
    };
}
