/*
 * Pins down what a strategy may base its decisions on: its own cards and what was openly called
 * and played. NORTH's hand stays fixed while the other 39 cards are split by a seeded shuffle, so
 * a decision that changes with the split must have drawn on hidden cards. Further tests cover the
 * live card list that a view hands out, and the order of calls before and after a trip through
 * JSON.
 */
using Newtonsoft.Json;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.Players;

public class SeatViewTests
{
    /// <summary>
    /// Thirteen cards, with H9 standing apart from the other hearts. None of them occurs in the
    /// plays of Situations; a new situation must avoid them too, or a card would be both held and
    /// played.
    /// </summary>
    private const string NorthCards = "SA S9 S4 HK HQ H5 C10 C7 DJ D8 D6 D2 H9";

    // The 39 cards NORTH does not hold, split between the other three seats by a seeded shuffle.
    private static HandFixture Deal(string trump, int split)
    {
        var north = HandFixture.ParseAll(NorthCards).Select(c => c.getCardId()).ToHashSet();
        var others = new CardDeck().fullDeck().Where(c => !north.Contains(c.getCardId())).ToList();
        var random = GameRandom.Stream((ulong)split);
        // Fisher-Yates shuffle: the first pass, m = 39, swaps a random card into index 38, which
        // later passes leave alone. It relies on the upper end of Range being exclusive.
        for (int m = others.Count; m > 1; m--)
        {
            int k = random.Range(0, m);
            (others[k], others[m - 1]) = (others[m - 1], others[k]);
        }
        string Ids(int from) => string.Join(' ', others.GetRange(from, 13).Select(c => c.getCardId()));
        return new HandFixture(trump).Holds(NORTH, NorthCards).Holds(EAST, Ids(0)).Holds(SOUTH, Ids(13)).Holds(WEST, Ids(26));
    }

    /// <summary>
    /// The play text is a finished trick, a bar, then the trick in progress. Nothing after the bar
    /// means NORTH leads to a new trick, and an empty text means that no card has been played.
    /// </summary>
    public static TheoryData<string, string> Situations() => new()
    {
        { ClassicStrategy.NAME, "" },
        { ClassicStrategy.NAME, "E:C5 S:CK W:C2 N:C3|E:D3 S:DQ W:D9" },
        { ClassicStrategy.NAME, "W:H2 N:H3 E:H4 S:HA|S:C4 W:C6" },
        { ClassicStrategy.NAME, "E:S2 S:S3 W:S5 N:SK|" },
        { RandomStrategy.NAME, "" },
        { RandomStrategy.NAME, "E:C5 S:CK W:C2 N:C3|E:D3 S:DQ W:D9" },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void AStrategyDecidesTheSameWhateverTheOtherSeatsHold(string strategyName, string play)
    {
        var decisions = new List<string>();
        foreach (int split in new[] { 1, 2, 3 })
        {
            var fixture = Deal("S", split);
            var parts = play.Split('|');
            WhistGameState hand;
            if (parts.Length == 1) hand = fixture.Current(NORTH);
            else
            {
                fixture.Trick(parts[0]);
                hand = parts[1].Length > 0 ? fixture.Current(NORTH, parts[1]) : fixture.Current(NORTH);
            }
            // With 7, a pass and 8 already called, NORTH is the last seat to speak.
            hand.bidding.startBidding(EAST);
            hand.bidding.updateBid(new CallbreakBid(1, EAST, 7, false));
            hand.bidding.updateBid(new CallbreakBid(2, SOUTH, 0, true));
            hand.bidding.updateBid(new CallbreakBid(3, WEST, 8, false));
            // The stream restarts from 42 for every split, so a strategy that draws random numbers
            // gets the same ones each time and only the hidden cards differ.
            var view = new SeatView(hand, hand.playerMap[NORTH], random: GameRandom.Stream(42));
            var strategy = StrategyRegistry.create(strategyName);
            // The trick in progress must be NORTH's turn for a card decision.
            Assert.Equal(NORTH, hand.getCurrentRound()!.nextMovePlayer);
            decisions.Add($"{strategy.chooseCall(view)} {strategy.chooseTrumps(view)} {strategy.chooseCard(view).getCardId()}");
        }
        Assert.Single(decisions.Distinct());
    }

    [Fact]
    public void TheViewHandsOutTheSeatsOwnHandSoADiscardSortsItInPlace()
    {
        // NORTH holds only trumps, cannot follow hearts, and its partner is winning: it discards its
        // lowest card, sorting its own hand on the way.
        var hand = new HandFixture("S").Holds(NORTH, "S3 SA S7").Current(SOUTH, "S:HA W:H3");
        var north = hand.playerMap[NORTH];
        var view = SeatView.of(hand, NORTH);

        var card = new ClassicStrategy().chooseCard(view);

        Assert.Equal("S3", card.getCardId());
        // It is the same list, not a copy, so the seat's hand itself goes from S3 SA S7 to SA S7
        // S3. The chosen card is still in it: choosing does not remove it.
        Assert.Same(north.remainingCards, view.ownCards);
        Assert.Equal(["SA", "S7", "S3"], north.remainingCards.Select(c => c.getCardId()));
    }

    [Fact]
    public void TheCallsAreKeptInOrderAndRebuiltFromTheLatestCallsAfterASave()
    {
        var bidding = new CallBreakBidding();
        bidding.startBidding(EAST);
        (PlayerPosition seat, int value)[] calls = [(EAST, 7), (SOUTH, 8), (WEST, 0), (NORTH, 9), (EAST, 10), (SOUTH, 0), (NORTH, 0)];
        // All calls share the first argument 123, so the order checked below cannot come from that
        // number. A value of 0 stands for a pass.
        foreach (var (seat, value) in calls) bidding.updateBid(new CallbreakBid(123, seat, value, value == 0));

        Assert.Equal(CallBreakBidding.BiddingStatus.COMPLETED, bidding.biddingStatus);
        Assert.Equal(calls.Select(c => $"{c.seat} {c.value}"), bidding.getCalls().Select(c => $"{c.playerPosition} {c.bidValue}"));

        var read = JsonConvert.DeserializeObject<CallBreakBidding>(JsonConvert.SerializeObject(bidding))!;
        // Only each seat's latest call is kept: the bid, then the passes in turn order, the last call last.
        Assert.Equal(["EAST 10", "SOUTH 0", "WEST 0", "NORTH 0"], read.getCalls().Select(c => $"{c.playerPosition} {c.bidValue}"));
        // Seven calls have shrunk to four in the copy, yet both must save to the same text.
        Assert.Equal(JsonConvert.SerializeObject(bidding), JsonConvert.SerializeObject(read));
    }
}
