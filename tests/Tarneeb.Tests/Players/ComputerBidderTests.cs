using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using static Tarneeb.Tests.Players.HandFixture;

namespace Tarneeb.Tests.Players;

public class ComputerBidderTests
{
    private static readonly ComputerBidder Bidder = new();

    private const string NoHonours = "C2 C3 C4 H5 H6 H7 S8 S9 S10 D2 D3 D4 D5";
    private const string Example = "SA SK S5 S4 S3 HA HQ H4 DK D7 C9 C8 C2";
    private const string AllSpades = "SA SK SQ SJ S10 S9 S8 S7 S6 S5 S4 S3 S2";

    /// <summary>NORTH holds the cards; the earlier calls are made in turn from <paramref name="starter"/>.</summary>
    private static WhistGameState Deal(string ids, PlayerPosition starter = PlayerPosition.NORTH, params int[] calls)
    {
        var hand = new WhistGameState();
        hand.playerCardMap[PlayerPosition.NORTH] = ParseAll(ids);
        hand.bidding.startBidding(starter);
        foreach (var value in calls)
            hand.bidding.updateBid(new CallbreakBid(123, hand.bidding.currentCallPosition, value, value == 0));
        return hand;
    }

    [Theory]
    [InlineData(NoHonours, "D", 4)]
    [InlineData(Example, "S", 7)]
    [InlineData(AllSpades, "S", 13)]
    // Ties go to the earlier suit of clubs, hearts, spades, diamonds.
    [InlineData("C2 C3 C4 C5 H2 H3 H4 H5 S2 S3 S4 D2 D3", "C", 5)]
    [InlineData("C2 C3 C4 H2 H3 H4 H5 S2 S3 D2 D3 D4 D5", "H", 5)]
    // Honours 0.5, ruffs 1, partner 3: 4.5 rounds to the even 4.
    [InlineData("CK C2 H2 H3 H4 H5 S2 S3 S4 D2 D3 D4 D5", "H", 4)]
    // Honours 2.5, ruffs 3, partner 2: 7.5 rounds to the even 8.
    [InlineData("DA D2 D3 D4 D5 D6 HA H2 H3 H4 CK C2 S2", "D", 8)]
    public void TrumpSuitAndEstimate(string ids, string trump, int estimate)
    {
        var hand = Deal(ids);
        Assert.Equal(trump, Bidder.calculateTrumpSuit(hand, PlayerPosition.NORTH));
        Assert.Equal(estimate, Bidder.totalBid(hand, ParseAll(ids), PlayerPosition.NORTH));
    }

    [Theory]
    [InlineData(NoHonours, PlayerPosition.NORTH, new int[0], 0)] // 4 + 1 < 7: pass
    [InlineData(Example, PlayerPosition.NORTH, new int[0], 7)] // opens at 7
    [InlineData(Example, PlayerPosition.WEST, new[] { 7 }, 8)] // raises a standing 7 by exactly one
    [InlineData(Example, PlayerPosition.SOUTH, new[] { 7, 8 }, 0)] // 9 is out of reach
    [InlineData(Example, PlayerPosition.SOUTH, new[] { 7, 0 }, 8)] // passes do not raise the minimum
    [InlineData(AllSpades, PlayerPosition.SOUTH, new[] { 11, 12 }, 13)]
    public void BidIsTheMinimumAllowedOrAPass(string ids, PlayerPosition starter, int[] calls, int expected)
    {
        var hand = Deal(ids, starter, calls);
        Assert.Equal(PlayerPosition.NORTH, hand.bidding.currentCallPosition);
        Assert.Equal(expected, Bidder.calculateBid(hand, ParseAll(ids), PlayerPosition.NORTH));
    }

    [Theory]
    [InlineData("SA", "SA S2", 1.0)]
    [InlineData("SK", "SA SK", 1.0)]
    [InlineData("SK", "SA SK S2", 0.8)]
    [InlineData("SK", "SA SK S2 S3", 0.3)]
    [InlineData("SK", "SA SK S2 S3 S4", 0.1)]
    [InlineData("SK", "SK", 0.0)]
    [InlineData("SK", "SK S2", 0.5)]
    [InlineData("SK", "SK S2 S3", 0.6)]
    [InlineData("SK", "SK S2 S3 S4", 0.3)]
    [InlineData("SK", "SK S2 S3 S4 S5 S6", 0.1)]
    [InlineData("HQ", "HA HQ", 0.4)]
    [InlineData("HQ", "HA HQ H2", 0.4)]
    [InlineData("HQ", "HA HK HQ H2", 0.1)]
    [InlineData("HQ", "HA HQ H2 H3 H4", 0.0)]
    [InlineData("HQ", "HQ", 0.0)]
    [InlineData("HQ", "HK HQ", 0.4)]
    [InlineData("HQ", "HQ H2 H3", 0.3)]
    [InlineData("HQ", "HQ H2 H3 H4", 0.0)]
    [InlineData("HJ", "HA HJ", 0.0)]
    [InlineData("HQ", "SA HQ H2", 0.4)] // another suit's ace does not count
    public void HonourValueByLengthAndAce(string card, string hand, double value)
    {
        Assert.Equal(value, Bidder.pointProbabilityNonsuitCard(Parse(card), ParseAll(hand)), 10);
    }

    [Theory]
    [InlineData("S2 C2 C3 C4 H2 H3 H4 D2 D3 D4", "S", 0)] // one trump: nothing however short
    [InlineData("S2 S3 C2 C3 C4 C5 H2 H3 H4 H5 D2 D3 D4", "S", 0)] // two trumps, no short suit
    [InlineData("S2 S3 C2 C3 C4 C5 C6 H2 H3 H4 H5 H6 D2", "S", 1)] // two trumps cap at 1
    [InlineData("S2 S3 S4 H2 H3 H4 H5 H6 D2 D3 D4 D5 D6", "S", 2)] // three trumps, void clubs: 3 capped at 2
    [InlineData("S2 S3 S4 S5 S6 S7 H2 H3 H4 H5 H6 H7 D2", "S", 3)] // four or more cap at 3
    [InlineData("H2 H3 H4 H5 C2 C3 C4 C5 S2 S3 S4 S5 D2", "H", 2)] // a singleton gives 2
    public void RuffingTricks(string ids, string trump, int expected)
    {
        Assert.Equal(expected, Bidder.pointTrump(ParseAll(ids), trump));
    }

    [Theory]
    [InlineData("SK S2 S3 S4 S5", 0.0)]
    [InlineData("SK S2 S3 S4 S5 S6", 1.0)]
    [InlineData("SA S2 S3 S4 S5 S6", 1.5)]
    [InlineData("SA SK S2 S3 S4", 1.0)]
    [InlineData("SA SK S2 S3", 0.0)]
    [InlineData("HA HK H2 H3 H4 H5 H6 H7", 0.0)] // only spades count
    public void LongSpadeTricks(string ids, double expected)
    {
        Assert.Equal(expected, Bidder.extraTrumpSuitPoint(ParseAll(ids)));
    }
}
