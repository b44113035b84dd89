/*
 * Turns the running match's engine events into changes on the table's views. processNotification
 * is the entry: it drops events of any other match, lets route pick a handler by status, and then
 * tells the feed, which hears of the event even when the scene has no table. The handlers build on
 * one another: updateNoBid and updateBidComplete begin with updateBid, while updateGameComplete
 * runs updateRoundComplete, which runs updateMove. Views are looked up at each use and most
 * lookups tolerate a missing one, so a handler skips what the scene lacks.
 */
using System.Collections;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Table;

/// <summary>The table controller's routing of the match's notifications, and its handlers: each one updates the views for one event.</summary>
public partial class GamePlay
{
    // ---- C. routing -------------------------------------------------------------------------------

    /// <summary>
    /// The match engine's one way to the table. Only the running match is shown and saved: a stopped
    /// or replaced match that still raises notifications is left alone. What is kept of it is the
    /// feed's: the local match is saved after every notification.
    /// </summary>
    public static void processNotification(WhistMatchState? match, Status status)
    {
        // Compared by identity, so a restart, which sets matchState to null before the new deal,
        // also silences the old match. startNewMatch makes its match the running one before
        // startGame, so events raised while dealing pass this test.
        if (match == null || !ReferenceEquals(match, matchState))
        {
            // Matches played with no table (simulations) pass here on every event; only a stale match
            // beside a running one is worth a line.
            if (matchState != null) Log.Line($"Notification {status} ignored: not the running match");
            return;
        }
        Log.Line("Processing notification " + status);
        if (Trace.Enabled) trace(match, status);

        // The views come first and the feed last; an exception escaping a handler would keep the
        // feed from hearing of the event.
        var table = findTable();
        if (table != null) table.route(match, status);
        feed.shown(match, status);
    }

    private static void trace(WhistMatchState match, Status status)
    {
        // Before the first hand or trick the trace shows 0 for its number, and no name when no
        // seat is to act.
        var hand = match.latestCallbreakGame;
        var trick = hand?.getCurrentRound();
        var turn = TurnMarkers.seatToAct(hand);
        Trace.Notification(status.ToString(), hand?.gameNumber ?? 0, trick?.roundNumber ?? 0,
            turn == null ? null : PlayerPositionHelper.getName(turn.Value));
    }

    private void route(WhistMatchState match, Status status)
    {
        // The handlers count on a hand being there; a status raised before the first deal would
        // fail in those that read it.
        var hand = match.latestCallbreakGame!;
        switch (status)
        {
            case Status.BID_START:
            case Status.BID:
                updateBid(hand);
                break;
            case Status.TRUMP_SET:
                matchStartAfterTrumpSet(hand);
                break;
            case Status.NO_BID:
                updateNoBid(hand);
                break;
            case Status.BIDDING_COMPLETE:
                updateBidComplete(hand);
                break;
            // Changes nothing on the table, like a status that has no case here; the feed is still
            // told afterwards.
            case Status.PASS_CARD:
                break;
            case Status.CARD_DISTRIBUTED:
                // Only starts the dealing animation; updateBidStart runs at once and does not wait
                // for it to end.
                distribute(match);
                updateBidStart(hand);
                break;
            case Status.GAME_COMPLETE:
                updateGameComplete(match);
                Services.Analytics.LogEvent(EVENT_PREFIX + "GameComplete");
                if (AdManager.isBannerAdEnabled())
                {
                    // A failed advert load is logged and goes no further, so the feed still gets
                    // its call after route returns.
                    try
                    {
                        Services.Ads.Load("BannerAd");
                    }
                    catch (Exception e)
                    {
                        Log.Line("Exception in showing Ads " + e.Message);
                    }
                }
                break;
            case Status.MATCH_COMPLETE:
                // Same handler as for GAME_COMPLETE: it chooses between the hand's and the match's
                // ending by match.matchState, not by the status.
                updateGameComplete(match);
                Services.Analytics.LogEvent(EVENT_PREFIX + "MatchComplete");
                break;
            case Status.MOVE:
                updateMove(match);
                break;
            case Status.ROUND_COMPLETE:
                updateRoundComplete(match);
                Services.Analytics.LogEvent(EVENT_PREFIX + "RoundComplete");
                break;
        }
    }

    // ---- D. handlers ----------------------------------------------------------------------------

    private void distribute(WhistMatchState match)
    {
        var deck = onScriptEmpty<DeckDistribution>();
        deck?.StartCoroutine(deck.distributeEnumaratorWithOtherPlayerTrump(match.latestCallbreakGame!));
    }

    private void updateBidStart(WhistGameState hand)
    {
        foreach (var seat in new[] { "north", "south", "west", "east" })
            setText("player" + seat + "score", "");
        // A new deal has no trumps until they are named.
        on<FixedCardScript>("trumpCard")?.setBack();
        // Covers only South calling first; when another seat opens, updateBid shows the panel once
        // the turn reaches South.
        if (hand.bidding.currentCallPosition == PlayerPosition.SOUTH) openBiddingPanel(hand);
    }

