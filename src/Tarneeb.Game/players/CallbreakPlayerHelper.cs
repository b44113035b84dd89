using System.Collections;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Players;

/// <summary>
/// The paced dispatcher, a behaviour of the view object "ScriptEmpty": it waits the configured delay
/// through a timed routine, then enters a computer seat's bid, trump or card (or the human seat's
/// automatic card) into the match. The routines belong to their match and end when it is replaced;
/// within the match each re-checks on waking that its action still belongs where it is going and
/// drops it with a log line otherwise.
/// </summary>
public class CallbreakPlayerHelper : Behaviour, ISeatDispatcher
{
    /// <summary>The view object that carries the table's behaviours.</summary>
    public const string VIEW_NAME = "ScriptEmpty";

    public static ConfigManager configManager { get => configManagerSlot.Value; set => configManagerSlot.Value = value; }
    private static readonly ScopedStatic<ConfigManager> configManagerSlot = new(() => new());

    private static CallbreakTimingConfig Timing => configManager.callbreakTimingConfig;

    /// <summary>The dispatcher of the running table; throws when the scene has none, a wiring fault.</summary>
    public static CallbreakPlayerHelper find() =>
        Scene.Find(VIEW_NAME)?.GetBehaviour<CallbreakPlayerHelper>()
        ?? throw new InvalidOperationException($"No {nameof(CallbreakPlayerHelper)} on the view object \"{VIEW_NAME}\".");

    public static void updateMove(WhistMatchState match, SpadeMove move) => find().updateMoveExecute(match, move);

    public void updateMoveExecute(WhistMatchState match, SpadeMove move) => match.routines.Add(StartCoroutine(updateMoveEnumerator(match, move)));

    public static void updateBid(WhistMatchState match, CallbreakBid bid) => find().updateBidExecute(match, bid);

    public void updateBidExecute(WhistMatchState match, CallbreakBid bid) => match.routines.Add(StartCoroutine(updateBidEnumerator(match, bid)));

    public void setTrump(WhistMatchState match, PlayerPosition pos, Card trump) =>
        match.routines.Add(StartCoroutine(setTrumpBidEnumerator(match, pos, trump)));

    void ISeatDispatcher.updateBid(WhistMatchState match, CallbreakBid bid) => updateBidExecute(match, bid);

    void ISeatDispatcher.updateMove(WhistMatchState match, SpadeMove move) => updateMoveExecute(match, move);

    /// <summary>The move routine; its wait is chosen from the hand as it is now.</summary>
    public IEnumerator updateMoveEnumerator(WhistMatchState match, SpadeMove move) =>
        After(moveDelay(match), match.latestCallbreakGame, hand => enterMove(match, hand, move));

    /// <summary>The bid routine; the opening call of a hand waits longer than the others.</summary>
    public IEnumerator updateBidEnumerator(WhistMatchState match, CallbreakBid bid) =>
        After(bidDelay(match, bid), match.latestCallbreakGame, hand => enterBid(match, hand, bid));

    public IEnumerator setTrumpBidEnumerator(WhistMatchState match, PlayerPosition pos, Card trump) =>
        After(trumpDelay(), match.latestCallbreakGame, hand => enterTrump(match, hand, pos, trump));

    private static IEnumerator After(float seconds, WhistGameState? hand, Action<WhistGameState?> enter)
    {
        yield return new WaitForSeconds(seconds);
        enter(hand);
    }

    // A decision still being searched on a worker thread: the same waits, counted from now, then the
    // decision once the search is done (it nearly always is long before), entered as any other.

    public void updateMoveLater(WhistMatchState match, BackgroundDecision<SpadeMove> pending) =>
        StartCoroutine(Later(pending, moveDelay(match), match.latestCallbreakGame, (hand, move) => enterMove(match, hand, move)));

    public void updateBidLater(WhistMatchState match, PlayerPosition seat, BackgroundDecision<CallbreakBid> pending) =>
        StartCoroutine(Later(pending, bidDelay(match, new CallbreakBid(123, seat, 0, true)), match.latestCallbreakGame, (hand, bid) => enterBid(match, hand, bid)));

