/*
 * Tests that the expert's decisions rest only on what its seat may know, and that matches it plays
 * keep to the rules. For the first, Hand builds one deal twice with identical calls and cards, the
 * second time with hidden cards exchanged between two other seats, and both must give the same
 * decision. The moves list ties the builds together: the first unswapped build fills it and later
 * ones replay it. For the second, MatchSimulator plays whole matches and PlayedLegally checks each
 * hand that had a bid.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Players.Expert;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.Players.Expert;

/// <summary>The expert behind the seat seam, reading an engine hand through the seat's view.</summary>
public class ExpertStrategyTests : ScopedTest
{
    /// <summary>
    /// The counts stop the hand at different points: 0 is WEST's call, 9 is two tricks and one
    /// card, 22 five tricks and two cards, 37 nine tricks and one card. The deciding seat thus
    /// plays second, third and second to its trick.
    /// </summary>
    [Theory]
    [InlineData(31, 0)]
    [InlineData(32, 9)]
    [InlineData(33, 22)]
    [InlineData(34, 37)]
    public void Two_views_that_differ_only_in_hidden_cards_give_the_same_decisions(int seed, int cardsPlayed)
    {
        var moves = new List<SpadeMove>();
        WhistGameState first, second;
        try
        {
            first = Hand(seed, cardsPlayed, swap: false, moves);
            second = Hand(seed, cardsPlayed, swap: true, moves);
        }
        finally
        {
            // Hand reseeds the generator for each card it has the standard players choose, so the
            // seed is cleared even when a build throws.
            GameRandom.Unseed();
        }
        // With no cards played no round has been started, so the seat to call is named outright.
        var seat = cardsPlayed == 0 ? WEST : first.getCurrentRound()!.nextMovePlayer;
        Assert.Equal(Ids(first, seat), Ids(second, seat));
        // Guards the test itself: if no other seat's cards differed, equal decisions would prove
        // nothing.
        Assert.Contains(new[] { NextOf(seat), NextOf(NextOf(seat)), NextOf(NextOf(NextOf(seat))) }, other => Ids(first, other) != Ids(second, other));

        string Decide(WhistGameState hand)
        {
            // Each hand gets a new strategy and its own stream from the same number, so a
            // different decision can only come from the hand.
            var strategy = new ExpertStrategy(40);
            var view = new SeatView(hand, hand.playerMap[seat], random: GameRandom.Stream(42));
            if (cardsPlayed == 0) return strategy.chooseCall(view) + " " + strategy.chooseTrumps(view);
            return strategy.chooseCard(view).getCardId();
        }
        Assert.Equal(Decide(first), Decide(second));
    }

    [Fact]
    public void Every_expert_decision_is_legal_over_seeded_whole_matches_of_the_engine()
    {
        var simulator = new MatchSimulator("expert:20", ClassicStrategy.NAME);
        int hands = 0;
        using (simulator.enter())
            for (ulong m = 0; m < 3; m++)
            {
                var match = simulator.PlayMatch(100 + m, 200 + m, new SimulationResult(), hand =>
                {
                    // A hand without a bid has no play to check, so it is not counted either.
                    if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID) return;
                    PlayedLegally.Check(hand);
                    hands++;
                });
                Assert.Equal(WhistMatchState.MatchState.COMPLETED, match.matchState);
            }
        // Shows that the callback really ran: three matches must bring at least twelve checked
        // hands.
        Assert.True(hands >= 12, $"{hands} hands");
    }

    private static PlayerPosition NextOf(PlayerPosition seat) => new PlayerPositionHelper().getNextPlayerPosition(seat);

    /// <summary>
    /// Sorted, so two holdings compare equal whatever order their cards were dealt or swapped in.
    /// </summary>
    private static string Ids(WhistGameState hand, PlayerPosition seat) =>
        string.Join(" ", hand.playerMap[seat].remainingCards.Select(c => c.getCardId()).Order());

    /// <summary>
    /// A seeded deal, EAST calling first; WEST to call (cardsPlayed 0), or WEST's 8 in spades played
    /// for that many cards by the standard players. With <paramref name="swap"/>, the same, except that
    /// two of the other seats swap an unplayed card of each suit both hold at the end.
    /// </summary>
    private static WhistGameState Hand(int seed, int cardsPlayed, bool swap, List<SpadeMove> moves)
    {
        Span<int> deck = stackalloc int[52];
        BitTable.Deal((ulong)seed, 1, deck);
        var dealt = new Dictionary<PlayerPosition, List<Card>>();
        for (int s = 0; s < 4; s++)
        {
            var cards = new List<Card>();
            // Each seat takes a run of thirteen from the deck: seat 2 gets indexes 26 to 38.
            for (int i = 0; i < 13; i++) cards.Add(CardBits.ToCard(deck[s * 13 + i]));
            dealt[CardBits.Position(s)] = cards;
        }
        if (swap)
        {
            // The unswapped hand is built first to learn which cards are still unplayed at the
            // end; only those can change places without altering the recorded play.
            var probe = Hand(seed, cardsPlayed, false, moves);
            var seat = cardsPlayed == 0 ? WEST : probe.getCurrentRound()!.nextMovePlayer;
            var others = new[] { NextOf(seat), NextOf(NextOf(seat)), NextOf(NextOf(NextOf(seat))) };
            bool Share(PlayerPosition p, PlayerPosition q) =>
                probe.playerMap[p].remainingCards.Any(c => probe.playerMap[q].remainingCards.Any(d => d.suit == c.suit));
            // Takes the first pair of other seats with a suit in common. The last pair is taken
            // unchecked; if it shared no suit nothing would be swapped, and the caller's check for
            // a difference would fail.
            var (a, b) = Share(others[0], others[1]) ? (others[0], others[1]) : Share(others[0], others[2]) ? (others[0], others[2]) : (others[1], others[2]);
            foreach (var suit in CardHelper.SUITS)
            {
                var x = probe.playerMap[a].remainingCards.FirstOrDefault(c => c.suit == suit);
                var y = probe.playerMap[b].remainingCards.FirstOrDefault(c => c.suit == suit);
                // Only cards of one suit change places, so both seats keep their suit lengths and
                // every recorded card is as legal as before.
                if (x == null || y == null) continue;
                int ix = dealt[a].FindIndex(c => c.getCardId() == x.getCardId());
                int iy = dealt[b].FindIndex(c => c.getCardId() == y.getCardId());
                (dealt[a][ix], dealt[b][iy]) = (dealt[b][iy], dealt[a][ix]);
            }
        }

        var hand = new WhistGameState { gameVariant = GameVariant.TARNEEB };
        foreach (var (position, cards) in dealt)
        {
            var player = new HoldingSeat(position);
            player.setCards(cards);
            hand.playerMap[position] = player;
            hand.playerCardMap[position] = cards;
        }
        hand.matchStarter = EAST;
        hand.bidding.startBidding(EAST);
        hand.updateBid(new CallbreakBid(123, EAST, 7, false));
        hand.updateBid(new CallbreakBid(123, SOUTH, 0, true));
        if (cardsPlayed == 0) return hand;
        hand.updateBid(new CallbreakBid(123, WEST, 8, false));
        hand.updateBid(new CallbreakBid(123, NORTH, 0, true));
        hand.updateBid(new CallbreakBid(123, EAST, 0, true));
        hand.trumpCard = new Card("S", "2");
        hand.trumpSetter = WEST;
        hand.gameStatus = WhistGameState.GameStatus.IN_PROGRESS;
        hand.startNewRound();

        var mover = new MoveManeger();
        for (int n = 0; n < cardsPlayed; n++)
        {
            var position = hand.getCurrentRound()!.nextMovePlayer;
            SpadeMove move;
            // On a replay the recorded card is looked up by id among this hand's own cards; First
            // throws if the seat no longer holds it.
            if (n < moves.Count) move = new SpadeMove(position, hand.playerMap[position].remainingCards.First(c => c.getCardId() == moves[n].card.getCardId()));
            else
            {
                // A seed for each card makes a choice independent of earlier draws: seed 33 at n =
                // 5 gives 3305.
                GameRandom.Seed(seed * 100 + n);
                move = new SpadeMove(position, mover.playMove(hand, position));
                moves.Add(move);
            }
            hand.updateMove(move);
            // The next trick is opened at once, so that the current round names the seat to move,
            // both for this loop and for the caller.
            if (hand.getCurrentRound()!.roundState == SpadeRound.RoundState.COMPLETED) hand.startNewRound();
        }
        return hand;
    }
}
