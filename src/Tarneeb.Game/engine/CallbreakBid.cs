using Tarneeb.Cards;

namespace Tarneeb.Engine;

/// <summary>One call of the bidding: a bid of 7 to 13 tricks, or a pass (value 0).</summary>
public class CallbreakBid
{
    public int bidId;
    public PlayerPosition playerPosition;
    public int bidValue;
    public bool pass;

    public CallbreakBid(int bidId, PlayerPosition playerPosition, int bidValue, bool pass)
    {
        this.bidId = bidId;
        this.playerPosition = playerPosition;
        this.bidValue = bidValue;
        this.pass = pass;
    }

    public override string ToString() => pass ? $"{playerPosition} pass" : $"{playerPosition} {bidValue}";
}
