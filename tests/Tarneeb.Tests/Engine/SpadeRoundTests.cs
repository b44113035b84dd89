/*
 * Checks a single trick: the order of play, when it is complete, who wins it and how many points
 * it holds. The Trick helper opens a SpadeRound with a trump suit and a leader, then plays the
 * listed cards, each from the seat the round names as next. Four cards complete a trick, while
 * fewer leave it open, which lets the tests ask for the winning move so far.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using static Tarneeb.Cards.PlayerPosition;
using static Tarneeb.Tests.Fixtures;

namespace Tarneeb.Tests.Engine;

public class SpadeRoundTests
{
    private static SpadeRound Trick(string? trump, PlayerPosition leader, params string[] cards)
    {
        var round = new SpadeRound(1, leader) { trumpSuit = trump };
        // The cards carry no seats, so their order decides who plays what: led by SOUTH, "CA CK S2
        // C3" gives WEST the king and NORTH the winning two of spades.
        foreach (var card in cards)
            round.updateMove(new SpadeMove(round.nextMovePlayer, Card(card)));
        return round;
    }

    [Theory]
    [InlineData("S", SOUTH, "CA CK S2 C3", NORTH)]   // the two of spades beats the ace of clubs
    [InlineData("S", SOUTH, "S9 H10 SK S2", NORTH)]  // spades led: the highest spade, the heart never
    [InlineData("S", EAST, "D5 DA H9 DJ", SOUTH)]    // no trump played: the highest card of the suit led
    [InlineData("H", WEST, "D5 C10 DA SA", EAST)]    // spade is no trump here
    [InlineData("H", NORTH, "DA H2 CA D9", EAST)]    // hearts trump diamonds led
    [InlineData(null, SOUTH, "C4 S9 H9 C2", SOUTH)]  // no trump suit at all
    public void WinnerOfACompleteTrick(string? trump, PlayerPosition leader, string cards, PlayerPosition winner)
    {
        var round = Trick(trump, leader, cards.Split(' '));
        Assert.Equal(SpadeRound.RoundState.COMPLETED, round.roundState);
        Assert.Equal(winner, round.winner);
        // The stored winner and the one worked out again from the moves have to agree.
        Assert.Equal(winner, round.findWinningMove().playerPosition);
    }

    [Fact]
    public void PlayGoesClockwiseAndTheFourthCardCompletesTheTrick()
    {
        var round = new SpadeRound(3, SOUTH) { trumpSuit = "S" };
        Assert.Equal((SOUTH, 0, SpadeRound.RoundState.STARTED), (round.nextMovePlayer, round.moveNumber, round.roundState));
        Assert.Null(round.roundSuit);

        var expectedNext = new[] { WEST, NORTH, EAST };
        var cards = new[] { "H4", "H9", "C2", "HK" };
        for (int i = 0; i < 4; i++)
        {
            round.updateMove(new SpadeMove(round.nextMovePlayer, Card(cards[i])));
            Assert.Equal(i + 1, round.moveNumber);
            Assert.Equal(i + 1, round.moves.Count);
            Assert.Equal(i + 1, round.roundCards.Count);
            // The fourth card does not move the turn on, so the next player is compared only after
            // the first three.
            if (i < 3)
            {
                Assert.Equal(expectedNext[i], round.nextMovePlayer);
                Assert.False(round.isRoundComplete());
            }
        }
        // NORTH's C2 does not change the suit, which the first card alone sets.
        Assert.Equal("H", round.roundSuit);
        Assert.True(round.isRoundComplete());
        Assert.Equal(SpadeRound.RoundState.COMPLETED, round.roundState);
        // EAST is both fourth player and winner in this trick, so the match of the two values does
        // not make nextMovePlayer the next leader.
        Assert.Equal(EAST, round.nextMovePlayer);   // left on the fourth player
        Assert.Equal(EAST, round.winner);
        Assert.Equal(3, round.roundPoints);         // three hearts
        Assert.Equal("H4 H9 C2 HK", Ids(round.playedCards));
        Assert.Equal("C2", round.roundCards[NORTH].getCardId());
        // The constructor's number goes to roundNumber, while roundId stays 0.
        Assert.Equal((0, EAST, 3), (round.roundId, round.starter, round.roundNumber));
    }

    [Fact]
    public void WinningMoveSoFarNeedsAStrictlyGreaterRank()
    {
        var round = Trick("S", WEST, "D9");
        Assert.Equal(WEST, round.findWinningMove().playerPosition);
        Assert.Same(round.moves[0], round.getCurrentMove());
        round.updateMove(new SpadeMove(NORTH, Card("D5")));
        Assert.Equal(WEST, round.findWinningMove().playerPosition);
        // A trump wins whatever its rank: the three of spades takes over from the nine of
        // diamonds, which the lower D5 could not do.
        round.updateMove(new SpadeMove(EAST, Card("S3")));
        Assert.Equal(EAST, round.findWinningMove().playerPosition);
        Assert.Equal("S3", round.getCurrentMove().card.getCardId());
    }
}
