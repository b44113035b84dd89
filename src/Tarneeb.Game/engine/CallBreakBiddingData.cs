using Tarneeb.Cards;

namespace Tarneeb.Engine;

/// <summary>A bidding summary record that is declared, read back if a saved match holds one, and never made.</summary>
public class CallBreakBiddingData
{
    public enum Status
    {
        IN_PROGRESS = 0,
        COMPLETE = 1,
    }

    public Status status;
    public PlayerPosition biddingStarter;
    public PlayerPosition currentBiddingPosition;
    public PlayerPosition nextBiddingPosition;
    public Dictionary<PlayerPosition, int> playerBidAmount = new();
}
