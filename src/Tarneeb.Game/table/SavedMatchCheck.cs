/*
 * Looks for the first contradiction in a match rebuilt from text and returns it as a short
 * message, or null when none turns up. findImpossibleState tests the match's own members, then
 * passes its current hand to findImpossibleHand, which goes through the deal, the bidding and the
 * tricks. The order matters: later steps read, without testing again, what earlier steps have
 * shown to be present and in range. The tricks share two collections built on the way, the map
 * from card to the seat it was dealt to and the set of cards already played.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Table;

/// <summary>
/// Tells whether a match read back from the saved text is one the game could have reached: seats and
/// statuses that exist, 13 distinct cards dealt to each seat, a bidding that can still go on or has
/// ended as it can, tricks that follow from the deal and from one another in turn, the helper objects
/// play goes through, and totals that add up. A resume trusts what passes.
/// </summary>
public static class SavedMatchCheck
{
    /// <summary>
    /// Both sets compare exact ordinal text, so "h" is no suit, and "1" or "11" is no number. Four
    /// suits by 13 numbers give the 52 cards a deal has to use up.
    /// </summary>
    private static readonly HashSet<string> Suits = new(StringComparer.Ordinal) { "C", "S", "D", "H" };

    private static readonly HashSet<string> Numbers = new(StringComparer.Ordinal)
        { "A", "K", "Q", "J", "2", "3", "4", "5", "6", "7", "8", "9", "10" };

    /// <summary>Why the match is impossible, or null when it is consistent.</summary>
    public static string? findImpossibleState(WhistMatchState match)
    {
        // An enum variable can hold any integer, and enumerations are saved as integers, so
        // IsDefined has to run before a value is relied on. The cast to int makes the message show
        // the raw number.
        if (!Enum.IsDefined(match.gameVariant)) return $"unknown variant {(int)match.gameVariant}";
        if (!Enum.IsDefined(match.matchState)) return $"unknown match state {(int)match.matchState}";
        if (match.winnerTeam is < 0 or > 2) return $"winner team {match.winnerTeam}";
        if (match.gamePlayed < 1) return $"{match.gamePlayed} hands played";
        // A missing score card sums to zero, so a null card beside a total of 0 gets through here
        // and is caught by the null test further down. A card with 7, -8 and 10 needs a total of
        // 9.
        if (sum(match.team1ScoreCard) != match.team1MatchScore || sum(match.team2ScoreCard) != match.team2MatchScore)
            return "match totals differ from the score cards";
        if (badSeatKeys(match.aggregateScoreCard) || badSeatKeys(match.aggregateScoreCardWithLatestRound))
            return "unknown seat in the match's score maps";
        // The text may null what the constructor made; play reaches these at the end of the hand or the next deal.
        if (match.achievementManager == null) return "the match lacks its achievement tracker";
        if (match.playerPositionHelper == null) return "the match lacks its turn order";
        if (match.team1ScoreCard == null || match.team2ScoreCard == null) return "the match lacks its score cards";

        var hand = match.latestCallbreakGame;
        if (hand == null) return "no hand";
        return findImpossibleHand(hand, match);
    }

    private static string? findImpossibleHand(WhistGameState hand, WhistMatchState match)
    {
        // The count includes the hand being played: during the third hand gamePlayed is 3 and
        // gameNumber must be 3 as well. Values below 1 were refused before this call.
        if (hand.gameNumber != match.gamePlayed) return $"hand number {hand.gameNumber} but {match.gamePlayed} hands played";
        if (!Enum.IsDefined(hand.gameVariant)) return $"unknown hand variant {(int)hand.gameVariant}";
        if (hand.gameVariant != match.gameVariant) return $"the hand is of variant {(int)hand.gameVariant} but the match of {(int)match.gameVariant}";
        if (!Enum.IsDefined(hand.gameStatus)) return $"unknown hand status {(int)hand.gameStatus}";
        // Only another variant passes cards; a resumed hand in that phase would wait for ever.
        if (hand.gameStatus == WhistGameState.GameStatus.PASS_CARD) return "the hand is passing cards, which this game never does";
        // One of these two seats becomes the leader of the first trick below, so an undefined
        // value has to stop here.
        if (!Enum.IsDefined(hand.trumpSetter) || !Enum.IsDefined(hand.matchStarter)) return "unknown seat in the hand";
        if (hand.winningTeamNo is < 0 or > 2) return $"winning team {hand.winningTeamNo}";
        if (hand.cardHelper == null || hand.callbreakCardHelper == null) return "the hand lacks its card helpers";

        // The deal: four seats, 13 cards each, 52 distinct cards.
        if (hand.playerCardMap == null || hand.playerCardMap.Count != 4 || badSeatKeys(hand.playerCardMap))
            return "the deal does not have the four seats";
        // Records who was dealt each card. It proves here that no card occurs twice, and later
        // lets findImpossibleRound check that a played card came from its player's own hand.
        var dealtTo = new Dictionary<string, PlayerPosition>(52, StringComparer.Ordinal);
        foreach (var (seat, cards) in hand.playerCardMap)
        {
            // Thirteen cards are demanded at every stage of the hand, even after tricks have been
            // played. The map therefore has to keep the whole deal; code that took a card out of
            // it on playing would make the saved match fail here.
            if (cards == null || cards.Count != 13) return $"{seat} was dealt {cards?.Count ?? 0} cards";
            foreach (var card in cards)
            {
                // Comes before getCardId so that the id is asked only of a card that has a known
                // suit and number.
                if (badCard(card)) return $"{seat} holds an unknown card";
                if (!dealtTo.TryAdd(card.getCardId(), seat)) return $"{card.getCardId()} dealt twice";
            }
        }

        // Null is accepted at this point, since trumps may not be chosen yet. As soon as there is
        // a trick, the test below demands them.
        if (hand.trumpCard != null && badCard(hand.trumpCard)) return "unknown trump card";
        if (hand.tricksWinnerCount == null || hand.gameScore == null ||
            badSeatKeys(hand.tricksWinnerCount) || badSeatKeys(hand.gameScore))
            return "unknown seat in the hand's counts";

        // Has to pass before the tricks are looked at, because that part reads biddingStatus and
        // winningCall from hand.bidding without testing it for null.
        string? bidding = findImpossibleBidding(hand.bidding);
        if (bidding != null) return bidding;

        // The tricks: at most 13, in order, each consistent, every card from its player's deal and played once.
        var rounds = hand.rounds;
        if (rounds == null) return "no list of tricks";
        if (rounds.Count > 13) return $"{rounds.Count} tricks";
        // Status and tricks must agree both ways. A hand that is still bidding but has one trick
        // is refused, and so is a hand IN_PROGRESS or COMPLETED with none.
        if (rounds.Count > 0)
        {
            if (hand.trumpCard == null) return "tricks without trumps";
            if (hand.gameStatus is not (WhistGameState.GameStatus.IN_PROGRESS or WhistGameState.GameStatus.COMPLETED))
                return "tricks before play started";
            if (hand.bidding.biddingStatus != CallBreakBidding.BiddingStatus.COMPLETED || hand.bidding.winningCall == null)
                return "tricks without a completed bidding";
        }
        else if (hand.gameStatus is WhistGameState.GameStatus.IN_PROGRESS or WhistGameState.GameStatus.COMPLETED)
        {
            return "play started without a trick";
        }
        // The resume plays on in the last trick: a trick is opened as soon as one is won, so a hand in
        // play always has one open, and with none every card would be refused.
        if (hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS && rounds.Count > 0 &&
            rounds[^1]?.roundState != SpadeRound.RoundState.STARTED)
            return "play is on but no trick is open";

        // Lives outside the loop so that a card played in trick 2 is still known in trick 9; a set
        // made per trick would miss that repeat.
        var played = new HashSet<string>(StringComparer.Ordinal);
        var tricksWon = new Dictionary<PlayerPosition, int>();
        int completed = 0;
        // Under the house rule kept beside the saved match, the winning bidder led the first trick.
        var leader = Progress.HouseRules.OfSavedMatch().bidderLeads ? hand.trumpSetter : hand.matchStarter;
        for (int i = 0; i < rounds.Count; i++)
        {
            var round = rounds[i];
            if (round == null) return $"trick {i + 1} is null";
            // Has to pass before findOutOfTurn, which indexes the moves and reads their seats and
            // cards unguarded. Trick numbers count from 1, hence i + 1, and only the last trick in
            // the list is treated as current.
            string? trick = findImpossibleRound(round, i + 1, i == rounds.Count - 1, dealtTo, played);
            if (trick != null) return trick;
            trick = findOutOfTurn(round, i + 1, leader, hand.trumpCard!.suit);
            if (trick != null) return trick;
            // The winner of this trick must lead the next. An unfinished trick has no winner yet,
            // but it can only be the last one, so the value it leaves here is not used.
            leader = round.winner;
            if (round.roundState == SpadeRound.RoundState.COMPLETED)
            {
                completed++;
                tricksWon[round.winner] = tricksWon.GetValueOrDefault(round.winner) + 1;
            }
        }

        // Both counts are needed: with 13 tricks of which the last has three cards, rounds.Count
        // is 13 but completed is 12, so the hand is not over. The comparison that follows refuses
        // both a COMPLETED hand with tricks to play and a fully played hand with another status.
        bool allPlayed = rounds.Count == 13 && completed == 13;
        if ((hand.gameStatus == WhistGameState.GameStatus.COMPLETED) != allPlayed)
            return "hand status does not match its tricks";
        // A seat missing from either map counts as zero, so a seat that has won nothing may be
        // left out of the saved counts.
        foreach (var seat in AllSeats)
            if (hand.tricksWinnerCount.GetValueOrDefault(seat) != tricksWon.GetValueOrDefault(seat))
                return $"{seat}'s trick count does not match the tricks";
        // The two teams are taken together: 4 and 3 fit seven completed tricks, 4 and 4 do not.
        if (hand.team1TricksWon + hand.team2TricksWon != completed) return "team trick counts do not match the tricks";
        return null;
    }

    /// <summary>
    /// Checks one trick on its own, apart from who was to lead and who won, which findOutOfTurn
    /// does. It adds the trick's cards to played, so it must run once per trick and in order.
    /// </summary>
    private static string? findImpossibleRound(SpadeRound round, int number, bool isCurrent,
        Dictionary<string, PlayerPosition> dealtTo, HashSet<string> played)
    {
        if (round.roundNumber != number) return $"trick {number} is numbered {round.roundNumber}";
        var moves = round.moves;
        if (moves == null || round.playedCards == null || round.roundCards == null) return $"trick {number} lacks its lists";
        if (moves.Count > 4) return $"trick {number} has {moves.Count} moves";
        // moveNumber is the number of cards already on the table, so after two cards it is 2 and
        // both collections hold two entries. The equal counts also keep the index into playedCards
        // in range in the loop below.
        if (round.moveNumber != moves.Count || round.playedCards.Count != moves.Count || round.roundCards.Count != moves.Count)
            return $"trick {number} counts disagree";
        if (!Enum.IsDefined(round.roundState) || !Enum.IsDefined(round.nextMovePlayer) || !Enum.IsDefined(round.winner))
            return $"trick {number} has an unknown state or seat";
        // Tests both directions at once: four cards with a state other than COMPLETED fail, and so
        // do three cards marked COMPLETED.
        if ((round.roundState == SpadeRound.RoundState.COMPLETED) != (moves.Count == 4))
            return $"trick {number} state does not match its moves";
        // A later trick can exist only once the earlier one is finished, so only the current trick
        // may hold fewer than four cards.
        if (!isCurrent && round.roundState != SpadeRound.RoundState.COMPLETED) return $"trick {number} is unfinished";
        if (badSeatKeys(round.roundCards)) return $"trick {number} has an unknown seat";

        for (int m = 0; m < moves.Count; m++)
        {
            var move = moves[m];
            if (move == null || move.card == null || badCard(move.card)) return $"trick {number} has an unknown card";
            if (!Enum.IsDefined(move.playerPosition)) return $"trick {number} has an unknown seat";
            string id = move.card.getCardId();
            // Refuses a card that is in nobody's deal as well as one that belongs to another seat.
            if (!dealtTo.TryGetValue(id, out var owner) || owner != move.playerPosition)
                return $"{move.playerPosition} played {id}, which it was not dealt";
            if (!played.Add(id)) return $"{id} played twice";
            // Also stops one seat from playing twice in a trick. Its two moves would have
            // different ids, as played has just shown, but the map keeps one card per seat, so one
            // of the two moves cannot match.
            if (!round.roundCards.TryGetValue(move.playerPosition, out var inTrick) || inTrick == null ||
                inTrick.getCardId() != id)
                return $"trick {number} does not record {move.playerPosition}'s card";
            var listed = round.playedCards[m];
            if (listed == null || listed.getCardId() != id) return $"trick {number} lists its cards out of order";
        }
        // An open trick without cards has no suit led yet, so roundSuit is compared only once
        // there is a first card.
        if (moves.Count > 0 && round.roundSuit != moves[0].card.suit) return $"trick {number} has the wrong suit led";
        return null;
    }

    /// <summary>
    /// A trick goes clockwise from its leader (the hand's starter, then each trick's winner) under the
    /// hand's trumps, is won by its best card, and waits for the seat after the last card.
    /// </summary>
    private static string? findOutOfTurn(SpadeRound round, int number, PlayerPosition leader, string trumpSuit)
    {
        if (round.playerPositionHelper == null) return $"trick {number} lacks its turn order";
        if (round.trumpSuit != trumpSuit) return $"trick {number} has trumps {round.trumpSuit ?? "(none)"} but the hand {trumpSuit}";
        // The turn is worked out with a helper made here. The trick's own saved helper only has to
        // exist, because play goes through it after a resume.
        var turn = new PlayerPositionHelper();
        var moves = round.moves;
        var expected = leader;
        for (int m = 0; m < moves.Count; m++)
        {
            var seat = moves[m].playerPosition;
            if (seat != expected)
                return m == 0
                    ? $"trick {number} is led by {seat} but {expected} was to lead"
                    : $"trick {number} is played out of turn: {seat} after {moves[m - 1].playerPosition}";
            // After the loop this is the seat due next, or still the leader when no card has been
            // played. An empty trick therefore has to wait for its leader, and one with two cards
            // for the seat after the second player.
            expected = turn.getNextPlayerPosition(seat);
        }
        if (round.roundState == SpadeRound.RoundState.COMPLETED)
        {
            // Reached only with four moves, each already checked for a known card and seat. The
            // winner is worked out again from the cards and compared with the saved one, which
            // findImpossibleHand then takes as the next leader.
            var best = round.findWinningMove().playerPosition;
            if (round.winner != best) return $"trick {number} is won by {round.winner} but {best}'s card wins it";
        }
        else if (round.nextMovePlayer != expected)
        {
            return $"trick {number} waits for {round.nextMovePlayer} but {expected} is to play";
        }
        return null;
    }

    private static string? findImpossibleBidding(CallBreakBidding? bidding)
    {
        if (bidding == null) return "no bidding";
        if (!Enum.IsDefined(bidding.biddingStatus)) return $"unknown bidding status {(int)bidding.biddingStatus}";
        if (!Enum.IsDefined(bidding.currentCallPosition) || !Enum.IsDefined(bidding.callStarter) ||
            !Enum.IsDefined(bidding.lastCallPlayerPosition) || !Enum.IsDefined(bidding.latestBidRaiser) ||
            !Enum.IsDefined(bidding.otherBidCaller))
            return "unknown seat in the bidding";
        // Four is the most there can be, one for each seat. The count is compared with the calls
        // themselves further down.
        if (bidding.numPass is < 0 or > 4) return $"{bidding.numPass} passes";
        if (bidding.playerLatestCallMap == null || badSeatKeys(bidding.playerLatestCallMap)) return "unknown seat in the calls";
        // The key and the seat inside the call repeat the same fact and must agree. Null calls are
        // refused here, which lets the code below read pass on the map's values directly.
        foreach (var (seat, call) in bidding.playerLatestCallMap)
        {
            if (call == null || call.playerPosition != seat) return $"{seat}'s call is not its own";
            if (badCall(call)) return $"{seat}'s call of {call.bidValue} is out of range";
        }
        // Null is fine while nobody has bid. Once set, it must be a real bid, as a pass cannot
        // win.
        if (bidding.winningCall != null && (badCall(bidding.winningCall) || bidding.winningCall.pass))
            return "the winning call is not a bid";
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && bidding.winningCall == null)
            return "completed bidding without a winner";

        // A pass is final, so each passing seat's latest call is its pass; the turn skips passed seats.
        int passes = bidding.playerLatestCallMap.Values.Count(c => c.pass);
        if (passes != bidding.numPass) return $"{bidding.numPass} passes counted but {passes} calls are passes";
        // The resume asks the winner for trumps: the calls must have ended the bidding with that winner.
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && bidding.numPass != 3 && bidding.winningCall!.bidValue != 13)
            return "the bidding is marked completed but its calls do not complete it";
        // Compares seat and value, not object identity, because the winning call and the map's
        // entry are saved separately and come back as two objects. A seat that bid 8 and then 9
        // must have 9 in both places.
        if (bidding.winningCall is { } winner &&
            (!bidding.playerLatestCallMap.TryGetValue(winner.playerPosition, out var own) || own == null || own.pass || own.bidValue != winner.bidValue))
            return "the winning call is not its seat's latest call";
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
        {
            // The seat whose turn it is may have no call yet, in which case the lookup fails and
            // nothing is wrong.
            if (bidding.playerLatestCallMap.TryGetValue(bidding.currentCallPosition, out var latest) && latest.pass)
                return $"{bidding.currentCallPosition} is to call but has passed";
            // A bid of 8 followed by three passes ends the bidding, and a bid of 13 ends it at
            // once, since nothing higher exists. Three passes without a bid do not end it: the
            // fourth seat may still call, and only its pass makes four.
            if (bidding.numPass == 4 || (bidding.winningCall != null && (bidding.numPass == 3 || bidding.winningCall.bidValue == 13)))
                return "the bidding is over but still in progress";
        }
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID && (bidding.winningCall != null || bidding.numPass != 4))
            return "a thrown-in bidding that is not four passes";
        return null;
    }

    private static readonly PlayerPosition[] AllSeats =
        [PlayerPosition.EAST, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.SOUTH];

    /// <summary>
    /// A pass has to carry the value 0, and a bid runs from 7 to 13, the number of tricks in a
    /// hand. A bid of 6 or a pass holding 7 is therefore refused.
    /// </summary>
    private static bool badCall(CallbreakBid call) =>
        !Enum.IsDefined(call.playerPosition) || (call.pass ? call.bidValue != 0 : call.bidValue is < 7 or > 13);

    private static bool badCard(Card? card) =>
        card == null || card.suit == null || card.number == null || !Suits.Contains(card.suit) || !Numbers.Contains(card.number);

    /// <summary>
    /// A missing map counts as bad, so callers can go on to read a map that passes without a null
    /// test. The keys need checking because a seat key in the text may be a bare number.
    /// </summary>
    private static bool badSeatKeys<T>(Dictionary<PlayerPosition, T>? map)
    {
        if (map == null) return true;
        foreach (var seat in map.Keys)
            if (!Enum.IsDefined(seat)) return true;
        return false;
    }

    private static long sum(Dictionary<int, int>? card)
    {
        // Adds in a long so that large saved values cannot wrap round: 2147483647 and 1 give
        // 2147483648, which equals no int total and so fails the comparison.
        long total = 0;
        if (card != null)
            foreach (var value in card.Values) total += value;
        return total;
    }
}
