/*
 * Pins down the card rules in BrayCardHelper: strengths and ranks, points, legal cards, the texts
 * for refused cards, sorting and the record of who trumped. Most tests build cards or a hand in
 * play from short strings such as "SA H2", call one helper method and compare ids in order, so the
 * order of a result is part of what is checked. Tests about legal and refused cards go through
 * SouthHolds, which sets up a trick with South's hand. Several tests also check whether a method
 * returns the caller's own list, a new one, or changes the list in place.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using static Tarneeb.Cards.PlayerPosition;
using static Tarneeb.Tests.Fixtures;

namespace Tarneeb.Tests.Cards;

public class BrayCardHelperTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no helper is shared between
    /// cases. Only CardPoints builds its own, to pass a variant.
    /// </summary>
    private readonly BrayCardHelper helper = new();

    [Fact]
    public void NumberStrengthFollowsTheTable()
    {
        // Listed strongest first, so the ace must give 13 and the two 1. The second assertion uses
        // another suit to show that strength ignores the suit and agrees with numberToRankMap.
        var numbers = new[] { "A", "K", "Q", "J", "10", "9", "8", "7", "6", "5", "4", "3", "2" };
        Assert.Equal(Enumerable.Range(1, 13).Reverse(), numbers.Select(n => helper.strength(new Card("C", n))));
        Assert.Equal(numbers.Select(n => helper.numberToRankMap[n]), numbers.Select(n => helper.strength(new Card("D", n))));
    }

    /// <summary>
    /// The rank is the strength, plus 100 for a trump or 50 for the suit led. HA as trump is 13 +
    /// 100 = 113, DA as the suit led 13 + 50 = 63, and C10 in neither suit stays at 9. The bonuses
    /// do not add up: HK is 112, not 162.
    /// </summary>
    [Theory]
    [InlineData("HA", "D", "H", 113)]  // trump
    [InlineData("H2", "D", "H", 101)]
    [InlineData("DA", "D", "H", 63)]   // suit led
    [InlineData("D2", "D", "H", 51)]
    [InlineData("CA", "D", "H", 13)]   // third suit
    [InlineData("C10", "D", "H", 9)]
    [InlineData("HK", "H", "H", 112)]  // trumps led: +100 only
    [InlineData("DQ", "D", null, 61)]  // no trump suit matches no card
    public void ThreeArgumentRank(string card, string roundSuit, string? trump, int rank) =>
        Assert.Equal(rank, helper.rank(Card(card), roundSuit, trump));

    [Fact]
    public void TwoArgumentRankAlwaysTreatsSpadesAsTrumps()
    {
        // Without a trump argument S2 ranks 1 + 100 and beats HA at 13 + 50. Naming hearts as
        // trumps turns this round: S2 falls to 1 and HA rises to 113.
        Assert.Equal(101, helper.rank(Card("S2"), "H"));
        Assert.Equal(63, helper.rank(Card("HA"), "H"));
        Assert.True(helper.compare(Card("S2"), Card("HA"), "H"));
        Assert.False(helper.compare(Card("S2"), Card("HA"), "H", "H"));
        Assert.True(helper.compare(Card("H2"), Card("DA"), "D", "H"));
    }

    /// <summary>
    /// The variant comes from the constructor here, whereas the tests of refused cards set it on
    /// the hand. The queen of spades changes value with the variant, and a heart counts one even in
    /// TARNEEB.
    /// </summary>
    [Theory]
    [InlineData(GameVariant.TARNEEB, "SQ", 0)]
    [InlineData(GameVariant.WHIST, "SQ", 0)]
    [InlineData(GameVariant.HEARTS, "SQ", 13)]
    [InlineData(GameVariant.BRAY, "SQ", 12)]
    [InlineData(GameVariant.TARNEEB, "H7", 1)]
    [InlineData(GameVariant.HEARTS, "HA", 1)]
    [InlineData(GameVariant.BRAY, "SK", 0)]
    [InlineData(GameVariant.TARNEEB, "DQ", 0)]
    public void CardPoints(GameVariant variant, string card, int points)
    {
        Assert.Equal(points, new BrayCardHelper(variant).point(Card(card)));
    }

    /// <summary>
    /// Spades are trumps in every hand made here. The first card in played names the leader; with
    /// no cards played South leads.
    /// </summary>
    private static WhistGameState SouthHolds(string south, params (PlayerPosition, string)[] played) =>
        HandWithTrick(new() { [SOUTH] = south }, "S", played.Length > 0 ? played[0].Item1 : SOUTH, played);

    /// <summary>
    /// Assert.Same shows that validCards hands out the state's own list, not a copy, so a caller
    /// that changed the result would change South's hand.
    /// </summary>
    [Fact]
    public void OnAnEmptyTrickOrWhenVoidTheWholeHandListIsLegal()
    {
        var lead = SouthHolds("SA H2 D5");
        Assert.Same(lead.playerMap[SOUTH].remainingCards, helper.validCards(lead, SOUTH));

        var voidInClubs = SouthHolds("SA H2 D5", (WEST, "C9"));
        Assert.Same(voidInClubs.playerMap[SOUTH].remainingCards, helper.validCards(voidInClubs, SOUTH));
    }

    /// <summary>
    /// North has already trumped, yet both diamonds stay legal: validCards asks for the suit led,
    /// not for a card that can win.
    /// </summary>
    [Fact]
    public void HoldingTheSuitLedOnlyThoseCardsAreLegalInHandOrder()
    {
        var hand = SouthHolds("D2 SA H2 DK S5", (WEST, "D9"), (NORTH, "SQ"));
        Assert.Equal("D2 DK", Ids(helper.validCards(hand, SOUTH)));
    }

    /// <summary>
    /// The text depends on the touched card and the hand. Holding the suit led but touching another
    /// suit names the suit led; touching the suit led asks for a higher card. When void, a plain
    /// card asks for a trump and a trump for a higher one. The method explains and does not judge:
    /// "H3 S5" on D9 is wholly legal by validCards, yet both cards get a text. Spaces are compared
    /// exactly, including the double and trailing ones.
    /// </summary>
    [Theory]
    // A spade led, a diamond touched while holding spades.
    [InlineData(GameVariant.TARNEEB, "SA D5", "S9", "D5", "Player have to play  <sprite=3>", "Cards/spadeicon")]
    // A club led, a heart touched while holding clubs.
    [InlineData(GameVariant.TARNEEB, "C4 H5", "C9", "H5", "Player have to play  <sprite=1>", "Cards/clubicon")]
    [InlineData(GameVariant.TARNEEB, "D3 H5", "D9", "D3", "Player have to play higher", "Cards/diamondicon")]
    [InlineData(GameVariant.TARNEEB, "H3 S5", "D9", "H3", "Player have to trump with", "Cards/spadeicon")]
    [InlineData(GameVariant.TARNEEB, "H3 S5", "D9", "S5", "Player have to play HIGHER ", "Cards/spadeicon")]
    [InlineData(GameVariant.HEARTS, "H3 S5", "D9", "H3", "Player have to trump with", "Cards/spadeicon")]
    public void ReasonForARefusedCardOnAStartedTrick(GameVariant variant, string south, string led, string touched, string text, string path)
    {
        var hand = SouthHolds(south, (WEST, led));
        hand.gameVariant = variant;
        var reason = helper.getInvalidReason(hand, SOUTH, Card(touched));
        Assert.NotNull(reason);
        Assert.Equal(text, reason.text);
        Assert.Equal(path, reason.path);
    }

    /// <summary>
    /// Only HEARTS gives a reason when leading: the first trick must start with the two of clubs,
    /// and later a heart is refused until hearts are broken. A null text means no reason object at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(GameVariant.TARNEEB, false, "H3", null)]
    [InlineData(GameVariant.BRAY, true, "H3", null)]
    [InlineData(GameVariant.WHIST, true, "H3", null)]
    [InlineData(GameVariant.HEARTS, true, "S5", "Start with '2' of <sprite=1>")]
    [InlineData(GameVariant.HEARTS, false, "H3", "<sprite=0>  NOT broken yet")]
    [InlineData(GameVariant.HEARTS, false, "S5", null)]
    public void ReasonForARefusedCardOnAnEmptyTrick(GameVariant variant, bool firstTrick, string touched, string? text)
    {
        var hand = SouthHolds("H3 S5");
        hand.gameVariant = variant;
        // A fresh hand counts as being on its first trick, so a later one is imitated by raising
        // the number alone.
        if (!firstTrick) hand.getCurrentRound()!.roundNumber = 2;
        var reason = helper.getInvalidReason(hand, SOUTH, Card(touched));
        Assert.Equal(text, reason?.text);
        if (reason != null) Assert.Equal("Cards/icon", reason.path);
    }

    [Fact]
    public void DisplayOrderIsSpadesHeartsClubsDiamondsStrongestFirst()
    {
        // Suits are grouped before strength counts, so S2 comes ahead of HA. Unlike sortByRank,
        // rearrange leaves its input as it was, and a suit that is missing leaves no gap.
        var cards = Hand("D2 C10 SA H3 DK S10 HA C2 S2 DA");
        var arranged = helper.rearrange(cards);
        Assert.Equal("SA S10 S2 HA H3 C10 C2 DA DK D2", Ids(arranged));
        Assert.NotSame(cards, arranged);
        Assert.Equal("D2 C10 SA H3 DK S10 HA C2 S2 DA", Ids(cards));
        Assert.Equal("HK H9 CA", Ids(helper.rearrange(Hand("CA H9 HK"))));
    }

    [Fact]
    public void SortByRankSortsInPlaceAceHighAndTenAboveNine()
    {
        var cards = Hand("H2 H10 HA H9 HJ");
        helper.sortByRank(cards);
        Assert.Equal("HA HJ H10 H9 H2", Ids(cards));
    }

    /// <summary>
    /// List.Sort is not stable and sorts short ranges by insertion but longer ones by partitioning,
    /// with the change at 16 elements. The lengths therefore cover tiny lists, both sides of that
    /// limit and a full hand of 13.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(20)]
    public void SortByRankLeavesEqualStrengthsWhereListSortLeavesThemAndRankedAtPicksWhatItLeaves(int length)
    {
        // The computer players' choices follow the order of equal cards after a sort: every length
        // must end in the order List.Sort with the strength comparison gives, ties included; rankedAt
        // must name the very card the sort leaves at each place (copies of a card told apart by the
        // object), without moving a list of up to 16.
        var random = new Random(length);
        var deck = new CardDeck().fullDeck();
        for (int trial = 0; trial < 300; trial++)
        {
            // Drawing with replacement gives repeated cards, and a new object for each lets
            // Assert.Same tell the copies apart.
            var cards = Enumerable.Range(0, length).Select(_ => deck[random.Next(deck.Count)]).Select(c => new Card(c.suit, c.number)).ToList();
            var expected = cards.ToList();
            expected.Sort((a, b) => b.rank.CompareTo(a.rank));
            var sorted = cards.ToList();
            helper.sortByRank(sorted);
            Assert.Equal(expected.Select(c => c.getCardId()), sorted.Select(c => c.getCardId()));
            for (int position = 0; position < length; position++)
            {
                // Both copies are taken again for each position, because rankedAt may reorder a
                // list longer than 16 and the next expected order must start from the list as it
                // then stands.
                var before = cards.ToList();
                var sortedNow = cards.ToList();
                helper.sortByRank(sortedNow);
                Assert.Same(sortedNow[position], helper.rankedAt(cards, position));
                if (length <= 16) Assert.Equal(before, cards);
            }
        }
    }

    /// <summary>
    /// SA is stronger than H10 but of another suit, so neither filter returns it. Matches keep the
    /// order of the hand.
    /// </summary>
    [Fact]
    public void HigherAndLowerCardsStayInTheBaseSuit()
    {
        var cards = Hand("HK D3 SA H9 HA H2");
        Assert.Equal("HK HA", Ids(helper.filterHigherCard(cards, Card("H10"))));
        Assert.Equal("H9 H2", Ids(helper.filterLowerCard(cards, Card("H10"))));
    }

    /// <summary>
    /// An unknown suit does not throw: the name falls back to club, but the icon to sprite 0, the
    /// same as for hearts.
    /// </summary>
    [Theory]
    [InlineData("S", "spade", "<sprite=3>")]
    [InlineData("D", "diamond", "<sprite=2>")]
    [InlineData("H", "heart", "<sprite=0>")]
    [InlineData("C", "club", "<sprite=1>")]
    [InlineData("X", "club", "<sprite=0>")]
    public void SuitNamesAndIcons(string suit, string name, string sprite)
    {
        Assert.Equal(name, helper.suitToString(suit));
        Assert.Equal(sprite, helper.suitToSpriteNumMap(suit));
    }

    /// <summary>
    /// The map is keyed by the suit led and lists seats in the order they played. With hearts as
    /// trumps, West and East ruff the club trick and South and North the diamond one; NORTH's D3
    /// and WEST's S4 are mere discards.
    /// </summary>
    [Fact]
    public void RuffMapListsSeatsThatTrumpedACompletedTrick()
    {
        var hand = HandWithTrick(new(), "H", SOUTH, (SOUTH, "C2"), (WEST, "H4"), (NORTH, "D3"), (EAST, "H9"));
        hand.startNewRound();
        foreach (var (seat, card) in new[] { (EAST, "DA"), (SOUTH, "HQ"), (WEST, "S4"), (NORTH, "H2") })
            hand.getCurrentRound()!.updateMove(new SpadeMove(seat, Card(card)));
        hand.startNewRound();
        hand.getCurrentRound()!.updateMove(new SpadeMove(NORTH, Card("SA")));   // open trick: not counted
        // This would be a ruff of spades if the trick were complete, so the empty list under "S"
        // proves that open tricks are skipped.
        hand.getCurrentRound()!.updateMove(new SpadeMove(EAST, Card("H8")));

        var map = helper.trumpDoneMap(hand);
        Assert.Equal(["H", "C", "S", "D"], map.Keys);
        Assert.Equal([WEST, EAST], map["C"]);
        Assert.Equal([SOUTH, NORTH], map["D"]);
        Assert.Empty(map["S"]);
        Assert.Empty(map["H"]);
    }
}
