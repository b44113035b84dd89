using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Tests.Engine;

/// <summary>
/// Four test seats around the real GamePlay state, with a queue of scheduled answers that the test
/// drains. It deals the next hand after a thrown-in or scored hand, as the table does. <see cref="events"/>
/// holds, in order, "table:STATUS" for each notification the table processed and "SEAT:STATUS" for
/// each one a seat received.
/// </summary>
public sealed class TestTable : IDisposable
{
    public readonly List<string> events = new();
    public readonly Dictionary<PlayerPosition, TestSeat> seats = new();
    public readonly WhistMatchState match;
    public readonly MemoryPreferences prefs = new();
    private readonly Queue<Action> pending = new();
    private readonly Action<string> onLine;

    /// <summary>Bid strategy; by default the seat opposite to a fixed bidder passes, see <see cref="simpleBid"/>.</summary>
    public Func<WhistGameState, PlayerPosition, CallbreakBid> chooseBid;
    public Func<WhistGameState, PlayerPosition, string> chooseTrump = (_, _) => "S";
    public Func<WhistGameState, Player, Card> chooseCard = (hand, seat) => seat.validCards(hand)[0];

    public TestTable(int seed, bool running = true)
    {
        GamePlay.reset();
        GameRandom.Seed(seed);
        PlayerPrefs.Store = prefs;
        onLine = line =>
        {
            if (line.StartsWith("Processing notification ", StringComparison.Ordinal))
                events.Add("table:" + line["Processing notification ".Length..]);
        };
        Log.LineWritten += onLine;

        GamePlay.playerEast = new TestSeat(PlayerPosition.EAST, this);
        GamePlay.playerWest = new TestSeat(PlayerPosition.WEST, this);
        GamePlay.playerNorth = new TestSeat(PlayerPosition.NORTH, this);
        GamePlay.playerSouth = new TestSeat(PlayerPosition.SOUTH, this);
        GamePlay.setPlayers();
        foreach (var (seat, player) in GamePlay.playerPosMap) seats[seat] = (TestSeat)player;

        chooseBid = simpleBid;
        match = GamePlay.createMatch();
        match.appVersion = "test-1";
        if (running) GamePlay.matchState = match;
    }

    /// <summary>The first seat to call bids the minimum; everyone after passes.</summary>
    public static CallbreakBid simpleBid(WhistGameState hand, PlayerPosition seat) =>
        hand.bidding.winningCall == null
            ? new CallbreakBid(123, seat, hand.bidding.getMinAllowedBidAmount(seat), false)
            : new CallbreakBid(123, seat, 0, true);

    public static CallbreakBid pass(PlayerPosition seat) => new(123, seat, 0, true);

    public void schedule(Action action) => pending.Enqueue(action);

    public int pendingCount => pending.Count;

    /// <summary>Runs the scheduled answers until none is left (one hand's worth, or less).</summary>
    public void drain()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }

    /// <summary>Plays the whole match: each hand to its end, then the next, until the match completes.</summary>
    public void playMatch(int maxHands = 200)
    {
        match.startGame();
        for (int hands = 0; hands < maxHands; hands++)
        {
            drain();
            if (match.matchState == WhistMatchState.MatchState.COMPLETED) return;
            match.startGame();
        }
        throw new InvalidOperationException($"the match did not end in {maxHands} hands");
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        GameRandom.Unseed();
        GamePlay.reset();
        PlayerPrefs.Store = new MemoryPreferences();
    }
}
