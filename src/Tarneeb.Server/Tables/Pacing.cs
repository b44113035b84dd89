using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Server.Tables;

/// <summary>The waits of a computer seat at a paced table: the local table's own timings.</summary>
internal sealed class Pacing
{
    private readonly CallbreakTimingConfig timing = new ConfigManager().callbreakTimingConfig;

    /// <summary>Before the next deal: time to see the last trick and the score.</summary>
    public double dealMs => timing.delayBetweenRoundFirstMove + timing.cardDistributionDelay;

    /// <summary>Before the next decision of the hand as it stands.</summary>
    public double after(WhistGameState hand)
    {
        if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
            return hand.bidding.getCalls().Count == 0 ? timing.delayFirstBid : timing.delayBetweenBid;
        if (hand.trumpCard == null) return timing.delayBetweenBid;
        var round = hand.getCurrentRound();
        if (round != null && round.moves.Count > 0) return timing.delayBetweenMoves;
        return hand.rounds.Count >= 2 ? timing.delayBetweenRoundFirstMove : timing.delayBetweenFirstRoundFirstMove;
    }
}
