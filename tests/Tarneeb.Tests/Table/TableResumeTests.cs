/*
 * Checks that a card match saved mid-play can be carried on by a new table that has just the saved
 * text to go on. Most tests play a seeded table to a chosen moment with savedWhen, which returns a
 * store holding that text, then hand the store to resumed, which starts a second table and stops
 * once GamePlay.matchState is set. From there they compare the rebuilt match with the text, look
 * at where the cards lie, and time the next event against the moment of resumption. GamePlay's
 * class-level state is shared, so the first table is disposed before the second one starts.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>
/// A match saved at a moment of play, then the process "ends": a new table starts from the saved text
/// alone (fresh class-level state, the preferences kept) and goes on from exactly that point.
/// </summary>
public class TableResumeTests : ScopedTest
{
    /// <summary>
    /// Holds from the deal until the first seat calls, because the map of latest calls is still
    /// empty then.
    /// </summary>
    private static readonly Func<WhistGameState, bool> NoCallYet = h => h.bidding.playerLatestCallMap.Count == 0;

    /// <summary>
    /// Catches the gap between the end of the bidding and the naming of trumps, when a bid has won
    /// but trumpCard is still null.
    /// </summary>
    private static readonly Func<WhistGameState, bool> BiddingWonNoTrumpsYet = h =>
        h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && h.trumpCard == null;

    /// <summary>
    /// At least three rounds means earlier tricks exist, so some of the user's cards must be off
    /// the table. A moveNumber of 1 or more puts another seat's card in the current trick, and the
    /// property pattern also rejects a null round.
    /// </summary>
    private static readonly Func<WhistGameState, bool> UserToPlayMidTrick = h =>
        h.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && h.rounds.Count >= 3 &&
        h.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH, moveNumber: >= 1 };

    /// <summary>
    /// South must already have a card in this trick, so that assertHandRestored meets all three
    /// places a card can lie: in the hand, at the play spot and parked off screen.
    /// </summary>
    private static readonly Func<WhistGameState, bool> ComputerToPlayMidTrick = h =>
        h.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && h.rounds.Count >= 3 &&
        h.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, moveNumber: >= 1 } r &&
        r.nextMovePlayer != PlayerPosition.SOUTH && r.moves.Any(m => m.playerPosition == PlayerPosition.SOUTH);

    /// <summary>
    /// The hand is over but the next one has not been dealt, since the latest hand in the match is
    /// still the completed one.
    /// </summary>
    private static readonly Func<WhistGameState, bool> HandComplete = h => h.gameStatus == WhistGameState.GameStatus.COMPLETED;

    /// <summary>Plays a seeded table until the latest hand is in the state, and returns the store as the process left it.</summary>
    private static MemoryPreferences savedWhen(int seed, Func<WhistGameState, bool> state)
    {
        // Disposed on return, which ends the first table before a caller can start the second.
        using var t = new TableFixture(seed);
        // The result is asserted so that a seed which does not reach the wanted state fails here
        // and not later as a puzzling resume error. The pattern skips frames in which no match or
        // hand exists yet.
        Assert.True(t.playUntil(() => GamePlay.matchState?.latestCallbreakGame is { } h && state(h)));
        // A new store receives the one key, so nothing else the first table wrote can help the
        // resume.
        var kept = new MemoryPreferences();
        kept.SetString(GamePlay.GAME_SAVED_JSON, t.savedText);
        return kept;
    }

    /// <summary>A new process on the kept store, run to the moment the resume has rebuilt the table.</summary>
    private static TableFixture resumed(MemoryPreferences kept, out string savedText)
    {
        // Read before the new table starts, because that table is given the same store and may
        // write to it.
        savedText = kept.GetString(GamePlay.GAME_SAVED_JSON);
        // The seed differs from those used for saving, so a hand dealt afresh should not pass for
        // the restored one.
        var r = new TableFixture(99, kept);
        // Two frames are enough for the notice to be up while the match itself is still to be
        // rebuilt.
        r.host.Step(1.0 / 60);
        r.host.Step(1.0 / 60);
        Assert.Equal("Game \nResuming", r.View("infoText").Text!.Text);
        Assert.True(r.runUntil(() => GamePlay.matchState != null, 5));
        // A non-null match does not prove a resume, since a failed one can end in a new match. The
        // log tells the two apart.
        Assert.DoesNotContain(r.log, l => l.Contains("Exception in resuming", StringComparison.Ordinal));
        return r;
    }

    /// <summary>
    /// Cards read back from text are new objects, so hands are compared by card id and in order.
    /// </summary>
    private static List<string> ids(IEnumerable<Card> cards) => cards.Select(c => c.getCardId()).ToList();

    /// <summary>The user's hand views show the dealt hand, face up, and where they lie tells whether each card was played.</summary>
    private static void assertHandRestored(TableFixture r)
    {
        // Views are matched by index with the hand as dealt, not with the cards left. After three
        // full tricks and a card in the fourth, South's 13 views split into 9 in the hand, 1 at
        // the play spot and 3 parked.
        var hand = r.hand;
        var views = r.handCards();
        Assert.Equal(ids(hand.playerCardMap[PlayerPosition.SOUTH]), views.Select(v => v.card!.getCardId()).ToList());
        var played = new CardHelper();
        var south = hand.playerMap[PlayerPosition.SOUTH];
        var deck = r.Behaviour<DeckDistribution>("ScriptEmpty");
        var parked = r.Behaviour<MovePlayedCard>("ScriptEmpty").OUT_OF_SCREEN_POS;
        var current = hand.getCurrentRound();
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            Assert.Equal(CardState.Front, v.mCardState);
            // The slot is the card's index in the dealt hand, so the remaining cards keep their
            // places and do not close up over the gaps.
            if (played.contains(south.remainingCards, v.card!))
                Assert.True(TableFixture.near(v.View.Position, deck.getCardPositionInScreen(i)), v.card + " is not in its place in the hand");
            else if (current != null && current.roundCards.TryGetValue(PlayerPosition.SOUTH, out var inTrick) && inTrick.isSameCard(v.card!))
                Assert.True(TableFixture.near(v.View.Position, r.Behaviour<MovePlayedCard>("ScriptEmpty").playPosition(PlayerPosition.SOUTH)));
            else
                Assert.True(TableFixture.near(v.View.Position, parked), v.card + " was played in an earlier trick but is still shown");
        }
    }

    /// <summary>The cards of the trick in progress lie at their seats' play spots.</summary>
    private static void assertTrickRestored(TableFixture r)
    {
        var cards = r.Behaviour<MovePlayedCard>("ScriptEmpty");
        // South is left out because its card in the trick is one of the hand views, which
        // assertHandRestored covers. The caller must have a round in progress.
        foreach (var move in r.hand.getCurrentRound()!.moves.Where(m => m.playerPosition != PlayerPosition.SOUTH))
        {
            var view = r.View("player" + PlayerPositionHelper.getNameLower(move.playerPosition) + "card");
            Assert.Equal("Cards/" + move.card.getCardId().ToLowerInvariant(), view.Image!.Sprite);
            Assert.True(TableFixture.near(view.Position, cards.playPosition(move.playerPosition)));
        }
    }

    /// <summary>
    /// The cases are plain names, which the test turns into a predicate; a name other than
    /// "bidding" is taken as play.
    /// </summary>
    public static TheoryData<string> LaterHands => ["bidding", "playing"];

    [Theory]
    [MemberData(nameof(LaterHands))]
    public void TheTableWaitingForTheResumeShowsTheSavedMatchsScoresFromItsFirstFrame(string moment)
    {
        // From the second hand on, an earlier hand can have left a match score. Four rounds mean
        // that three tricks are finished, so the teams' achieved counts cannot both be zero.
        Func<WhistGameState, bool> state = moment == "bidding"
            ? h => h.gameNumber >= 2 && h.bidding.playerLatestCallMap.Count >= 1 &&
                   h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS
            : h => h.gameNumber >= 2 && h.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && h.rounds.Count >= 4;
        var kept = savedWhen(3, state);
        var saved = SavedMatch.parse(kept.GetString(GamePlay.GAME_SAVED_JSON))!;
        var hand = saved.latestCallbreakGame!;
        // A fixture where the placeholders ("Bid", 0) would be wrong.
        Assert.True(saved.team1MatchScore != 0 || saved.team2MatchScore != 0);
        if (moment == "playing") Assert.True(hand.getAchieved(1) + hand.getAchieved(2) > 0);
        // The team boxes read "Bid" while the bidding runs and show the achieved counts once cards
        // are played.
        string[] expected = moment == "bidding"
            ? ["Bid", "Bid"]
            : [hand.getAchieved(1).ToString(), hand.getAchieved(2).ToString()];

        // Built directly and not through resumed, which would run past the very frames this test
        // has to look at.
        using var r = new TableFixture(99, kept);
        int frames = 0;
        while (GamePlay.matchState == null)
        {
            // Ends the loop with a message if the match does not appear, where it would otherwise
            // spin forever.
            Assert.True(r.now < 5, "the resume never came");
            r.host.Step(1.0 / 60);
            frames++;
            // The frame that sets the match also lays out the hand, so the checks for the waiting
            // table no longer apply to it.
            if (GamePlay.matchState != null) break;
            string at = $"frame {frames} ({r.now:0.00} s)";
            Assert.True(expected[0] == r.View("team1score/scoretxt").Text!.Text, at);
            Assert.True(expected[1] == r.View("team2score/scoretxt").Text!.Text, at);
            Assert.True(saved.team1MatchScore.ToString() == r.View("matchscore1").Text!.Text, at);
            Assert.True(saved.team2MatchScore.ToString() == r.View("matchscore2").Text!.Text, at);
            Assert.True(saved.gameTarget.ToString() == r.View("endscore").Text!.Text, at);
            // Nothing of the hand shows before the resume lays it out: no card back under the notice.
            foreach (var card in ViewObjectFinder.getCardObjects())
                Assert.True(card.ScreenBounds.yMax < 0, $"{at}: {card.Name} at {card.ScreenBounds}");
        }
        // Then the hand is laid out as before.
        assertHandRestored(r);
        // The wait itself is as long as before.
        Assert.InRange(r.now, 3.9, 4.2);
        // The rebuilt match must serialize to the text in the store, so resuming leaves the two in
        // agreement.
        Assert.Equal(SavedMatch.serialize(r.match), kept.GetString(GamePlay.GAME_SAVED_JSON));
    }

    [Fact]
    public void ABiddingWithNoCallYetIsDealtAgainAndTheFirstCallerCalls()
    {
        var kept = savedWhen(3, NoCallYet);
        using var r = resumed(kept, out string saved);
        Assert.Equal(saved, SavedMatch.serialize(r.match));
        Assert.Equal(Status.CARD_DISTRIBUTED, r.notifications[0].status);
        var starter = r.hand.bidding.callStarter;
        // The first caller has to be a computer seat, or the bidding would stand still waiting for
        // the user.
        Assert.NotEqual(PlayerPosition.SOUTH, starter);

        double back = r.now;
        Assert.True(r.runUntil(() => r.count(Status.BID) >= 1, 5));
        Assert.Equal(starter, r.hand.bidding.lastCallPlayerPosition);
        // The call is due about 3.5 seconds after the resume, leaving time for the repeated deal.
        Assert.InRange(r.lastTime(Status.BID) - back, 3.45, 3.55);
        // The cards turn face up during the deal, so the hand is compared after the last one has
        // turned.
        Assert.True(r.runUntil(() => r.handCards().All(c => c.mCardState == CardState.Front), 5));
        Assert.Equal(ids(r.hand.playerCardMap[PlayerPosition.SOUTH]), r.handCards().Select(v => v.card!.getCardId()).ToList());
    }

    [Fact]
    public void ABiddingWonBeforeTrumpsAsksTheWinnerForTrumpsAgain()
    {
        var kept = savedWhen(3, BiddingWonNoTrumpsYet);
        using var r = resumed(kept, out string saved);
        Assert.Equal(saved, SavedMatch.serialize(r.match));
        Assert.Equal(Status.BIDDING_COMPLETE, r.notifications[0].status);
        var winner = r.hand.bidding.winningCall!;
        // A computer winner names trumps unaided, which the timing below relies on.
        Assert.NotEqual(PlayerPosition.SOUTH, winner.playerPosition);

        // The winner's bid is on the table again, and once the last call has faded it is the only bubble.
        double back = r.notifications[0].time;
        r.runTo(back + 3.51);
        string w = PlayerPositionHelper.getNameLower(winner.playerPosition);
        Assert.Equal("BID " + winner.bidValue, r.View(w + "bidval").Text!.Text);
        Assert.Equal(1f, r.View(w + "bubble").Image!.Alpha);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS.Where(s => s != winner.playerPosition))
            Assert.Equal(0f, r.View(PlayerPositionHelper.getNameLower(seat) + "bubble").Image!.Alpha);

        Assert.True(r.runUntil(() => r.count(Status.TRUMP_SET) >= 1, 5));
        Assert.InRange(r.lastTime(Status.TRUMP_SET) - back, 3.45, 3.55);
        Assert.Equal(winner.playerPosition, r.hand.trumpSetter);
        // No card has been played yet, so this expects the whole hand in its slots.
        assertHandRestored(r);
    }

    [Fact]
    public void AHandWaitingForTheUsersCardWaitsForItWithTheTrickOnTheTable()
    {
        var kept = savedWhen(3, UserToPlayMidTrick);
        using var r = resumed(kept, out string saved);
        Assert.Equal(saved, SavedMatch.serialize(r.match));
        assertHandRestored(r);
        assertTrickRestored(r);
        double back = r.now;

        // No computer seat is prompted: nothing happens until the user plays, and after five
        // seconds the reminder blinks.
        r.runTo(back + 5.35);
        // Unlike a resume during the bidding, a resume at the user's turn sends no notification.
        Assert.Empty(r.notifications);
        Assert.True(r.View("warningtxt").Text!.Alpha > 0.3f);

        r.host.Tap(r.legalCards()[0].View);
        Assert.True(r.runUntil(() => r.notifications.Count >= 1, 2));
        // If the user's card completes the trick, a new round without moves may already follow it.
        // Flattening the moves of the whole hand finds the last card played in either case.
        Assert.Equal(PlayerPosition.SOUTH, r.hand.rounds.SelectMany(t => t.moves).Last().playerPosition);
    }

    [Fact]
    public void AHandWaitingForAComputerCardHasThatSeatPlayIt()
    {
        var kept = savedWhen(3, ComputerToPlayMidTrick);
        using var r = resumed(kept, out string saved);
        Assert.Equal(saved, SavedMatch.serialize(r.match));
        assertHandRestored(r);
        assertTrickRestored(r);
        // Seat and card count are copied now because the running table changes the round they come
        // from.
        var seat = r.hand.getCurrentRound()!.nextMovePlayer;
        int cards = r.hand.getCurrentRound()!.moveNumber;
        double back = r.now;

        Assert.True(r.runUntil(() => r.notifications.Count >= 1, 3));
        Assert.InRange(r.notifications[0].time - back, 0.45, 0.55);
        // A completed trick has already been followed by a new round, so it is the last but one.
        // With 3 cards down, the fourth gives ROUND_COMPLETE and rounds[^2] holds 4 moves; with 1
        // or 2 down, the trick is still the current round.
        var trick = r.notifications[0].status == Status.ROUND_COMPLETE ? r.hand.rounds[^2] : r.hand.getCurrentRound()!;
        Assert.Equal(cards + 1, trick.moveNumber);
        Assert.Equal(seat, trick.moves[^1].playerPosition);
    }

    [Fact]
    public void ACompletedHandResumesByDealingTheNextHandTwoSecondsLater()
    {
        var kept = savedWhen(3, HandComplete);
        using var r = resumed(kept, out string saved);
        Assert.Equal(saved, SavedMatch.serialize(r.match));
        int number = r.hand.gameNumber;
        // A scored hand shows the Scores button, as it does when the hand ends in play.
        Assert.True(r.View("score").Image!.Enabled);
        double back = r.now;

        // The two checks at 2.04 and 2.06 seconds enclose the deal: the hand number is unchanged
        // at the first and one higher at the second.
        r.runTo(back + 2.04);
        Assert.Equal(number, r.hand.gameNumber);
        r.runTo(back + 2.06);
        Assert.Equal(number + 1, r.hand.gameNumber);
        Assert.Equal(Status.CARD_DISTRIBUTED, r.notifications[^1].status);
        Assert.Equal(r.match.team1MatchScore.ToString(), r.View("matchscore1").Text!.Text);
    }

    /// <summary>
    /// 48 cards are twelve full tricks, so the last trick is still empty; 51 leaves a single card
    /// to play.
    /// </summary>
    [Theory]
    [InlineData(48)]
    [InlineData(51)]
    public void AHandResumedInItsLastTrickEndsWithNoBubbleLeft(int cardsPlayed)
    {
        // The resume shows the winning bid a moment late; a hand that ends sooner must not bring it back.
        var kept = savedWhen(3, h => h.gameStatus == WhistGameState.GameStatus.IN_PROGRESS &&
                                     h.rounds.Sum(t => t.moves.Count) == cardsPlayed);
        using var r = resumed(kept, out _);
        Assert.True(r.playUntil(() => r.count(Status.GAME_COMPLETE) >= 1, 30));
        // Runs on past the end of the hand so that a late bubble would have time to appear.
        r.runTo(r.now + 1.5);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
            Assert.Equal(0f, r.View(PlayerPositionHelper.getNameLower(seat) + "bubble").Image!.Alpha);
    }

    [Fact]
    public void AHandThrownInBeforeItsNewDealIsDealtAnew()
    {
        MemoryPreferences kept;
        // The block disposes this table before resumed builds the next one.
        using (var t = new TableFixture(5))
        {
            t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 1);
            // Calls of value 0 go straight into the match until the bidding ends without a winner.
            // No frame is stepped in between, so the table cannot deal the next hand before the
            // text is copied.
            while (t.hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
                t.match.updateBid(new CallbreakBid(123, t.hand.bidding.currentCallPosition, 0, true));
            kept = new MemoryPreferences();
            kept.SetString(GamePlay.GAME_SAVED_JSON, t.savedText);
        }

        using var r = resumed(kept, out _);
        Assert.Equal(Status.NO_BID, r.notifications[0].status);
        double back = r.now;
        // The thrown-in hand was number 1, so just after two seconds the new deal is hand 2 with
        // its bidding open.
        r.runTo(back + 2.06);
        Assert.Equal(2, r.hand.gameNumber);
        Assert.Equal(CallBreakBidding.BiddingStatus.IN_PROGRESS, r.hand.bidding.biddingStatus);
    }

    [Fact]
    public void ASavedMatchThatCannotBeResumedLeadsToANewMatch()
    {
        var kept = new MemoryPreferences();
        kept.SetString(GamePlay.GAME_SAVED_JSON, "{\"appVersion\":\"0.0.1-old\",\"latestCallbreakGame\":{}}");
        using var t = new TableFixture(3, kept);
        // The limit of 1 is far below the roughly four seconds a real resume waits, so the new
        // match must start without that wait.
        Assert.True(t.runUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 1, 1));
        Assert.Equal(1, t.hand.gameNumber);
        // The unusable text has been replaced in the store by the new match.
        Assert.Equal(SavedMatch.serialize(t.match), t.savedText);
    }

    /// <summary>A computer seat whose first answer to a card fails.</summary>
    private sealed class FailingOnceSeat : Tarneeb.Players.CallbreakPlayer
    {
        /// <summary>
        /// Read by the test to prove that the failure really took place.
        /// </summary>
        public bool failed;

        public override void updateMatchNotification(WhistMatchState match, Status status)
        {
            if (!failed && status == Status.MOVE)
            {
                // Set before the throw, so the next MOVE reaches the base player and the match can
                // go on.
                failed = true;
                throw new InvalidOperationException("seat failed");
            }
            base.updateMatchNotification(match, status);
        }
    }

    [Fact]
    public void ASeatThatFailsToTakeItsTurnOnResumeGetsANewHandOfTheSameMatch()
    {
        var kept = savedWhen(3, ComputerToPlayMidTrick);
        var saved = SavedMatch.parse(kept.GetString(GamePlay.GAME_SAVED_JSON))!;
        var next = saved.latestCallbreakGame!.getCurrentRound()!.nextMovePlayer;

        using var r = new TableFixture(99, kept);
        var seat = new FailingOnceSeat();
        // The seat is swapped before the first frame, so the resume prompts this one.
        // ComputerToPlayMidTrick rules out South, which leaves West for the default.
        switch (next)
        {
            case PlayerPosition.NORTH: GamePlay.playerNorth = seat; break;
            case PlayerPosition.EAST: GamePlay.playerEast = seat; break;
            default: GamePlay.playerWest = seat; break;
        }
        Assert.True(r.runUntil(() => GamePlay.matchState != null, 6));
        Assert.True(seat.failed);
        Assert.Contains(r.log, l => l.StartsWith("Failure in starting match. Restatging again", StringComparison.Ordinal));
        var match = r.match;
        // The broken hand is replaced by the one numbered after the saved count of hands played,
        // while the match object stays the same.
        Assert.True(r.runUntil(() => match.latestCallbreakGame!.gameNumber == saved.gamePlayed + 1, 1));
        Assert.Same(match, GamePlay.matchState);
        Assert.Equal(Status.CARD_DISTRIBUTED, r.notifications[^1].status);
    }
}
