/*
 * Checks the plain list operations on cards that hold in any game: the deck's fixed order, and
 * finding, removing, filtering and grouping in CardHelper. Cards match by suit and number strings,
 * never by object, and results keep the order of the input. Lists passed in are not changed by
 * removal.
 */
using Tarneeb.Cards;
using static Tarneeb.Tests.Fixtures;

namespace Tarneeb.Tests.Cards;

public class CardListTests
{
    private readonly CardHelper helper = new();

    /// <summary>
    /// Suits come in blocks of 13 in the order C, S, D, H, each running A, K, Q, J and then 2 to
    /// 10. Position 26 is thus the first card of the third block, DA, and 51 the last of the
    /// fourth, H10.
    /// </summary>
    [Theory]
    [InlineData(0, "CA")]
    [InlineData(4, "C2")]
    [InlineData(12, "C10")]
    [InlineData(13, "SA")]
    [InlineData(26, "DA")]
    [InlineData(51, "H10")]
    public void FullDeckIsInTheFixedOrder(int position, string id) =>
        Assert.Equal(id, new CardDeck().fullDeck()[position].getCardId());

    [Fact]
    public void FullDeckHoldsFiftyTwoDistinctNewCards()
    {
        // One deck object is asked twice, to show that each call makes new cards.
        var deck = new CardDeck();
        var first = deck.fullDeck();
        var second = deck.fullDeck();
        Assert.Equal(52, first.Select(c => c.getCardId()).Distinct().Count());
        Assert.Equal(52, first.Count);
        Assert.NotSame(first[0], second[0]);
        Assert.Equal(CardHelper.SUITS, deck.suits);
    }

    /// <summary>
    /// The suit string is not checked, so even "X" yields a suit.
    /// </summary>
    [Fact]
    public void GetSuitAllMakesThirteenCardsOfAnySuitString()
    {
        Assert.Equal("HA HK HQ HJ H2 H3 H4 H5 H6 H7 H8 H9 H10", Ids(new CardDeck().getSuitAll("H")));
        Assert.All(new CardDeck().getSuitAll("X"), c => Assert.Equal("X", c.suit));
    }

    [Fact]
    public void CardsAreTheSameByTheirStringsNotByObject()
    {
        // Numbers match as whole strings: "1" does not find the "10".
        var hand = Hand("SA H10 C2");
        var copy = new Card("H", "10");
        Assert.True(helper.contains(hand, copy));
        Assert.True(helper.contains(hand, "H", "10"));
        Assert.True(helper.isCardPresent(hand, "C", "2"));
        Assert.False(helper.isCardPresent(hand, "H", "1"));
        Assert.False(helper.contains(hand, new Card("S", "10")));
        Assert.Equal("SA C2", Ids(helper.removeCard(hand, copy)));
        Assert.Equal("SA C2", Ids(helper.minus(hand, [copy])));
        Assert.Equal("S10", new Card("S", "10").getCardId());
    }

    [Fact]
    public void RemoveCardDropsEveryCopyAndOtherwiseReturnsANewEqualList()
    {
        var twice = Hand("SA H10 SA");
        Assert.Equal("H10", Ids(helper.removeCard(twice, Card("SA"))));
        var absent = helper.removeCard(twice, Card("D3"));
        Assert.NotSame(twice, absent);
        Assert.Equal(Ids(twice), Ids(absent));
        Assert.Equal("SA H10 SA", Ids(twice));
    }

    /// <summary>
    /// Each card named in the second list removes all its copies, and one that is absent, like C4,
    /// is ignored. An empty second list still gives a new list.
    /// </summary>
    [Fact]
    public void MinusKeepsTheOrderAndDuplicatesOfTheFirstList()
    {
        var a = Hand("D3 SA D3 H2");
        var same = helper.minus(a, []);
        Assert.NotSame(a, same);
        Assert.Equal("D3 SA D3 H2", Ids(same));
        Assert.Equal("D3 D3", Ids(helper.minus(a, Hand("H2 SA C4"))));
        Assert.Empty(helper.minus([], a));
    }

    [Fact]
    public void FiltersKeepInputOrderAndDuplicates()
    {
        var cards = Hand("SK H2 SA S3 SK D2");
        Assert.Equal("SK SA S3 SK", Ids(helper.filterBySuit(cards, "S")));
        Assert.Equal("H2 D2", Ids(helper.filterByNumber(cards, "2")));
        Assert.Empty(helper.filterBySuit(cards, "C"));
    }

    /// <summary>
    /// Every suit has a key even without cards, so callers can index by suit without a check. The
    /// key order C, H, S, D differs from the deck's C, S, D, H.
    /// </summary>
    [Fact]
    public void GroupBySuitAlwaysHasTheFourSuitsInItsOwnOrder()
    {
        var empty = helper.groupBySuit([]);
        Assert.Equal(["C", "H", "S", "D"], empty.Keys);
        Assert.All(empty.Values, Assert.Empty);

        var groups = helper.groupBySuit(Hand("D2 SA DK C3 S9"));
        Assert.Equal(["C", "H", "S", "D"], groups.Keys);
        Assert.Equal("D2 DK", Ids(groups["D"]));
        Assert.Equal("SA S9", Ids(groups["S"]));
        Assert.Empty(groups["H"]);
    }
}
