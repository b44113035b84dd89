using System.Collections;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Players;

/// <summary>
/// The paced dispatcher, a behaviour of the view object "ScriptEmpty": it waits the configured delay
/// through a timed routine, then enters a computer seat's bid, trump or card (or the human seat's
/// automatic card) into the match. Routines are never cancelled; each re-checks on waking that its
/// action still belongs where it is going and drops it with a log line otherwise.
/// </summary>
public class CallbreakPlayerHelper : Behaviour
{
    /// <summary>The view object that carries the table's behaviours.</summary>
    public const string VIEW_NAME = "ScriptEmpty";

    public static ConfigManager configManager = new();

    /// <summary>
    /// The match this table runs. The game's table runs <see cref="GamePlay.matchState"/>; a
    /// simulated table answers its own match. A routine for any other match drops its action.
    /// </summary>
    public Func<WhistMatchState?> runningMatch = static () => GamePlay.matchState;

    private static CallbreakTimingConfig Timing => configManager.callbreakTimingConfig;

    /// <summary>The dispatcher of the running table; throws when the scene has none, a wiring fault.</summary>
    public static CallbreakPlayerHelper find() =>
        Scene.Find(VIEW_NAME)?.GetBehaviour<CallbreakPlayerHelper>()
        ?? throw new InvalidOperationException($"No {nameof(CallbreakPlayerHelper)} on the view object \"{VIEW_NAME}\".");

    public static void updateMove(WhistMatchState match, SpadeMove move) => find().updateMoveExecute(match, move);

    public void updateMoveExecute(WhistMatchState match, SpadeMove move) => StartCoroutine(updateMoveEnumerator(match, move));

    public static void updateBid(WhistMatchState match, CallbreakBid bid) => find().updateBidExecute(match, bid);

    public void updateBidExecute(WhistMatchState match, CallbreakBid bid) => StartCoroutine(updateBidEnumerator(match, bid));

    public void setTrump(WhistMatchState match, PlayerPosition pos, Card trump) =>
        StartCoroutine(setTrumpBidEnumerator(match, pos, trump));

    /// <summary>The move routine; its wait is chosen from the hand as it is now.</summary>
    public IEnumerator updateMoveEnumerator(WhistMatchState match, SpadeMove move) =>
        MoveRoutine(match, match.latestCallbreakGame, move, MoveWait(match));

    private static float MoveWait(WhistMatchState match)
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

    /// <summary>The bid routine; the opening call of a hand waits longer than the others.</summary>
    public IEnumerator updateBidEnumerator(WhistMatchState match, CallbreakBid bid) =>
        BidRoutine(match, match.latestCallbreakGame, bid, BidWait(match, bid.playerPosition));

    private static float BidWait(WhistMatchState match, PlayerPosition seat)
    {
        var bidding = match.latestCallbreakGame?.bidding;
        bool opening = bidding != null && seat == bidding.callStarter && bidding.playerLatestCallMap.Count == 0;
        return (opening ? Timing.delayFirstBid : Timing.delayBetweenBid) / 1000;
    }

    // A decision still being searched on a worker thread: the same waits, counted from now, then the
    // decision once the search is done (it nearly always is long before), entered as any other.

    public void updateMoveLater(WhistMatchState match, BackgroundDecision<SpadeMove> pending)
    {
        var hand = match.latestCallbreakGame;
        StartCoroutine(Later(pending, MoveWait(match), move => enterMove(match, hand, move)));
    }

    public void updateBidLater(WhistMatchState match, PlayerPosition seat, BackgroundDecision<CallbreakBid> pending)
    {
        var hand = match.latestCallbreakGame;
        StartCoroutine(Later(pending, BidWait(match, seat), bid => enterBid(match, hand, bid)));
    }

    public void setTrumpLater(WhistMatchState match, PlayerPosition seat, BackgroundDecision<Card> pending)
    {
        var hand = match.latestCallbreakGame;
        StartCoroutine(Later(pending, Timing.delayFirstBid / 1000, trump => enterTrump(match, hand, seat, trump)));
    }

    private static IEnumerator Later<T>(BackgroundDecision<T> pending, float seconds, Action<T> enter)
    {
        yield return new WaitForSeconds(seconds);
        while (!pending.done) yield return null;
        enter(pending.result());
    }

    public IEnumerator setTrumpBidEnumerator(WhistMatchState match, PlayerPosition pos, Card trump) =>
        TrumpRoutine(match, match.latestCallbreakGame, pos, trump, Timing.delayFirstBid / 1000);

    private IEnumerator MoveRoutine(WhistMatchState match, WhistGameState? hand, SpadeMove move, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        enterMove(match, hand, move);
    }

    private void enterMove(WhistMatchState match, WhistGameState? hand, SpadeMove move)
    {
        if (Stale(match, hand, move.card.getCardId(), move.playerPosition)) return;
        var round = hand!.getCurrentRound();
        if (round == null || round.nextMovePlayer != move.playerPosition)
        {
            Log.Line($"FATAL : Duplicate call coming for {move.card.getCardId()} for player {move.playerPosition}");
            return;
        }
        match.updateMove(move);
    }

    private IEnumerator BidRoutine(WhistMatchState match, WhistGameState? hand, CallbreakBid bid, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        enterBid(match, hand, bid);
    }

    private void enterBid(WhistMatchState match, WhistGameState? hand, CallbreakBid bid)
    {
        if (Stale(match, hand, "bid " + bid, bid.playerPosition)) return;
        // A call is entered only on its seat's turn: a second scheduling for the same turn (asked
        // again after a stray call) must not become a second bid, nor land after the bidding ended.
        var bidding = hand!.bidding;
        if (bidding.biddingStatus != CallBreakBidding.BiddingStatus.IN_PROGRESS || bidding.currentCallPosition != bid.playerPosition)
        {
            Log.Line($"FATAL : Duplicate call coming for bid {bid} for player {bid.playerPosition}");
            return;
        }
        match.updateBid(bid);
    }

    private IEnumerator TrumpRoutine(WhistMatchState match, WhistGameState? hand, PlayerPosition pos, Card trump, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        enterTrump(match, hand, pos, trump);
    }

    private void enterTrump(WhistMatchState match, WhistGameState? hand, PlayerPosition pos, Card trump)
    {
        if (Stale(match, hand, "trump " + trump.suit, pos)) return;
        match.setTrumpCard(pos, trump);
    }

    /// <summary>True (and logged) when the action's match is no longer running here, or has moved on to another hand.</summary>
    private bool Stale(WhistMatchState match, WhistGameState? hand, string what, PlayerPosition seat)
    {
        if (!ReferenceEquals(match, runningMatch()))
        {
            Log.Line($"Dropping {what} for player {seat}: its match is no longer running");
            return true;
        }
        if (hand == null || !ReferenceEquals(hand, match.latestCallbreakGame))
        {
            Log.Line($"Dropping {what} for player {seat}: its hand is over");
            return true;
        }
        return false;
    }
}
