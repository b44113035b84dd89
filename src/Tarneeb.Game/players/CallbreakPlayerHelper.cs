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
public class CallbreakPlayerHelper : Behaviour
{
    /// <summary>The view object that carries the table's behaviours.</summary>
    public const string VIEW_NAME = "ScriptEmpty";

    public static ConfigManager configManager = new();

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

    /// <summary>The move routine; its wait is chosen from the hand as it is now.</summary>
    public IEnumerator updateMoveEnumerator(WhistMatchState match, SpadeMove move)
    {
        var hand = match.latestCallbreakGame;
        var round = hand?.getCurrentRound();
        float delay;
        if (round != null && round.moves.Count > 0) delay = Timing.delayBetweenMoves;
        else if (hand != null && hand.rounds.Count >= 2) delay = Timing.delayBetweenRoundFirstMove;
        else if (match.gameVariant == GameVariant.HEARTS) delay = Timing.delayBetweenPassingFirstRoundFirstMove;
        else delay = Timing.delayBetweenFirstRoundFirstMove;
        return MoveRoutine(match, hand, move, delay / 1000);
    }

    /// <summary>The bid routine; the opening call of a hand waits longer than the others.</summary>
    public IEnumerator updateBidEnumerator(WhistMatchState match, CallbreakBid bid)
    {
        var hand = match.latestCallbreakGame;
        var bidding = hand?.bidding;
        bool opening = bidding != null && bid.playerPosition == bidding.callStarter && bidding.playerLatestCallMap.Count == 0;
        float delay = opening ? Timing.delayFirstBid : Timing.delayBetweenBid;
        return BidRoutine(match, hand, bid, delay / 1000);
    }

    public IEnumerator setTrumpBidEnumerator(WhistMatchState match, PlayerPosition pos, Card trump) =>
        TrumpRoutine(match, match.latestCallbreakGame, pos, trump, Timing.delayFirstBid / 1000);

    private IEnumerator MoveRoutine(WhistMatchState match, WhistGameState? hand, SpadeMove move, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (Stale(match, hand, move.card.getCardId(), move.playerPosition)) yield break;
        var round = hand!.getCurrentRound();
        if (round == null || round.nextMovePlayer != move.playerPosition)
        {
            Log.Line($"FATAL : Duplicate call coming for {move.card.getCardId()} for player {move.playerPosition}");
            yield break;
        }
        match.updateMove(move);
    }

    private IEnumerator BidRoutine(WhistMatchState match, WhistGameState? hand, CallbreakBid bid, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (Stale(match, hand, "bid " + bid, bid.playerPosition)) yield break;
        // A call is entered only on its seat's turn: a second scheduling for the same turn (asked
        // again after a stray call) must not become a second bid, nor land after the bidding ended.
        var bidding = hand!.bidding;
        if (bidding.biddingStatus != CallBreakBidding.BiddingStatus.IN_PROGRESS || bidding.currentCallPosition != bid.playerPosition)
        {
            Log.Line($"FATAL : Duplicate call coming for bid {bid} for player {bid.playerPosition}");
            yield break;
        }
        match.updateBid(bid);
    }

    private IEnumerator TrumpRoutine(WhistMatchState match, WhistGameState? hand, PlayerPosition pos, Card trump, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (Stale(match, hand, "trump " + trump.suit, pos)) yield break;
        match.setTrumpCard(pos, trump);
    }

    /// <summary>True (and logged) when the action's match has moved on to another hand.</summary>
    private static bool Stale(WhistMatchState match, WhistGameState? hand, string what, PlayerPosition seat)
    {
        if (hand == null || !ReferenceEquals(hand, match.latestCallbreakGame))
        {
            Log.Line($"Dropping {what} for player {seat}: its hand is over");
            return true;
        }
        return false;
    }
}
