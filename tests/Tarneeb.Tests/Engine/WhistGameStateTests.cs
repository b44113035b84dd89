/*
 * Checks one hand from deal to score without a match or table around it. Dealt builds a hand from
 * a fixed seed with idle seats, and PlayOut drives it in the order the hand needs: bidding,
 * trumps, first trick, then card after card. Tests of the deal and of play go through these two,
 * while those of scoring and team totals write the trick counts straight into a new hand. NORTH
 * and SOUTH are team 1, EAST and WEST team 2.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using static Tarneeb.Cards.PlayerPosition;
using static Tarneeb.Tests.Fixtures;

namespace Tarneeb.Tests.Engine;

public class WhistGameStateTests
{
    private static WhistGameState Dealt(PlayerPosition start, int seed = 5, GameVariant variant = GameVariant.TARNEEB)
    {
        GameRandom.Seed(seed);
        // Comes after seeding and before the deal, so that no generator left in the shuffler from
        // an earlier test decides the cards. The finally block clears both again even if the deal
        // throws.
        NCutShuffler.reset();
        try
        {
            var hand = new WhistGameState { gameVariant = variant, playerMap = IdleSeats() };
            hand.startGame(1, new CardDeck().fullDeck(), start, new Dictionary<PlayerPosition, int>());
            return hand;
        }
        finally
        {
            GameRandom.Unseed();
            NCutShuffler.reset();
        }
    }

    /// <summary>Bids for <paramref name="bidder"/> (everyone else passes), names trumps and plays the first legal card until the end.</summary>
    private static void PlayOut(WhistGameState hand, PlayerPosition bidder, int bid, string trump, int stopAfterCards = 52)
    {
        // Asking the bidding whose turn it is lets the bidder sit anywhere. With EAST starting and
        // NORTH bidding, three passes come first and NORTH's bid then ends the auction.
        while (!hand.bidding.isBiddingFinished())
        {
            var seat = hand.bidding.currentCallPosition;
            hand.updateBid(seat == bidder ? new CallbreakBid(123, seat, bid, false) : new CallbreakBid(123, seat, 0, true));
        }
        hand.setTrumpCard(bidder, new Card(trump, "2"));
        hand.startNewRound();
        for (int i = 0; i < stopAfterCards; i++)
        {
            // The next trick is opened only when another card is to be played. Stopping after 4
            // cards therefore leaves the first trick complete and still current, and 52 cards give
            // 13 tricks with no empty one after them.
            if (hand.getCurrentRound()!.roundState == SpadeRound.RoundState.COMPLETED) hand.startNewRound();
            var seat = hand.getCurrentRound()!.nextMovePlayer;
            hand.updateMove(new SpadeMove(seat, hand.playerMap[seat].validCards(hand)[0]));
        }
    }

    [Fact]
    public void ANewHandStartsInBiddingWithZeroCountsForEverySeat()
    {
        var hand = new WhistGameState();
        // The teams are numbered 1 and 2, so 0 means that nobody has won yet.
        Assert.Equal((5, WhistGameState.GameStatus.BIDDING, 0), (hand.gameTarget, hand.gameStatus, hand.winningTeamNo));
        Assert.Equal([EAST, WEST, NORTH, SOUTH], hand.tricksWinnerCount.Keys);
        Assert.Equal([EAST, WEST, NORTH, SOUTH], hand.gameScore.Keys);
        Assert.All(hand.tricksWinnerCount.Values, v => Assert.Equal(0, v));
        Assert.Null(hand.trumpCard);
        Assert.Null(hand.getCurrentRound());
        Assert.Null(hand.getLastCompletedRound());
    }

    [Fact]
    public void TheDealGivesThirteenDisjointCardsToEachSeatAndSortsOnlySouth()
    {
        var hand = Dealt(WEST);
        var all = hand.playerCardMap.Values.SelectMany(c => c).Select(c => c.getCardId()).ToList();
        // 52 different ids in four hands of 13 mean that no card is missing or dealt twice.
        Assert.Equal(52, all.Distinct().Count());
        Assert.All(hand.playerCardMap.Values, cards => Assert.Equal(13, cards.Count));

        var helper = new BrayCardHelper();
        // Sorting SOUTH's hand again changes nothing, so it was already in order.
        Assert.Equal(Ids(helper.rearrange(hand.playerCardMap[SOUTH])), Ids(hand.playerCardMap[SOUTH]));
        // One unsorted hand among the other three is enough to pass. A hand could come out sorted
        // by chance, which the fixed seed keeps from varying between runs.
        Assert.Contains(new[] { WEST, NORTH, EAST },
            seat => Ids(helper.rearrange(hand.playerCardMap[seat])) != Ids(hand.playerCardMap[seat]));

        foreach (var (seat, player) in hand.playerMap)
        {
            // The deal, allCards and remainingCards begin as one shared list. Removing a played
            // card from that list in place would shrink the deal too, and a later test requires
            // the deal to keep its 13 cards.
            Assert.Same(hand.playerCardMap[seat], player.allCards);
            Assert.Same(player.allCards, player.remainingCards);
        }
        Assert.Equal(WEST, hand.matchStarter);
        Assert.Equal((WEST, WEST), (hand.bidding.callStarter, hand.bidding.currentCallPosition));
    }

    [Fact]
    public void WestSouthNorthAndEastGetTheirSlicesOfTheMixedDeck()
    {
        var hand = new WhistGameState { playerMap = IdleSeats() };
        var deck = new CardDeck().fullDeck();
        // rearrange deals by position and draws nothing at random, so no seed is needed: SOUTH
        // gets cards 0 to 12, then WEST, NORTH and EAST the next thirteens, clockwise. Only
        // SOUTH's slice is compared after sorting.
        hand.rearrange(deck, new Dictionary<PlayerPosition, int>());
        Assert.Equal(Ids(deck.GetRange(13, 13)), Ids(hand.playerCardMap[WEST]));
        Assert.Equal(Ids(deck.GetRange(26, 13)), Ids(hand.playerCardMap[NORTH]));
        Assert.Equal(Ids(deck.GetRange(39, 13)), Ids(hand.playerCardMap[EAST]));
        Assert.Equal(Ids(new BrayCardHelper().rearrange(deck.GetRange(0, 13))), Ids(hand.playerCardMap[SOUTH]));
    }

    [Fact]
    public void WhistHasNoBiddingAndTheSeatBeforeTheStarterNamesTrumps()
    {
        var hand = Dealt(NORTH, variant: GameVariant.WHIST);
        Assert.Equal(WEST, hand.trumpSetter);
        // EAST is seat number 0, the enum's default value. As the hand starts at NORTH, seeing
        // EAST shows that the bidding was not given a starter.
        Assert.Equal(EAST, hand.bidding.callStarter);   // never started
    }

    [Fact]
    public void TheFirstTrickIsLedByTheStarterAndTheNextByTheWinner()
    {
        var hand = Dealt(EAST);
        // Starter and bidder differ on purpose: EAST leads the first trick although NORTH won the
        // auction and named trumps.
        PlayOut(hand, bidder: NORTH, bid: 7, trump: "H", stopAfterCards: 4);
        Assert.Equal(NORTH, hand.trumpSetter);
        var first = hand.rounds[0];
        Assert.Equal(EAST, first.moves[0].playerPosition);
        Assert.Equal(SpadeRound.RoundState.COMPLETED, first.roundState);
        Assert.Same(first, hand.getLastCompletedRound());   // before the next trick opens

        hand.startNewRound();
        var second = hand.getCurrentRound()!;
        Assert.Equal((2, first.winner, "H"), (second.roundNumber, second.nextMovePlayer, second.trumpSuit));
        Assert.Same(first, hand.getLastCompletedRound());   // during the next trick
        // The trick adds one to its winner's trick count and its hearts to the winner's gameScore,
        // which are two separate tallies.
        Assert.Equal(1, hand.tricksWinnerCount[first.winner]);
        Assert.Equal(first.roundPoints, hand.gameScore[first.winner]);
    }

    [Fact]
    public void APlayedCardLeavesTheRemainingCardsButNotTheDeal()
    {
        // SOUTH both starts and bids, so its card is the only one played and the turn passes
        // clockwise to WEST.
        var hand = Dealt(SOUTH);
        PlayOut(hand, bidder: SOUTH, bid: 7, trump: "S", stopAfterCards: 1);
        var card = hand.rounds[0].moves[0].card;
        var south = hand.playerMap[SOUTH];
        Assert.Equal(12, south.remainingCards.Count);
        Assert.Equal(13, hand.playerCardMap[SOUTH].Count);
        Assert.False(new CardHelper().contains(south.remainingCards, card));
        Assert.Same(card, south.playedCards.Single());
        Assert.True(hand.playerMap[WEST].isMyMove(hand));
    }

    [Fact]
    public void AWholeHandCreditsEveryTrickAndIsScored()
    {
        var hand = Dealt(NORTH, seed: 11);
        PlayOut(hand, bidder: EAST, bid: 8, trump: "D");
        Assert.Equal(WhistGameState.GameStatus.COMPLETED, hand.gameStatus);
        Assert.Equal(13, hand.rounds.Count);
        Assert.Equal(13, hand.gameScore.Values.Sum());   // one point per heart
        Assert.Equal(13, hand.tricksWinnerCount.Values.Sum());
        Assert.Equal(hand.getAchieved(1), hand.team1TricksWon);
        Assert.Equal(hand.getAchieved(2), hand.team2TricksWon);
        Assert.All(hand.playerMap.Values, p => Assert.Empty(p.remainingCards));
        Assert.All(hand.playerMap.Values, p => Assert.False(p.isMyMove(hand)));

        int team2 = hand.team2TricksWon;
        // How many tricks EAST's side takes depends on the seeded play, so both outcomes are
        // covered. At 8 or more it scores its tricks and the others nothing; with 6 it loses the
        // bid, giving 7 to team 1 and -8 to team 2.
        if (team2 >= 8) Assert.Equal((0, team2, 2), (hand.team1Score, hand.team2Score, hand.winningTeamNo));
        else Assert.Equal((13 - team2, -8, 1), (hand.team1Score, hand.team2Score, hand.winningTeamNo));
    }

    /// <summary>
    /// A failed bid costs the full amount called, not the shortfall: 11 bid with 2 tricks taken
    /// scores -11, while the other side scores the 11 tricks it took.
    /// </summary>
    [Theory]
    // bidder, bid, tricks of the bidding side, team1Score, team2Score, winningTeamNo
    [InlineData(SOUTH, 8, 10, 10, 0, 1)]
    [InlineData(NORTH, 8, 8, 8, 0, 1)]      // exactly made counts as made
    [InlineData(WEST, 9, 7, 6, -9, 1)]
    [InlineData(EAST, 7, 6, 7, -7, 1)]
    [InlineData(EAST, 13, 13, 0, 13, 2)]    // no bonus for all thirteen
    [InlineData(SOUTH, 11, 2, -11, 11, 2)]
    public void HandScore(PlayerPosition bidder, int bid, int tricks, int team1, int team2, int winningTeam)
    {
        var hand = new WhistGameState();
        hand.bidding.winningCall = new CallbreakBid(123, bidder, bid, false);
        var partner = new PlayerPositionHelper().getOppositePlayerPosition(bidder);
        var opponent = new PlayerPositionHelper().getNextPlayerPosition(bidder);
        // Splitting the tricks between the partners shows that the side's total is what counts.
        // For 7 tricks the bidder gets 4, the partner 3, and one opponent the other 6.
        hand.tricksWinnerCount[bidder] = tricks - tricks / 2;
        hand.tricksWinnerCount[partner] = tricks / 2;
        hand.tricksWinnerCount[opponent] = 13 - tricks;
        hand.calculateGameScore();
        Assert.Equal((team1, team2, winningTeam), (hand.team1Score, hand.team2Score, hand.winningTeamNo));
    }

    [Theory]
    [InlineData(SOUTH, 1)]
    [InlineData(NORTH, 1)]
    [InlineData(EAST, 2)]
    [InlineData(WEST, 2)]
    public void Partnerships(PlayerPosition seat, int team) => Assert.Equal(team, new WhistGameState().getTeamNo(seat));

    /// <summary>
    /// For 1 and 2 the two methods agree, with 2 + 3 = 5 and 4 + 4 = 8. For 0 and 3 they part:
    /// getAchieved gives team 2's total and getTricksWon team 1's, so one cannot replace the other
    /// there.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(2, 8, 8)]
    [InlineData(0, 8, 5)]
    [InlineData(3, 8, 5)]
    public void TrickTotalsByTeamNumber(int team, int achieved, int tricksWon)
    {
        var hand = new WhistGameState();
        hand.tricksWinnerCount[SOUTH] = 2;
        hand.tricksWinnerCount[NORTH] = 3;
        hand.tricksWinnerCount[EAST] = 4;
        hand.tricksWinnerCount[WEST] = 4;
        Assert.Equal(achieved, hand.getAchieved(team));
        Assert.Equal(tricksWon, hand.getTricksWon(team));
    }
}
