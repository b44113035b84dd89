using System.Collections;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Table;

/// <summary>The table controller's resume: the saved match rebuilt on the table, play going on where it stopped.</summary>
public partial class GamePlay
{
    // ---- saved match ----------------------------------------------------------------------------------

    /// <summary>Whether the saved match can be resumed; a text that cannot be is logged and kept aside.</summary>
    public static bool shouldResumeMatch() => SavedMatch.shouldResume(appVersion, GAME_VARIANT);

    /// <summary>The resume routine: rebuilds the table from the saved match and lets play go on where it stopped.</summary>
    public IEnumerator resume()
    {
        // Before the first frame: the saved match's scores rather than the placeholders, for the wait.
        showSavedScores(SavedMatch.read(appVersion, GAME_VARIANT));
        yield return null;
        infoTextAnimation("Game \nResuming");
        yield return new WaitForSeconds(4f);
        try
        {
            resumeSavedMatch();
        }
        catch (Exception e)
        {
            // A saved match that the table cannot rebuild is kept aside for a look afterwards; the
            // player gets a new match (whose first deal replaces it) rather than a table that never moves.
            Log.Line("Exception in resuming match " + e);
            PlayerPrefs.SetString(SavedMatch.CORRUPT_KEY, PlayerPrefs.GetString(GAME_SAVED_JSON));
            PlayerPrefs.Save();
            matchState = null;
            StartCoroutine(startMatch());
        }
    }

    private void resumeSavedMatch()
    {
        var match = SavedMatch.read(appVersion, GAME_VARIANT);
        if (match?.latestCallbreakGame == null)
        {
            Log.Line("Saved match is gone before its resume; starting a new match");
            matchState = null;
            StartCoroutine(startMatch());
            return;
        }
        context.attach(match);
        resumeMatch(match);
    }

    /// <summary>
    /// Rebuilds the table at the match as it stands, raising nothing it has already raised, and lets play
    /// go on from there: the saved match on a resume, the table's match online after a break.
    /// </summary>
    public void resumeMatch(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        matchState = match;
        foreach (var seat in new[] { PlayerPosition.SOUTH, PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST })
            if (playerPosMap.TryGetValue(seat, out var player)) player.initFromGameState(hand);

        onScriptEmpty<MovePlayedCard>()?.initAllScores();
        onScriptEmpty<ScoreboardScript>()?.setMatchScore(match);
        updateGameScreenOnSettings();
        var scoreIcon = find("score")?.Image;
        // As in play: shown once a hand of the match has been scored (a thrown-in hand is not).
        if (scoreIcon != null) scoreIcon.Enabled = match.team1ScoreCard.Count > 0;

        switch (hand.gameStatus)
        {
            case WhistGameState.GameStatus.BIDDING:
                resumeBidding(match, hand);
                return;
            case WhistGameState.GameStatus.PASS_CARD:
                match.listener?.Invoke(match, Status.PASS_CARD);
                match.notifyPlayers(Status.PASS_CARD);
                return;
        }

        var current = hand.getCurrentRound();
        if (current is { roundNumber: 1 }) on<ShowLastHand>("showlasthandbutton")?.disableButton();
        onScriptEmpty<ScoreboardScript>()?.init();
        biddingInfoOnResume(hand);
        if (current is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH })
            setupAnimationAsync(current.roundNumber);
        onScriptEmpty<DeckDistribution>()?.resume(match);
        onScriptEmpty<MovePlayedCard>()?.resume(match);
        initGameScore();

        var next = current?.nextMovePlayer ?? hand.matchStarter;
        bool handComplete = hand.gameStatus == WhistGameState.GameStatus.COMPLETED;
        if (!handComplete && next == PlayerPosition.SOUTH) return;
        try
        {
            if (handComplete) startNextMatch();
            else match.playerMap[next].updateMatchNotification(match, Status.MOVE);
        }
        catch (Exception e)
        {
            Log.Line("Failure in starting match. Restatging again " + e.Message);
            StartCoroutine(startMatch());
        }
    }

    private void resumeBidding(WhistMatchState match, WhistGameState hand)
    {
        var bidding = hand.bidding;
        Status status;
        if (bidding.playerLatestCallMap.Count == 0) status = Status.CARD_DISTRIBUTED;
        else if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED) status = Status.BIDDING_COMPLETE;
        // A hand thrown in but not yet dealt anew: replayed as BID nobody could call again, so replay the
        // throw-in itself, which deals the next hand.
        else if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID) status = Status.NO_BID;
        else status = Status.BID;

        onScriptEmpty<DeckDistribution>()?.resume(match);
        match.listener?.Invoke(match, status);
        if (status == Status.BIDDING_COMPLETE) match.notifyAllPlayers(status);
        else match.notifyPlayers(status);
        biddingInfoOnResume(hand);
        initGameScore();
    }
}