    private static void openBiddingPanel(WhistGameState hand)
    {
        var panel = onScriptEmpty<BidButtonGo>();
        if (panel == null) return;
        // The lowest bid is asked for afresh at each opening, because calls made since the last
        // one may have changed it.
        panel.updateBidText(hand.bidding.getMinAllowedBidAmount(PlayerPosition.SOUTH));
        panel.enableBidding();
    }

    private static void closeBiddingPanel() => onScriptEmpty<BidButtonGo>()?.disableBidding();

    private void updateBid(WhistGameState hand)
    {
        var bidding = hand.bidding;
        var caller = bidding.currentCallPosition;
        // South may not have called yet, hence the lookup. Closing comes before the possible
        // opening below, so South's turn to call has the last word.
        if (bidding.playerLatestCallMap.TryGetValue(PlayerPosition.SOUTH, out var southCall) && southCall.pass)
            closeBiddingPanel();
        bubbleAnimationWithDelay(hand);
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS && caller == PlayerPosition.SOUTH)
            openBiddingPanel(hand);
    }

    private void updateNoBid(WhistGameState hand)
    {
        updateBid(hand);
        // Must follow updateBid, which can open the panel.
        closeBiddingPanel();
        clearBid(3, 0.5f);
        onScriptEmpty<WarningScript>()?.showWarningAndDisappear(
            new WarningEntity("No BID in this round. Starting new Round", ""));
        // Deals through the feed after 2 + 0.05 = 2.05 seconds. The routine is listed with the
        // running match.
        startNextMatchStatic();
    }

    private void updateBidComplete(WhistGameState hand)
    {
        updateBid(hand);
        on<ShowLastHand>("showlasthandbutton")?.disableButton();
        // Not null here: processNotification lets only the running match through to route.
        var match = matchState!;
        // South stands for team 1 and West for team 2, the same split setScore uses.
        setTextWithDelay(find("team1score/scoretxt"), getScoreString(match, PlayerPosition.SOUTH), 2.3f);
        setTextWithDelay(find("team2score/scoretxt"), getScoreString(match, PlayerPosition.WEST), 2.3f);
        clearBid(3, 0.5f);
        closeBiddingPanel();
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            // Builds view names such as "playersouthscore" and "playersouthtotalscore"; they must
            // match those listed in namedViews.
            string name = "player" + PlayerPositionHelper.getNameLower(seat);
            setTextWithDelay(find(name + "score"), getScoreString(match, seat), 2.3f);
            setTextWithDelay(find(name + "totalscore"), getAggregateScoreString(match, seat), 2.3f);
        }
        // The dialogue opens only when the user won the right to name trumps; the table hears of
        // the choice as TRUMP_SET.
        if (hand.trumpSetter == PlayerPosition.SOUTH) on<TrumpScript>("trumpSelector")?.showTrumpDialogue();
    }

    private void matchStartAfterTrumpSet(WhistGameState hand)
    {
        onScriptEmpty<DeckDistribution>()?.setUpperTrumpAnimation(hand);
        // The turn animation starts only if South leads the opened trick; for another leader
        // updateMove starts it when the turn comes round.
        if (hand.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH } round)
            setupAnimationAsync(round.roundNumber);
        onScriptEmpty<ScoreboardScript>()?.init();
    }

    private void updateMove(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        // Every card is lit first because the next routine greys cards only on South's turn;
        // without this, cards greyed for an earlier trick would stay grey.
        enableAllCards(match);
        disablePlayerInvalidCards(match);

        var current = hand.getCurrentRound();
        if (current == null) return;
        SpadeRound trick;
        SpadeMove? played;
        // Moves already made mean the open trick holds the latest card. With none made, trick 1
        // has no predecessor, but trick 2 at move 0 means the card to show is the fourth of trick
        // 1, found at rounds[^2].
        if (current.moveNumber != 0 || current.roundNumber < 2)
        {
            trick = current;
            played = current.moves.Count > 0 ? current.getCurrentMove() : null;
        }
        else
        {
            // The engine has already opened the next trick: show the last card of the one just completed.
            trick = hand.rounds[^2];
            // Index 3 is the fourth card, so a trick with fewer than four moves gives nothing to
            // animate.
            played = trick.moves.Count > 3 ? trick.moves[3] : null;
        }

        if (played != null)
        {
            var cards = onScriptEmpty<MovePlayedCard>();
            cards?.deactivatePreviousLosingCard(trick);
            if (played.autoPlay) ViewObjectFinder.findCardViewObject(played.card)?.GetBehaviour<CardScript>()?.autoThrow();
            cards?.StartCoroutine(cards.playCardEnumerator(played));
        }

        // Asks about the open trick, not the one being animated: if South has just won trick 1,
        // its fourth card flies while South's turn in trick 2 is announced.
        if (current.roundState == SpadeRound.RoundState.STARTED && current.nextMovePlayer == PlayerPosition.SOUTH)
        {
            if (current.roundNumber == 1)
            {
                // The rating prompt is considered only on South's turn in the first trick of a
                // hand, and only in the local match.
                var rating = feed.offline ? on<RatingManager>("ratingparent") : null;
                if (rating != null && rating.shouldOpen()) rating.open();
            }
            setupAnimationAsync(current.roundNumber);
        }
        else
        {
            clearAnimationAsync();
        }
    }

    /// <summary>Makes all thirteen hand cards look playable.</summary>
    public static void enableAllCards(WhistMatchState match)
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
            view?.GetBehaviour<CardScript>()?.activate();
    }

    /// <summary>Greys the user's cards that may not be played now (the valid-card routine).</summary>
    public void disablePlayerInvalidCards(WhistMatchState match) => StartCoroutine(disablePlayerInvalidCardsEnumerator(match));

    public IEnumerator disablePlayerInvalidCardsEnumerator(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        // On another seat's turn nothing is greyed, and the cards stay as enableAllCards left
        // them.
        if (hand?.getCurrentRound() is { nextMovePlayer: PlayerPosition.SOUTH } &&
            match.playerMap.TryGetValue(PlayerPosition.SOUTH, out var south))
        {
            var helper = new BrayCardHelper();
            var cardHelper = new CardHelper();
            var valid = helper.validCards(hand, PlayerPosition.SOUTH);
            var remaining = south.remainingCards;
            foreach (var view in ViewObjectFinder.getCardObjects())
            {
                var script = view?.GetBehaviour<CardScript>();
                // A view without a card, or whose card has left South's hand, keeps its look.
                if (script?.card == null || !cardHelper.contains(remaining, script.card)) continue;
                if (cardHelper.contains(valid, script.card)) script.activate();
                else script.inactivate();
            }
        }
        // All the work is done before this single yield, which makes the method an iterator that
        // StartCoroutine can run.
        yield return null;
    }

    private void updateRoundComplete(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        // Comes before updateMove, which may set the turn animation up again when South leads the
        // next trick.
        clearAnimation();
        if (hand.getLastCompletedRound() is { roundNumber: > 0 })
            on<ShowLastHand>("showlasthandbutton")?.enableButton();
        // Puts the trick's last card on the table before the routine below gathers the trick to
        // its winner.
        updateMove(match);
        var cards = onScriptEmpty<MovePlayedCard>();
        cards?.StartCoroutine(cards.moveCardToWinnerEnumerator(match));
        setScore(match);
    }

    private void setScore(WhistMatchState match)
    {
        var last = match.latestCallbreakGame?.getLastCompletedRound();
        if (last == null) return;
        var winner = last.winner;
        // Only the winning side's label changes: a trick won by North updates team1score, one won
        // by East team2score.
        var label = find(winner is PlayerPosition.SOUTH or PlayerPosition.NORTH ? "team1score/scoretxt" : "team2score/scoretxt");
        if (label == null) return;
        scaleUpAndDown(label, 0.6f, 1.5f, 1.7f);
        setTextWithDelay(label, getScoreString(match, winner), 1.3f);
    }

    private void updateGameComplete(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        clearAnimation();
        clearBid(0, 0);
        var scoreIcon = find("score")?.Image;
        // startNewMatch hides this icon, so it returns with the first finished hand of a match.
        if (scoreIcon != null) scoreIcon.Enabled = true;
        // The hand's last trick still needs its card, its gathering and its score, so the round's
        // handler runs before the scoreboard is shown.
        updateRoundComplete(match);
        if (hand.winningTeamNo == 1 && feed.offline) on<RatingManager>("ratingparent")?.increment();
        if (match.matchState == WhistMatchState.MatchState.COMPLETED)
            updateMatchComplete(match);
        else
            onScriptEmpty<ScoreboardScript>()?.enableScoreCardAndDisappear(match);
    }

    private void updateMatchComplete(WhistMatchState match)
    {
        clearBid(0, 0);
        if (feed.offline)
        {
            // Only a finished local match drops the save; a match online leaves the saved one
            // alone.
            SavedMatch.clear();
            // Adds to the count made for the hand: when team 1 wins both the last hand and the
            // match, the counter goes up twice.
            if (match.winnerTeam == 1) on<RatingManager>("ratingparent")?.increment();
        }
        onScriptEmpty<ScoreboardScript>()?.enableScoreCardWithDelay(match, false);
    }

    /// <summary>Lights every hand card that shows the same card (the hint).</summary>
    public static void highlightCard(Card card)
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var script = view?.GetBehaviour<CardScript>();
            // Matched by card id rather than by reference, so the hint's card need not be the
            // object the view holds.
            if (script?.card != null && script.card.getCardId() == card.getCardId()) script.highlight();
        }
    }

    public void playAudioWithDelay(string clip, float delay) => StartCoroutine(AudioManagerScript.playWithDelay(clip, delay));
}
