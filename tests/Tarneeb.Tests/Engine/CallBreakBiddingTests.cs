/*
 * Checks the auction that decides who names trumps, by feeding short call strings to a
 * CallBreakBidding and reading its state afterwards. Bid starts the auction and gives each call to
 * the seat the bidding itself says is on turn, so a string lists calls and not seats. The tests
 * cover how an auction ends, which seats are asked again, what a call out of turn does, and the
 * lowest bid allowed next.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.Engine;

public class CallBreakBiddingTests
{
    /// <summary>Plays calls "7", "P" (pass) in turn from the starter; returns the bidding.</summary>
    private static CallBreakBidding Bid(PlayerPosition starter, string calls)
    {
        var bidding = new CallBreakBidding();
        bidding.startBidding(starter);
        // Dropping empty entries lets an empty string stand for an auction that has started but
        // has no calls; otherwise int.Parse would get the empty text.
        foreach (var call in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Read anew for each call, because updateBid moves the turn on and jumps over passed
            // seats. In "7 8 P P 9 P" from SOUTH, the 9 is SOUTH's and the last pass WEST's.
            var seat = bidding.currentCallPosition;
            bidding.updateBid(call == "P"
                ? new CallbreakBid(123, seat, 0, true)
                : new CallbreakBid(123, seat, int.Parse(call, System.Globalization.CultureInfo.InvariantCulture), false));
        }
        return bidding;
    }

    [Fact]
    public void StartingSetsTheStarterAndTheSeatAfterIt()
    {
        var bidding = Bid(NORTH, "");
        Assert.Equal((NORTH, NORTH, NORTH, EAST), (bidding.callStarter, bidding.currentCallPosition, bidding.latestBidRaiser, bidding.otherBidCaller));
        Assert.Equal(CallBreakBidding.BiddingStatus.IN_PROGRESS, bidding.biddingStatus);
        Assert.Null(bidding.winningCall);
        Assert.Empty(bidding.playerLatestCallMap);
    }

    /// <summary>
    /// Three passes end the auction only once there is a bid: after "P P P" the fourth seat may
    /// still call, and its 7 wins at once. A bid of 13 ends it with no further passes, and four
    /// passes give NO_BID, which also counts as finished. While bidding goes on, winningCall is the
    /// highest call so far.
    /// </summary>
    [Theory]
    // starter, calls, status, winner, value, passes
    [InlineData(SOUTH, "7 P P P", CallBreakBidding.BiddingStatus.COMPLETED, SOUTH, 7, 3)]
    [InlineData(SOUTH, "7 8 P P 9 P", CallBreakBidding.BiddingStatus.COMPLETED, SOUTH, 9, 3)]
    [InlineData(EAST, "13", CallBreakBidding.BiddingStatus.COMPLETED, EAST, 13, 0)]
    [InlineData(WEST, "8 P 13", CallBreakBidding.BiddingStatus.COMPLETED, EAST, 13, 1)]
    [InlineData(NORTH, "P P P 7", CallBreakBidding.BiddingStatus.COMPLETED, WEST, 7, 3)]
    [InlineData(NORTH, "P P P P", CallBreakBidding.BiddingStatus.NO_BID, null, 0, 4)]
    [InlineData(EAST, "P P P P", CallBreakBidding.BiddingStatus.NO_BID, null, 0, 4)]
    [InlineData(NORTH, "P P P", CallBreakBidding.BiddingStatus.IN_PROGRESS, null, 0, 3)]
    [InlineData(SOUTH, "7 8 P", CallBreakBidding.BiddingStatus.IN_PROGRESS, WEST, 8, 1)]
    public void OutcomeOfACallSequence(PlayerPosition starter, string calls, CallBreakBidding.BiddingStatus status,
        PlayerPosition? winner, int value, int passes)
    {
        var bidding = Bid(starter, calls);
        Assert.Equal(status, bidding.biddingStatus);
        Assert.Equal(passes, bidding.numPass);
        Assert.Equal(winner, bidding.winningCall?.playerPosition);
        if (winner != null) Assert.Equal(value, bidding.winningCall!.bidValue);
        Assert.Equal(status != CallBreakBidding.BiddingStatus.IN_PROGRESS, bidding.isBiddingFinished());
    }

    [Fact]
    public void PassedSeatsAreSkippedAndNotAskedAgain()
    {
        // SOUTH 7, WEST 8, NORTH pass, EAST pass: back to SOUTH, then WEST; NORTH and EAST never again.
        var bidding = Bid(SOUTH, "7 8 P P");
        Assert.Equal(SOUTH, bidding.currentCallPosition);
        bidding.updateBid(new CallbreakBid(123, SOUTH, 9, false));
        Assert.Equal(WEST, bidding.currentCallPosition);
        Assert.Equal(SOUTH, bidding.lastCallPlayerPosition);
        // SOUTH's 9 has replaced its earlier 7: a seat's latest call is the one kept.
        Assert.Equal(9, bidding.getBidAmount(SOUTH).bidValue);
        Assert.True(bidding.getBidAmount(NORTH).pass);

        // Two passed seats in a row are both skipped.
        var twoSkipped = Bid(NORTH, "7 P P 8 9");
        // The calls were NORTH 7, EAST pass, SOUTH pass, WEST 8, NORTH 9, so the turn jumps from
        // NORTH over EAST and SOUTH to WEST.
        Assert.Equal(WEST, twoSkipped.currentCallPosition);
        Assert.Equal(CallBreakBidding.BiddingStatus.IN_PROGRESS, twoSkipped.biddingStatus);
    }

    [Fact]
    public void ACallFromAnotherSeatChangesNothing()
    {
        var bidding = Bid(SOUTH, "7");
        // WEST is on turn, so NORTH's call is dropped without an exception, although 9 would beat
        // the 7.
        bidding.updateBid(new CallbreakBid(123, NORTH, 9, false));
        Assert.Equal(WEST, bidding.currentCallPosition);
        Assert.Equal(SOUTH, bidding.lastCallPlayerPosition);
        Assert.Equal(7, bidding.winningCall!.bidValue);
        Assert.Single(bidding.playerLatestCallMap);
        Assert.Equal(0, bidding.numPass);
    }

    [Theory]
    [InlineData("", 7)]
    [InlineData("P", 7)]
    [InlineData("8", 9)]
    [InlineData("8 P 10 P", 11)]
    public void MinimumAllowedBidIsOneAboveTheHighestBidAndAtLeastSeven(string calls, int min)
    {
        var bidding = Bid(EAST, calls);
        // The seat passed in makes no difference, even for one that has passed or holds the
        // highest bid.
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
            Assert.Equal(min, bidding.getMinAllowedBidAmount(seat));
    }
}
