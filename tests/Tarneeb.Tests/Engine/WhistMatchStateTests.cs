/*
 * Plays Tarneeb matches on a TestTable and checks how WhistMatchState announces, scores, saves and
 * ends them. Tests set the table's choosers, call startGame, then let playMatch, drain or runNext
 * carry out the pending seat answers. What was announced is read back from table.events, with
 * entries such as "table:BID" or "EAST:BID*", where the asterisk marks the seat expected to act.
 * CheckDeliveryOrder turns that log into statuses, and CheckStatusGrammar checks that they form a
 * legal match. Saves and counters are read through PlayerPrefs, and the running match through
 * GamePlay.matchState.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using static Tarneeb.Cards.PlayerPosition;
using static Tarneeb.Engine.WhistMatchState.NotificationStatus;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Engine;

public class WhistMatchStateTests : ScopedTest
{
    /// <summary>
    /// The base order in which seats are told. The spellings must equal the seat prefixes in the
    /// event log, because they are compared as text.
    /// </summary>
    private static readonly string[] SeatOrder = ["EAST", "WEST", "SOUTH", "NORTH"];

    /// <summary>Splits the event log into one group per notification, checking each group's delivery order.</summary>
    private static List<Status> CheckDeliveryOrder(List<string> events)
    {
        // Each notification takes exactly five log entries, one for the table and four for the
        // seats, so the index moves in fives. A log cut short makes GetRange throw, which also
        // fails the test.
        var statuses = new List<Status>();
        int i = 0;
        while (i < events.Count)
        {
            Status status;
            List<string> seats;
            if (events[i].StartsWith("table:", StringComparison.Ordinal))
            {
                status = Enum.Parse<Status>(events[i]["table:".Length..]);
                // A group that opens with the table entry must not be TRUMP_SET, because that
                // status reaches the table after the seats.
                Assert.NotEqual(TRUMP_SET, status);
                seats = events.GetRange(i + 1, 4);
                i += 5;
            }
            else
            {
                // Only TRUMP_SET reaches the seats first: all four in order, then the table.
                seats = events.GetRange(i, 4);
                // Takes the text after the colon and drops the marker, so "EAST:TRUMP_SET*" parses
                // as TRUMP_SET.
                status = Enum.Parse<Status>(seats[0][(seats[0].IndexOf(':') + 1)..].TrimEnd('*'));
                Assert.Equal(TRUMP_SET, status);
                Assert.Equal("table:TRUMP_SET", events[i + 4]);
                // Here the seat that acts next is not moved to the end, so the asterisks are
                // stripped and the plain base order is expected.
                Assert.Equal(SeatOrder.Select(s => $"{s}:TRUMP_SET"), seats.Select(s => s.TrimEnd('*')));
                statuses.Add(status);
                i += 5;
                continue;
            }
            Assert.All(seats, s => Assert.EndsWith(":" + status, s.TrimEnd('*')));
            var starred = seats.Where(s => s.EndsWith('*')).ToList();
            // At most one seat may be asked to act per notification. Two would mean two answers to
            // the same turn.
            Assert.True(starred.Count <= 1, string.Join(" ", seats));
            // The seat to act hears last, after the others are up to date; with nobody to act,
            // SOUTH takes that place. With WEST starred the order is EAST, SOUTH, NORTH, WEST;
            // with no star it is EAST, WEST, NORTH, SOUTH.
            string last = starred.Count == 1 ? starred[0].Split(':')[0] : "SOUTH";
            var expected = SeatOrder.Where(s => s != last).Append(last);
            Assert.Equal(expected, seats.Select(s => s.Split(':')[0]));
            statuses.Add(status);
        }
        return statuses;
    }

    /// <summary>The statuses of one match must follow the game: deal, calls, trumps, 52 cards, scores.</summary>
    private static void CheckStatusGrammar(List<Status> statuses)
    {
        // The index walks the whole match, one hand per pass of the outer loop. A log that stops
        // in the middle of a hand runs the index past the end and throws.
        int i = 0;
        while (i < statuses.Count)
        {
            Assert.Equal(CARD_DISTRIBUTED, statuses[i++]);
            while (statuses[i] == BID) i++;
            // A thrown-in hand has no trumps or tricks, so the next status must be a new deal.
            if (statuses[i] == NO_BID) { i++; continue; }
            Assert.Equal(BIDDING_COMPLETE, statuses[i++]);
            Assert.Equal(TRUMP_SET, statuses[i++]);
            for (int trick = 1; trick <= 13; trick++)
            {
                // Only three cards of a trick raise MOVE. The fourth raises the status that closes
                // the trick instead, giving 13 times 4 statuses for the 52 cards.
                for (int card = 1; card <= 3; card++) Assert.Equal(MOVE, statuses[i++]);
                var end = statuses[i++];
                // Tricks 1 to 12 close with ROUND_COMPLETE and the 13th closes the hand. The index
                // has already moved past the closing status, so comparing it with Count proves
                // that nothing follows MATCH_COMPLETE.
                if (trick < 13) Assert.Equal(ROUND_COMPLETE, end);
                else Assert.True(end is GAME_COMPLETE || (end is MATCH_COMPLETE && i == statuses.Count), $"{end} at {i}");
            }
        }
        Assert.Equal(MATCH_COMPLETE, statuses[^1]);
    }

    /// <summary>
    /// Plays whole matches and recomputes the results from the recorded hands, so the engine's
    /// totals are checked against the rules and not against themselves.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SeededMatchesPlayToTheEndThroughTheNotificationProtocol(int seed)
    {
        using var table = new TestTable(seed) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
        var hands = new List<WhistGameState>();
        var savedTextMatches = true;
        var everySaveResumes = true;
        // Runs as each seat is notified, while the match is in progress. The two flags gather the
        // outcome over all notifications and are asserted after the match.
        table.observe = (seat, match, status) =>
        {
            var hand = match.latestCallbreakGame!;
            // One hand raises many notifications, so it is added only when the object differs from
            // the last one recorded. Thrown-in hands are recorded too, since their deal is
            // announced.
            if (hands.Count == 0 || !ReferenceEquals(hands[^1], hand)) hands.Add(hand);
            // The table saved before any seat heard (TRUMP_SET excepted, saved after the seats).
            if (seat.playerPosition == EAST && status != TRUMP_SET && status != MATCH_COMPLETE)
            {
                // Equal texts mean that the save already holds the state the seat is being told
                // about. MATCH_COMPLETE is left out of this check because the save is empty by the
                // end of the match.
                savedTextMatches &= PlayerPrefs.GetString(GamePlay.GAME_SAVED_JSON) == SavedMatch.serialize(match);
                // Every state the game saves is one the resume check lets through.
                everySaveResumes &= GamePlay.shouldResumeMatch();
            }
        };
        table.playMatch();
        var m = table.match;

        CheckStatusGrammar(CheckDeliveryOrder(table.events));
        Assert.True(savedTextMatches);
        Assert.True(everySaveResumes);
        Assert.Equal("", PlayerPrefs.GetString(GamePlay.GAME_SAVED_JSON));   // cleared at the end

        // Hands: numbered from 1, each started at the seat after the previous starter.
        Assert.Equal(m.gamePlayed, hands.Count);
        var turn = new PlayerPositionHelper();
        for (int h = 0; h < hands.Count; h++)
        {
            Assert.Equal(h + 1, hands[h].gameNumber);
            if (h > 0) Assert.Equal(turn.getNextPlayerPosition(hands[h - 1].matchStarter), hands[h].matchStarter);
        }

        // Scores: each played hand scored by the rules, thrown-in hands not at all, totals the sums.
        int total1 = 0, total2 = 0;
        foreach (var hand in hands)
        {
            if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID)
            {
                Assert.False(m.team1ScoreCard.ContainsKey(hand.gameNumber));
                continue;
            }
            var call = hand.bidding.winningCall!;
            int team = hand.getTeamNo(call.playerPosition);
            // The 13 tricks are shared between two teams, so the defenders took whatever the
            // bidders did not.
            int taken = hand.getAchieved(team), other = 13 - taken;
            // A made call scores the tricks taken and the defenders get nothing; a failed call
            // costs the bid and the defenders score their tricks. With a call of 8, taking 9 gives
            // 9 and 0, while taking 6 gives -8 and 7.
            var (bidding, defending) = taken >= call.bidValue ? (taken, 0) : (-call.bidValue, other);
            // Reorders the pair from bidder and defender to team 1 and team 2.
            var (expect1, expect2) = team == 1 ? (bidding, defending) : (defending, bidding);
            Assert.Equal((expect1, expect2), (hand.team1Score, hand.team2Score));
            Assert.Equal(hand.team1Score, m.team1ScoreCard[hand.gameNumber]);
            Assert.Equal(hand.team2Score, m.team2ScoreCard[hand.gameNumber]);
            // Tested before this hand is added, so only the last scored hand can take a total past
            // 40.
            Assert.True(Math.Max(total1, total2) <= 40, "the match went on after a total passed 40");
            total1 += hand.team1Score;
            total2 += hand.team2Score;
        }
        Assert.Equal((total1, total2), (m.team1MatchScore, m.team2MatchScore));
        Assert.True(Math.Max(total1, total2) > 40);
        Assert.Equal(WhistMatchState.MatchState.COMPLETED, m.matchState);
        Assert.Equal(total1 > total2 ? 1 : 2, m.winnerTeam);

        // Card points: one per heart, to the seat that won the trick, over the whole match.
        int playedHands = hands.Count(h => h.gameStatus == WhistGameState.GameStatus.COMPLETED);
        // A full hand contains 13 hearts, so the points of all seats together are 13 for each hand
        // played to its end. Thrown-in hands add none.
        Assert.Equal(13 * playedHands, m.aggregateScoreCardWithLatestRound.Values.Sum());
        Assert.All(m.aggregateScoreCard.Values, v => Assert.Equal(0, v));
        // The seats are compared in sequence, so the order of the keys matters here as well as
        // their presence.
        Assert.Equal([SOUTH, EAST, WEST, NORTH], m.aggregateScoreCard.Keys);

        // Exactly one of the win and loss counters moved.
        Assert.Equal(1, PlayerPrefs.GetInt("Stat_NUMBER_WIN") + PlayerPrefs.GetInt("Stat_NUMBER_LOSS"));
        // The win counter follows team 1, the team of SOUTH and NORTH. The check relies on both
        // counters being at zero before the match.
        Assert.Equal(m.winnerTeam == 1 ? 1 : 0, PlayerPrefs.GetInt("Stat_NUMBER_WIN"));
    }

    /// <summary>
    /// The complete saved text is compared, so any difference in cards, calls or scores shows. The
    /// second assertion proves that the seed really has an effect.
    /// </summary>
    [Fact]
    public void TheSameSeedPlaysTheSameMatch()
    {
        string Play(int seed)
        {
            using var table = new TestTable(seed) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
            table.playMatch();
            return SavedMatch.serialize(table.match);
        }

        Assert.Equal(Play(9), Play(9));
        Assert.NotEqual(Play(9), Play(10));
    }

    /// <summary>
    /// Plays the same seed with seats found by array and by map, and requires identical logs and
    /// saves.
    /// </summary>
    [Fact]
    public void SeatsGivenByPositionHearEverythingAsThroughTheSeatMap()
    {
        (List<string> events, string saved) Play(bool byPosition)
        {
            using var table = new TestTable(4) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
            // The array lists NORTH before SOUTH, unlike SeatOrder. The order of delivery must
            // nevertheless match that of the map, entry for entry.
            if (byPosition)
                table.match.seatsByPosition = [table.seats[EAST], table.seats[WEST], table.seats[NORTH], table.seats[SOUTH]];
            table.playMatch();
            return (table.events, SavedMatch.serialize(table.match));
        }

        var (events, saved) = Play(byPosition: true);
        var (mapEvents, mapSaved) = Play(byPosition: false);
        CheckStatusGrammar(CheckDeliveryOrder(events));
        Assert.Equal(mapEvents, events);
        Assert.Equal(mapSaved, saved);
    }

    /// <summary>
    /// Calls startGame without running any answers, so the log holds just the announcement of the
    /// deal.
    /// </summary>
    [Fact]
    public void ANewHandIsDealtToTheRunningMatchAndTheStarterIsToldLast()
    {
        using var table = new TestTable(4);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        Assert.Equal((1, 1, WhistGameState.GameStatus.BIDDING), (table.match.gamePlayed, hand.gameNumber, hand.gameStatus));
        Assert.Equal((GameVariant.TARNEEB, 41), (hand.gameVariant, hand.gameTarget));
        Assert.Same(GamePlay.playerPosMap, hand.playerMap);
        Assert.Equal($"{hand.matchStarter}:CARD_DISTRIBUTED*", table.events[^1]);
        Assert.Equal("table:CARD_DISTRIBUTED", table.events[0]);
        Assert.Single(table.events, e => e.EndsWith('*'));
        Assert.Equal(hand.matchStarter, hand.bidding.currentCallPosition);
        Assert.Equal(1, table.pendingCount);   // only the starter answered
    }

    /// <summary>
    /// Tries seeds until every seat has started a first hand, giving up after 40, and uses all-pass
    /// bidding to see who starts the second.
    /// </summary>
    [Fact]
    public void TheFirstStarterIsRandomAndLaterHandsMoveOnAfterAThrownInHand()
    {
        var starters = new HashSet<PlayerPosition>();
        for (int seed = 0; seed < 40 && starters.Count < 4; seed++)
        {
            using var table = new TestTable(seed) { chooseBid = (_, seat) => TestTable.pass(seat) };
            table.match.startGame();
            var first = table.match.latestCallbreakGame!;
            starters.Add(first.matchStarter);
            table.drain();
            Assert.Equal(CallBreakBidding.BiddingStatus.NO_BID, first.bidding.biddingStatus);
            // The last notification fills the last five entries, with the table first, so its
            // table entry is the fifth from the end.
            Assert.Equal("table:NO_BID", table.events[^5]);
            Assert.True(GamePlay.shouldResumeMatch());   // a thrown-in hand is a state the game saves

            // Draining stops at the thrown-in hand; the next hand needs another startGame on the
            // same match.
            table.match.startGame();
            var second = table.match.latestCallbreakGame!;
            Assert.Equal(new PlayerPositionHelper().getNextPlayerPosition(first.matchStarter), second.matchStarter);
            Assert.Equal(2, second.gameNumber);
            // A thrown-in hand leaves no entry on the score card, not even a zero.
            Assert.Empty(table.match.team1ScoreCard);
        }
        Assert.Equal(4, starters.Count);
    }

    [Fact]
    public void AfterATrickTheNewTrickIsOpenAndItsLeaderIsToldLast()
    {
        using var table = new TestTable(6);
        WhistGameState? seenHand = null;
        int roundCompletes = 0;
        table.observe = (seat, match, status) =>
        {
            // Listening through one seat counts each notification once instead of four times.
            if (status != ROUND_COMPLETE || seat.playerPosition != EAST) return;
            var hand = match.latestCallbreakGame!;
            seenHand = hand;
            roundCompletes++;
            var current = hand.getCurrentRound()!;
            Assert.Equal(0, current.moveNumber);
            // The new trick has already been appended, so the finished one is second from the end.
            // Its winner must lead.
            Assert.Equal(hand.rounds[^2].winner, current.nextMovePlayer);
            Assert.Equal(hand.rounds.Count, current.roundNumber);
        };
        table.match.startGame();
        table.drain();
        // The 13th trick ends in GAME_COMPLETE, which leaves 12 announcements of ROUND_COMPLETE.
        Assert.Equal(12, roundCompletes);
        Assert.Equal(13, seenHand!.rounds.Count);
        Assert.Equal("SOUTH:GAME_COMPLETE", table.events[^1]);   // nobody to act: SOUTH last
    }

    [Fact]
    public void TrumpsOpenTheFirstTrickLedByTheFirstCallerNotTheBidWinner()
    {
        using var table = new TestTable(12);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        var starter = hand.matchStarter;
        var winner = new PlayerPositionHelper().getNextPlayerPosition(starter);
        // Only the seat after the starter bids, and only while no call stands, so it wins at 8 and
        // passes if asked again.
        table.chooseBid = (h, seat) => seat == winner && h.bidding.winningCall == null
            ? new CallbreakBid(123, seat, 8, false) : TestTable.pass(seat);
        // The starter's answer was chosen at the deal by the default bidder; replace it by a pass.
        table.drainReplacingFirst(() => table.match.updateBid(TestTable.pass(starter)));
        // Winning the bidding gives the right to name trumps but not the lead, which stays with
        // the hand's starter.
        Assert.Equal(winner, hand.trumpSetter);
        Assert.Equal(starter, hand.rounds[0].moves[0].playerPosition);
        Assert.Equal("S", hand.trumpCard!.suit);
        // The four seat entries of TRUMP_SET begin with EAST, so the table entry lies four places
        // after it.
        Assert.Equal("table:TRUMP_SET", table.events[table.events.FindIndex(e => e.StartsWith("EAST:TRUMP_SET", StringComparison.Ordinal)) + 4]);
    }

    /// <summary>
    /// A refused call still raises BID, so that the seat whose turn it is gets asked again.
    /// </summary>
    [Fact]
    public void ACallFromTheWrongSeatChangesNothingButAsksTheExpectedSeatAgain()
    {
        using var table = new TestTable(3);
        table.match.startGame();
        var bidding = table.match.latestCallbreakGame!.bidding;
        var expected = bidding.currentCallPosition;
        var wrong = new PlayerPositionHelper().getOppositePlayerPosition(expected);
        // Emptying the log makes entry 0 the first reaction to the wrong call.
        table.events.Clear();
        table.match.updateBid(new CallbreakBid(123, wrong, 9, false));
        Assert.Empty(bidding.playerLatestCallMap);
        Assert.Equal(expected, bidding.currentCallPosition);
        Assert.Equal("table:BID", table.events[0]);
        Assert.Equal($"{expected}:BID*", table.events[^1]);
    }

    /// <summary>
    /// Covers both ways the bidding can end: with a winning call, and with everybody passing.
    /// </summary>
    [Theory]
    [InlineData(CallBreakBidding.BiddingStatus.COMPLETED)]
    [InlineData(CallBreakBidding.BiddingStatus.NO_BID)]
    public void ACallAfterTheBiddingEndedChangesNothingAndRaisesNothing(CallBreakBidding.BiddingStatus end)
    {
        using var table = new TestTable(8);
        if (end == CallBreakBidding.BiddingStatus.NO_BID) table.chooseBid = (_, seat) => TestTable.pass(seat);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        // Run the calls only, up to the end of the bidding.
        while (!hand.bidding.isBiddingFinished()) table.runNext();
        Assert.Equal(end, hand.bidding.biddingStatus);

        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            string before = SavedMatch.serialize(table.match);
            int events = table.events.Count;
            // Uses the seat the bidding still names as current, so the calls cannot be refused
            // merely for coming from the wrong seat.
            var seat = hand.bidding.currentCallPosition;
            table.match.updateBid(new CallbreakBid(123, seat, 13, false));
            table.match.updateBid(TestTable.pass(seat));
            Assert.Equal(before, SavedMatch.serialize(table.match));
            Assert.Equal(events, table.events.Count);
            Assert.Equal(2, lines.Count(l => l.StartsWith("Bid ignored: the bidding has ended", StringComparison.Ordinal)));
        }
        finally
        {
            // The event is static, so a handler left behind would outlive this test. Removal works
            // because two delegates for the same method of the same list compare equal.
            Log.LineWritten -= lines.Add;
        }
    }

    /// <summary>
    /// Tries a card before the first trick exists and again after the last has closed. Neither may
    /// change the hand or notify anyone.
    /// </summary>
    [Fact]
    public void CardsOutOfTurnOrOutsideAnOpenTrickAreDroppedSilently()
    {
        using var table = new TestTable(21);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        var starter = hand.matchStarter;
        var anyCard = hand.playerCardMap[starter][0];

        table.events.Clear();
        table.match.updateMove(new SpadeMove(starter, anyCard));   // during the bidding: no trick yet
        Assert.Empty(table.events);
        Assert.Empty(hand.rounds);

        table.drain();   // plays the hand to its end
        Assert.Equal(WhistGameState.GameStatus.COMPLETED, hand.gameStatus);
        // After the hand ends, the 13th trick remains the current round, so its next player and
        // last card can still be read.
        var last = hand.getCurrentRound()!;
        int count = table.events.Count;
        string before = SavedMatch.serialize(table.match);
        table.match.updateMove(new SpadeMove(last.nextMovePlayer, last.moves[^1].card));   // trick 13 is closed
        Assert.Equal(count, table.events.Count);
        Assert.Equal(before, SavedMatch.serialize(table.match));
    }

    [Fact]
    public void ACardFromTheWrongSeatIsIgnoredWithoutNotification()
    {
        using var table = new TestTable(22);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        while (hand.rounds.Count == 0) table.runNext();   // through the bidding and trumps
        var round = hand.getCurrentRound()!;
        // The seat after the expected one plays a card it really holds, so the turn is the only
        // thing wrong.
        var wrong = new PlayerPositionHelper().getNextPlayerPosition(round.nextMovePlayer);
        int count = table.events.Count;
        table.match.updateMove(new SpadeMove(wrong, hand.playerMap[wrong].remainingCards[0]));
        Assert.Equal(count, table.events.Count);
        Assert.Equal(0, round.moveNumber);
        Assert.Equal(13, hand.playerMap[wrong].remainingCards.Count);
    }

    [Fact]
    public void TrumpsNamedTwiceKeepTheFirst()
    {
        using var table = new TestTable(23);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        while (hand.rounds.Count == 0) table.runNext();
        int count = table.events.Count;
        // The call comes from the rightful trump setter, so it is refused only because trumps are
        // already named. Accepting it would change the suit or open a second first trick.
        table.match.setTrumpCard(hand.trumpSetter, new Card("H", "2"));
        Assert.Equal("S", hand.trumpCard!.suit);
        Assert.Single(hand.rounds);
        Assert.Equal(count, table.events.Count);
    }

    /// <summary>
    /// Compares the saved text and the event count from just after the stop, so later answers must
    /// neither change state nor notify.
    /// </summary>
    [Fact]
    public void AStoppedMatchIgnoresCallsTrumpsAndCards()
    {
        using var table = new TestTable(24);
        table.match.startGame();
        var hand = table.match.latestCallbreakGame!;
        table.runNext();   // the first call
        table.match.stop();
        Assert.True(table.match.isStopped);
        string before = SavedMatch.serialize(table.match);
        int count = table.events.Count;

        table.drain();   // calls still scheduled for it
        var seat = hand.bidding.currentCallPosition;
        table.match.updateBid(new CallbreakBid(123, seat, 9, false));
        table.match.setTrumpCard(seat, new Card("D", "2"));
        table.match.updateMove(new SpadeMove(seat, hand.playerCardMap[seat][0]));

        Assert.Equal(count, table.events.Count);
        Assert.Equal(before, SavedMatch.serialize(table.match));
        Assert.Null(hand.trumpCard);
    }

    [Fact]
    public void OnlyTheRunningMatchIsShownAndSaved()
    {
        // This table's match is not the running one. Its seats still play the hand to the end, but
        // nothing reaches the table or the save.
        using var table = new TestTable(25, running: false);
        table.match.startGame();
        table.drain();
        Assert.False(PlayerPrefs.HasKey(GamePlay.GAME_SAVED_JSON));
        Assert.DoesNotContain(table.events, e => e.StartsWith("table:", StringComparison.Ordinal));
        Assert.Equal(WhistGameState.GameStatus.COMPLETED, table.match.latestCallbreakGame!.gameStatus);

        // A replaced match (a restart) still raising notifications leaves the new one's save alone.
        var running = GamePlay.createMatch();
        GamePlay.matchState = running;
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            // Deals another hand in the old match while a different one is running, which must
            // produce only a log line and no save.
            table.match.startGame();
        }
        finally
        {
            Log.LineWritten -= lines.Add;
        }
        Assert.False(PlayerPrefs.HasKey(GamePlay.GAME_SAVED_JSON));
        Assert.Contains("Notification CARD_DISTRIBUTED ignored: not the running match", lines);
    }

    [Theory]
    // totals before the last card, the bidder, its bid: SOUTH takes all 13 tricks with all the spades
    [InlineData(27, 0, SOUTH, 7, GAME_COMPLETE, 0)]    // 40: the match goes on
    [InlineData(28, 0, NORTH, 7, MATCH_COMPLETE, 1)]   // 41: team 1 wins
    [InlineData(30, 38, EAST, 8, MATCH_COMPLETE, 1)]   // team 2 fails: 43 to 30
    [InlineData(-20, 5, WEST, 13, GAME_COMPLETE, 0)]   // totals may go negative: -7 to -8
    public void TheMatchEndsWhenATotalPassesForty(int before1, int before2, PlayerPosition bidder, int bid, Status end, int winner)
    {
        using var table = new TestTable(30);
        table.chooseBid = (h, seat) => seat == bidder && h.bidding.winningCall == null
            ? new CallbreakBid(123, seat, bid, false) : TestTable.pass(seat);
        table.chooseTrump = (_, _) => "S";
        // Preset totals bring the match within one hand of the limit, so a single hand decides
        // each case.
        table.match.team1MatchScore = before1;
        table.match.team2MatchScore = before2;
        table.match.team1ScoreCard[0] = before1;   // so totals stay the sums of the score cards
        table.match.team2ScoreCard[0] = before2;
        table.match.startGame();
        // The cards are replaced after the deal, when the starter has already chosen its answer
        // from the old ones.
        table.rigDeal(TestTable.southHoldsAllSpades());
        // The starter's call was chosen at the deal; make it follow this case's bidder.
        var starter = table.match.latestCallbreakGame!.matchStarter;
        table.drainReplacingFirst(() => table.match.updateBid(table.chooseBid(table.match.latestCallbreakGame!, starter)));

        var hand = table.match.latestCallbreakGame!;
        Assert.Equal(13, hand.team1TricksWon);
        bool team1Bid = hand.getTeamNo(bidder) == 1;
        // Team 1 takes all 13 tricks and scores 13 whether it bid or defended. Team 2 scores 0 as
        // defender and loses its bid as bidder.
        int score1 = 13, score2 = team1Bid ? 0 : -bid;
        Assert.Equal((score1, score2), (hand.team1Score, hand.team2Score));
        Assert.Equal((before1 + score1, before2 + score2), (table.match.team1MatchScore, table.match.team2MatchScore));
        Assert.Equal((score1, score2), (table.match.team1ScoreCard[1], table.match.team2ScoreCard[1]));
        Assert.Equal("table:" + end, table.events[^5]);
        Assert.Equal(winner, table.match.winnerTeam);
        // When the match goes on, its state is BIDDING even though the hand has finished.
        Assert.Equal(end == MATCH_COMPLETE ? WhistMatchState.MatchState.COMPLETED : WhistMatchState.MatchState.BIDDING, table.match.matchState);
    }

    /// <summary>
    /// Calls the bookkeeping methods directly, with no table or seats. In the first row 38 and 3
    /// make 41, which ends the match; in the second 32 and 8 make 40, which does not.
    /// </summary>
    [Theory]
    [InlineData(38, 35, 3, -11, true, 1)]
    [InlineData(32, 35, 8, 0, false, 0)]    // 40 to 35: the match goes on
    [InlineData(-12, 38, 8, 0, false, 0)]
    [InlineData(-12, 38, 0, 3, true, 2)]
    public void BookkeepingAddsTheHandAndDecidesTheWinnerByTheGreaterTotal(int t1, int t2, int h1, int h2, bool over, int winner)
    {
        var match = new WhistMatchState { team1MatchScore = t1, team2MatchScore = t2 };
        match.latestCallbreakGame = new WhistGameState { gameNumber = 4, team1Score = h1, team2Score = h2 };
        match.updateScoreCard();
        Assert.Equal((t1 + h1, t2 + h2), (match.team1MatchScore, match.team2MatchScore));
        Assert.Equal((h1, h2), (match.team1ScoreCard[4], match.team2ScoreCard[4]));
        Assert.Equal(over, match.isMatchCompleted());
        // The winner is determined only once the match is over, so the winner column has no effect
        // in the other rows.
        if (over)
        {
            match.determineWinner();
            Assert.Equal(winner, match.winnerTeam);
        }
    }

    /// <summary>
    /// A bare match has a target of 500; the hands dealt at the test table have 41, so that value
    /// is set after construction.
    /// </summary>
    [Fact]
    public void ANewMatchStartsWithItsDefaults()
    {
        var match = new WhistMatchState();
        Assert.Equal((500, WhistMatchState.MatchState.BIDDING, 0, 0), (match.gameTarget, match.matchState, match.gamePlayed, match.winnerTeam));
        Assert.Null(match.latestCallbreakGame);
        Assert.False(match.isStopped);
        Assert.Empty(match.notificationQueue);
        Assert.Empty(match.getPlayers());
    }

    [Fact]
    public void AchievementsAreUpdatedAfterTheSeatsHeardOfTheHandsEnd()
    {
        using var table = new TestTable(26);
        // Starts as true so that the test also fails if SOUTH never hears of the hand's end.
        bool recordWhenSouthHeard = true;
        table.observe = (seat, _, status) =>
        {
            if (status == GAME_COMPLETE && seat.playerPosition == SOUTH)
                recordWhenSouthHeard = PlayerPrefs.HasKey(AchievementManager.GAME_ID);
        };
        table.match.startGame();
        table.drain();
        Assert.False(recordWhenSouthHeard);
        Assert.True(PlayerPrefs.HasKey(AchievementManager.GAME_ID));
    }
}