    public void setTrumpLater(WhistMatchState match, PlayerPosition seat, BackgroundDecision<Card> pending) =>
        StartCoroutine(Later(pending, trumpDelay(), match.latestCallbreakGame, (hand, trump) => enterTrump(match, hand, seat, trump)));

    private static IEnumerator Later<T>(BackgroundDecision<T> pending, float seconds, WhistGameState? hand, Action<WhistGameState?, T> enter)
    {
        yield return new WaitForSeconds(seconds);
        while (!pending.done) yield return null;
        enter(hand, pending.result());
    }

    /// <summary>Seconds a card waits before it enters the match: by its place in the trick and the trick's in the hand.</summary>
    internal static float moveDelay(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        var round = hand?.getCurrentRound();
        float delay;
        if (round != null && round.moves.Count > 0) delay = Timing.delayBetweenMoves;
        else if (hand != null && hand.rounds.Count >= 2) delay = Timing.delayBetweenRoundFirstMove;
        else if (match.gameVariant == GameVariant.HEARTS) delay = Timing.delayBetweenPassingFirstRoundFirstMove;
        else delay = Timing.delayBetweenFirstRoundFirstMove;
        return delay / 1000;
    }

    /// <summary>Seconds a call waits: the opening call of a hand longer than the others.</summary>
    internal static float bidDelay(WhistMatchState match, CallbreakBid bid)
    {
        var bidding = match.latestCallbreakGame?.bidding;
        bool opening = bidding != null && bid.playerPosition == bidding.callStarter && bidding.playerLatestCallMap.Count == 0;
        return (opening ? Timing.delayFirstBid : Timing.delayBetweenBid) / 1000;
    }

    internal static float trumpDelay() => Timing.delayFirstBid / 1000;

    /// <summary>Enters a card decided for <paramref name="hand"/>, unless that hand is over or the seat is no longer to play.</summary>
    internal static void enterMove(WhistMatchState match, WhistGameState? hand, SpadeMove move)
    {
        if (Stale(match, hand))
        {
            Log.Line($"Dropping {move.card.getCardId()} for player {move.playerPosition}: its hand is over");
            return;
        }
        var round = hand!.getCurrentRound();
        if (round == null || round.nextMovePlayer != move.playerPosition)
        {
            Log.Line($"FATAL : Duplicate call coming for {move.card.getCardId()} for player {move.playerPosition}");
            return;
        }
        match.updateMove(move);
    }

    /// <summary>Enters a call decided for <paramref name="hand"/>, only on its seat's turn.</summary>
    internal static void enterBid(WhistMatchState match, WhistGameState? hand, CallbreakBid bid)
    {
        if (Stale(match, hand))
        {
            Log.Line($"Dropping bid {bid} for player {bid.playerPosition}: its hand is over");
            return;
        }
        // A second scheduling for the same turn (asked again after a stray call) must not become a
        // second bid, nor land after the bidding ended.
        var bidding = hand!.bidding;
        if (bidding.biddingStatus != CallBreakBidding.BiddingStatus.IN_PROGRESS || bidding.currentCallPosition != bid.playerPosition)
        {
            Log.Line($"FATAL : Duplicate call coming for bid {bid} for player {bid.playerPosition}");
            return;
        }
        match.updateBid(bid);
    }

    internal static void enterTrump(WhistMatchState match, WhistGameState? hand, PlayerPosition pos, Card trump)
    {
        if (Stale(match, hand))
        {
            Log.Line($"Dropping trump {trump.suit} for player {pos}: its hand is over");
            return;
        }
        match.setTrumpCard(pos, trump);
    }

    /// <summary>True when the action's match has moved on from the hand it was decided for.</summary>
    private static bool Stale(WhistMatchState match, WhistGameState? hand) =>
        hand == null || !ReferenceEquals(hand, match.latestCallbreakGame);
}
