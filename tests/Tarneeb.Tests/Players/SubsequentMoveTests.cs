using Tarneeb.Cards;
using Tarneeb.Players;
using static Tarneeb.Tests.Players.HandFixture;

namespace Tarneeb.Tests.Players;

/// <summary>NORTH follows; its partner is SOUTH. Turn order: NORTH, EAST, SOUTH, WEST. Spades are trumps.</summary>
public class SubsequentMoveTests
{
    private static string Follow(string held, string trick, params string[] history) => FollowUnder("S", held, trick, history);

    private static string FollowUnder(string trump, string held, string trick, params string[] history)
    {
        var fixture = new HandFixture(trump).Holds(PlayerPosition.NORTH, held);
        foreach (var t in history) fixture.Trick(t);
        var hand = fixture.Current(PlayerPosition.EAST, trick);
        return new MoveManeger().playMove(hand, PlayerPosition.NORTH).getCardId();
    }

    [Theory]
    // Void in a side suit: discard the lowest side card while the partner wins; ruff an opponent with the lowest trump.
    [InlineData("S3 S9 H7 D2 H10", "E:C5 S:CK", "D2")]
    [InlineData("S3 S9 H7 D2", "E:CK S:C5", "S3")]
    // An opponent ruffed with the nine: overruff with the lowest trump above it, else the lowest trump.
    [InlineData("S10 S3 H4", "E:C5 S:C6 W:S9", "S10")]
    [InlineData("SK S10 SJ S3 H4", "E:C5 S:C6 W:S9", "S10")]
    [InlineData("S7 S3 H4", "E:C5 S:C6 W:S9", "S3")]
    // Partner ruffed: no trump on top of it, discard.
    [InlineData("SA H4 D9", "W:C5 S:S4", "H4")]
    // Void in trumps led: the lowest side card.
    [InlineData("H9 D3 C7", "S:S5 W:S9", "D3")]
    // Last to play: lowest when the partner wins, even if it could win; else the lowest winning card.
    [InlineData("CA C3 C7", "E:C5 S:CQ W:C9", "C3")]
    [InlineData("CA CK C4", "E:CQ S:C2 W:C3", "CK")]
    [InlineData("C10 C4 CK", "E:CQ S:C2 W:C3", "CK")]
    [InlineData("CJ C4 C10", "E:CQ S:C2 W:C3", "C4")]
    // Second or third with an opponent winning: the ace when held.
    [InlineData("C4 CA C7", "W:C9", "CA")]
    [InlineData("C4 CA C7", "S:C5 W:C9", "CA")]
    // A single card of the suit is played whatever else.
    [InlineData("C4 SA SK", "W:CA", "C4")]
    // After a ruff in the trick: the last card of the suit in hand order, unsorted.
    [InlineData("C9 CA C3 D4", "S:C5 W:S2", "C3")]
    [InlineData("C3 CA C9 D4", "S:C5 W:S2", "C9")]
    public void FollowWithoutHistory(string held, string trick, string expected)
    {
        Assert.Equal(expected, Follow(held, trick));
    }

    // Hearts are trumps: spades are a side suit like any other, although the follow rules compare
    // cards with the rank that counts spades as trumps.
    [Theory]
    [InlineData("S2 H9 H4 D5", "E:CK", "H4")] // void in clubs: ruff with the lowest heart, not a spade
    [InlineData("SA H9 H4", "E:C5 S:C6 W:H8", "H9")] // overruff the eight of hearts
    [InlineData("S3 H7 H4", "E:C5 S:C6 W:H8", "H4")] // cannot overruff: still the lowest heart
    [InlineData("S9 H5 D8", "E:C5 S:CK", "D8")] // partner winning: discard the lowest side card, a spade counts as one
    [InlineData("S5 S2 C9", "S:H5 W:H9", "S2")] // hearts led, void: the lowest side card
    [InlineData("S9 SJ S4", "E:S5 S:SK W:H2", "S4")] // spades led and ruffed by a heart: the last spade in hand order
    [InlineData("S9 SQ SK S4", "E:SJ S:S2 W:S6", "SQ")] // last to play over an opponent's jack: the lowest winning spade
    public void FollowUnderAnotherTrumpSuit(string held, string trick, string expected)
    {
        Assert.Equal(expected, FollowUnder("H", held, trick));
    }

    // With the ace (and, in some cases, the king) of clubs gone, second or third in the trick.
    [Theory]
    [InlineData("CK C4", "W:C9", "E:CA S:C2 W:C3 N:C5", "CK")] // opponent winning: the master wins
    [InlineData("CQ CJ C4", "W:C9", "E:CA S:C2 W:C3 N:C5", "CJ")] // the king is out: second highest beats the nine
    [InlineData("CK CQ C4", "W:CA", "E:D2 S:D3 W:D4 N:D5", "C4")] // the king is top but cannot beat the ace: lowest
    [InlineData("CQ C4 C3", "W:C9", "E:CA S:C2 W:C5 N:C6", "C3")] // no master, second cannot beat: lowest
    [InlineData("CQ C4 C8", "S:CK W:C3", "E:CA S:C2 W:C5 N:C6", "C4")] // partner's king is the master: lowest
    [InlineData("CQ C4 C8", "S:C9 W:C3", "E:CA S:CK W:C5 N:C6", "CQ")] // partner's nine can be beaten: play the master
    [InlineData("CQ CJ C4", "S:C9 W:C3", "E:CA S:C2 W:C5 N:C6", "CJ")] // no master: second highest beats the nine
    public void FollowBySuitHistory(string held, string trick, string history, string expected)
    {
        Assert.Equal(expected, Follow(held, trick, history));
    }

    [Fact]
    public void AVoidSeatHoldingOnlyTrumpsHasItsHandSortedByTheDiscard()
    {
        // Hearts are led and NORTH holds only trumps, but SOUTH (the partner) is winning: no ruff,
        // the discard sorts the seat's own list and plays its lowest.
        var hand = new HandFixture("S").Holds(PlayerPosition.NORTH, "S5 SK S2 S9")
            .Current(PlayerPosition.EAST, "E:H5 S:HA");
        var card = new SubsequentMove().playToWin(hand, PlayerPosition.NORTH);

        Assert.Equal("S2", card.getCardId());
        Assert.Equal(new[] { "SK", "S9", "S5", "S2" }, hand.playerMap[PlayerPosition.NORTH].remainingCards.Select(c => c.getCardId()));
    }

    [Fact]
    public void EmptyTrickGoesToTheLeadRulesAndTeamsAreNumbered()
    {
        var hand = new HandFixture("S").Holds(PlayerPosition.NORTH, "D3 HA HK").Current(PlayerPosition.NORTH);
        Assert.Equal("HA", new MoveManeger().playMove(hand, PlayerPosition.NORTH).getCardId());

        var follow = new SubsequentMove();
        Assert.Equal(new[] { 1, 1, 2, 2 },
            new[] { PlayerPosition.NORTH, PlayerPosition.SOUTH, PlayerPosition.EAST, PlayerPosition.WEST }.Select(follow.getTeamNo));
        Assert.Equal((2, 1), (follow.getOtherTeamNo(1), follow.getOtherTeamNo(2)));
    }
}
