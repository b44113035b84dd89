using System.Text;
using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Engine;

/// <summary>
/// One hand's bidding: bids of 7 to 13, passes final. It ends when three seats have passed after a
/// bid (the last bidder wins), at once on a bid of 13, or with four passes and no bid. Bid values are
/// not checked here; the bidding panel and the computer bidder keep to the range.
/// </summary>
public class CallBreakBidding
{
    public enum BiddingStatus
    {
        IN_PROGRESS = 0,
        COMPLETED = 1,
        NO_BID = 2,
    }

    public BiddingStatus biddingStatus;
    private readonly PlayerPositionHelper playerPositionHelper;
    public PlayerPosition currentCallPosition;
    public PlayerPosition latestBidRaiser;
    public PlayerPosition otherBidCaller;
    public PlayerPosition callStarter;
    public PlayerPosition lastCallPlayerPosition;
    public Dictionary<PlayerPosition, CallbreakBid> playerLatestCallMap;
    public int numPass;
    public CallbreakBid? winningCall;
    public CallBreakBiddingData? callBreakBiddingData;

    // Every accepted call in order. In memory only: the saved match holds each seat's latest call.
    private readonly List<CallbreakBid> calls = new();

    public CallBreakBidding()
    {
        playerPositionHelper = new PlayerPositionHelper();
        playerLatestCallMap = new Dictionary<PlayerPosition, CallbreakBid>(4);
        biddingStatus = BiddingStatus.IN_PROGRESS;
    }

    /// <summary>Back to a new bidding's state, for a pooled hand.</summary>
    internal void clear()
    {
        biddingStatus = BiddingStatus.IN_PROGRESS;
        currentCallPosition = latestBidRaiser = otherBidCaller = callStarter = lastCallPlayerPosition = default;
        playerLatestCallMap.Clear();
        numPass = 0;
        winningCall = null;
        callBreakBiddingData = null;
        calls.Clear();
    }

    public void startBidding(PlayerPosition bidStarter)
    {
        callStarter = bidStarter;
        currentCallPosition = bidStarter;
        latestBidRaiser = bidStarter;
        otherBidCaller = playerPositionHelper.getNextPlayerPosition(bidStarter);
        biddingStatus = BiddingStatus.IN_PROGRESS;
    }

    /// <summary>Accepts the call of <see cref="currentCallPosition"/>; a call from any other seat changes nothing.</summary>
    public void updateBid(CallbreakBid call)
    {
        if (call.playerPosition != currentCallPosition)
        {
            Log.Line($"Bid ignored: expected a call from {currentCallPosition} but {call.playerPosition} called");
            return;
        }

        if (calls.Count == 0 && playerLatestCallMap.Count > 0) rebuildCalls();
        calls.Add(call);
        lastCallPlayerPosition = call.playerPosition;
        playerLatestCallMap[call.playerPosition] = call;
        if (call.pass) numPass++;
        else winningCall = call;

        currentCallPosition = playerPositionHelper.getNextPlayerPosition(currentCallPosition);
        for (int i = 0; i < 4; i++)
        {
            if (playerLatestCallMap.TryGetValue(currentCallPosition, out var latest) && latest.pass)
                currentCallPosition = playerPositionHelper.getNextPlayerPosition(currentCallPosition);
        }

        if (numPass == 3)
        {
            if (winningCall != null)
            {
                biddingStatus = BiddingStatus.COMPLETED;
                Log.Line($"Bidding completed: {describeCalls()}");
            }
        }
        else if (winningCall != null && winningCall.bidValue == 13)
        {
            biddingStatus = BiddingStatus.COMPLETED;
            Log.Line($"Bidding completed with 13: {describeCalls()}");
        }
        if (numPass == 4 && winningCall == null)
        {
            biddingStatus = BiddingStatus.NO_BID;
            Log.Line($"No bid: {describeCalls()}");
        }
    }

    /// <summary>
    /// Every call of the hand in order. A bidding read back from a saved match knows only each seat's
    /// latest call; the list then holds those: the bids by value (each raised the one before), the
    /// passes in turn order from the first caller, and the last call last.
    /// </summary>
    public IReadOnlyList<CallbreakBid> getCalls()
    {
        if (calls.Count == 0 && playerLatestCallMap.Count > 0) rebuildCalls();
        return calls;
    }

    private void rebuildCalls()
    {
        var bids = new List<CallbreakBid>(4);
        var passes = new List<CallbreakBid>(4);
        var seat = callStarter;
        for (int i = 0; i < 4; i++, seat = playerPositionHelper.getNextPlayerPosition(seat))
        {
            if (!playerLatestCallMap.TryGetValue(seat, out var call)) continue;
            (call.pass ? passes : bids).Add(call);
        }
        bids.Sort((a, b) => a.bidValue.CompareTo(b.bidValue));
        calls.AddRange(bids);
        calls.AddRange(passes);
        if (playerLatestCallMap.TryGetValue(lastCallPlayerPosition, out var last) && calls.Remove(last)) calls.Add(last);
    }

    public bool isBiddingFinished() =>
        biddingStatus == BiddingStatus.COMPLETED || biddingStatus == BiddingStatus.NO_BID;

    /// <summary>The seat's latest call; asked only for a seat that has called.</summary>
    public CallbreakBid getBidAmount(PlayerPosition seat) => playerLatestCallMap[seat];

    /// <summary>One more than the greater of 6 and the highest bid so far; the same for every seat.</summary>
    public int getMinAllowedBidAmount(PlayerPosition seat)
    {
        int highest = 6;
        foreach (var call in playerLatestCallMap.Values)
            if (!call.pass && call.bidValue > highest) highest = call.bidValue;
        return highest + 1;
    }

    private string describeCalls()
    {
        var text = new StringBuilder("{");
        foreach (var (seat, call) in playerLatestCallMap)
        {
            if (text.Length > 1) text.Append(", ");
            text.Append(seat).Append(": ").Append(call.pass ? "pass" : call.bidValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.Append('}').ToString();
    }
}
