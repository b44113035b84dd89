using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Tests.Engine;

/// <summary>
/// Four test seats around the real GamePlay state, with a queue of scheduled answers that the test
/// drains. It deals the next hand after a thrown-in or scored hand, as the table does. <see cref="events"/>
/// holds, in order, "table:STATUS" for each notification the table heard as its running match's and "SEAT:STATUS" for
/// each one a seat received, starred when that seat was to act.
/// </summary>
public sealed class TestTable : IDisposable
{
    public readonly List<string> events = new();
    public readonly Dictionary<PlayerPosition, TestSeat> seats = new();
    public readonly WhistMatchState match;
    public readonly MemoryPreferences prefs = new();
    private readonly Queue<Action> pending = new();

    /// <summary>Bid strategy; by default the seat opposite to a fixed bidder passes, see <see cref="simpleBid"/>.</summary>
    public Func<WhistGameState, PlayerPosition, CallbreakBid> chooseBid;
    public Func<WhistGameState, PlayerPosition, string> chooseTrump = (_, _) => "S";
    public Func<WhistGameState, Player, Card> chooseCard = (hand, seat) => seat.validCards(hand)[0];

    /// <summary>Called by every seat on every notification, before it answers.</summary>
    public Action<TestSeat, WhistMatchState, WhistMatchState.NotificationStatus>? observe;

    // The test's own running game: the table's class-level state, services, preferences, log listeners.
    private readonly GameScope scope;

    public TestTable(int seed, bool running = true)
    {
        scope = GameScope.Enter();
        GamePlay.reset();
        GameRandom.Seed(seed);
        PlayerPrefs.Store = prefs;
        GamePlay.playerEast = new TestSeat(PlayerPosition.EAST, this);
        GamePlay.playerWest = new TestSeat(PlayerPosition.WEST, this);
        GamePlay.playerNorth = new TestSeat(PlayerPosition.NORTH, this);
        GamePlay.playerSouth = new TestSeat(PlayerPosition.SOUTH, this);
        GamePlay.setPlayers();
        foreach (var (seat, player) in GamePlay.playerPosMap) seats[seat] = (TestSeat)player;

        chooseBid = simpleBid;
        GamePlay.appVersion = "test-1";
        match = GamePlay.createMatch();
        // Heard after the table's own routing, which takes only the running match.
        match.listener += (heard, status) =>
        {
            if (ReferenceEquals(heard, GamePlay.matchState)) events.Add("table:" + status);
        };
        if (running) GamePlay.matchState = match;
    }

    /// <summary>The first seat to call bids the minimum; everyone after passes.</summary>
    public static CallbreakBid simpleBid(WhistGameState hand, PlayerPosition seat) =>
        hand.bidding.winningCall == null
            ? new CallbreakBid(123, seat, hand.bidding.getMinAllowedBidAmount(seat), false)
            : new CallbreakBid(123, seat, 0, true);

    public static CallbreakBid pass(PlayerPosition seat) => new(123, seat, 0, true);

    /// <summary>
    /// A bidder with a little sense, for whole matches: it bids the minimum while its aces, kings and
    /// long suit promise that many tricks with its partner, else passes; it names its longest suit.
    /// </summary>
    public static CallbreakBid heuristicBid(WhistGameState hand, PlayerPosition seat)
    {
        var cards = hand.playerMap[seat].remainingCards;
        int aces = cards.Count(c => c.number == "A"), kings = cards.Count(c => c.number == "K");
        int longest = cards.GroupBy(c => c.suit).Max(g => g.Count());
        int estimate = 2 * aces + kings + longest - 2;
        int min = hand.bidding.getMinAllowedBidAmount(seat);
        return estimate >= min && min <= 13 ? new CallbreakBid(123, seat, min, false) : pass(seat);
    }

    public static string longestSuit(WhistGameState hand, PlayerPosition seat) =>
        hand.playerMap[seat].remainingCards.GroupBy(c => c.suit).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).First().Key;

    /// <summary>Deals the given 52 cards anew to the current hand (SOUTH gets positions 0-12).</summary>
    public void rigDeal(List<Card> deck) =>
        match.latestCallbreakGame!.rearrange(deck, match.aggregateScoreCard);

    /// <summary>A deck that gives SOUTH all thirteen spades.</summary>
    public static List<Card> southHoldsAllSpades()
    {
        var deck = new CardDeck();
        return [.. deck.getSuitAll("S"), .. deck.getSuitAll("C"), .. deck.getSuitAll("D"), .. deck.getSuitAll("H")];
    }

    public void schedule(Action action) => pending.Enqueue(action);

    public int pendingCount => pending.Count;

    /// <summary>Runs the next scheduled answer.</summary>
    public void runNext() => pending.Dequeue()();

    /// <summary>Drops the first scheduled answer, runs <paramref name="instead"/>, then drains.</summary>
    public void drainReplacingFirst(Action instead)
    {
        pending.Dequeue();
        instead();
        drain();
    }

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
        GameRandom.Unseed();
        GamePlay.reset();
        PlayerPrefs.Store = new MemoryPreferences();
        scope.Dispose();
    }
}
