using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

/// <summary>NORTH leads to an empty trick; spades are trumps unless a case says otherwise.</summary>
public class FirstMoveTests
{
    private static string Lead(string held, params string[] tricks) => LeadUnder("S", held, tricks);

    private static string LeadUnder(string trump, string held, params string[] tricks)
    {
        var fixture = new HandFixture(trump).Holds(PlayerPosition.NORTH, held);
        foreach (var trick in tricks) fixture.Trick(trick);
        var hand = fixture.Current(PlayerPosition.NORTH);
        return new FirstMove().playToWin(hand, PlayerPosition.NORTH).getCardId();
    }

    // Rule by rule: the first that names a card decides. Every case has one possible answer
    // whatever the suit shuffle of the master-card rule draws.
    [Theory]
    // Aces: the first in hand order not held with the queen but without the king; trump aces too.
    [InlineData("HA HQ H5 CA C4", "CA")]
    [InlineData("CA C4 HA HQ H5", "CA")]
    [InlineData("D3 HA HK HQ", "HA")]
    [InlineData("D3 SA S4", "SA")]
    // An ace beside its queen alone falls through: the queen has its ace, the master is an ace,
    // so the middle side card of A Q 5 4 3 leads.
    [InlineData("HA HQ H5 D3 D4", "H5")]
    // King or queen of an unled suit without its ace: the highest card below it.
    [InlineData("HK H7 H3 D4 C5", "H7")]
    [InlineData("D4 HQ H9 H10", "H10")]
    [InlineData("SK S9 S4 D8", "S9")]
    // A singleton king is never led by that rule: middle of K 9 8 5 4 instead.
    [InlineData("HK D9 D4 C5 C8", "C8")]
    // Middle card of the side suits by rank, the higher middle when even.
    [InlineData("CJ C2 D9 H5 S4", "D9")]
    [InlineData("CJ C2 D9 H5 H3 S4", "H5")]
    // One or two side cards: the lower.
    [InlineData("S5 S6 H9", "H9")]
    [InlineData("S5 S6 H9 C4", "C4")]
    // Only trumps: the first card in hand order.
    [InlineData("S5 S9 S3", "S5")]
    public void LeadRulesOnAFirstTrick(string held, string expected)
    {
        GameRandom.Seed(1);
        Assert.Equal(expected, Lead(held));
        GameRandom.Unseed();
    }

    // Diamonds are trumps: spades are a side suit, and rules that leave trumps out leave diamonds out.
    [Theory]
    [InlineData("CJ C2 S9 H5 D4", new string[0], "S9")] // middle of the side cards J 9 5 2, the diamond aside
    [InlineData("DA DQ D5 S3", new string[0], "S3")] // the trump ace stands with its queen: no ace lead; the one side card
    [InlineData("D5 D9 D3", new string[0], "D5")] // only trumps: the first card in hand order
    [InlineData("DK DQ S5 H9 H3", new[] { "E:DA S:D2 W:D3 N:D6", "E:C5 S:C6 W:C7 N:C8" }, "DK")] // trick 3: the master trump
    [InlineData("SQ S5 C9 H4 H3", new[] { "E:SA S:SK W:S2 N:S3" }, "SQ")] // the spade queen is the master of an unruffed side suit
    public void LeadRulesUnderAnotherTrumpSuit(string held, string[] tricks, string expected)
    {
        GameRandom.Seed(2);
        Assert.Equal(expected, LeadUnder("D", held, tricks));
        GameRandom.Unseed();
    }

    [Theory]
    [InlineData("S", "C9")] // partner SOUTH ruffed clubs: lead the highest club
    [InlineData("E", "C7")] // only an opponent ruffed: middle of 9 8 7 4 3 instead
    public void PartnersRuffCountsOnlyForThePartner(string ruffer, string expected)
    {
        var ruffTrick = ruffer == "S" ? "E:CK S:S3 W:C4 N:C5" : "W:CK N:C5 E:S3 S:C4";
        Assert.Equal(expected, Lead("C9 C7 D3 D4 H8", ruffTrick));
    }

    // The ace of spades went in trick 1; from trick 3 on, the master trump leads when trumps are at
    // least (legal cards / 2 - 1).
    [Theory]
    [InlineData(1, "SK SQ SJ D3 D4 H5 H6 C7", "H5")] // trick 2: not yet; spades were led, so no K/Q lead
    [InlineData(2, "SK SQ SJ D3 D4 H5 H6 C7", "SK")] // trick 3, 8 cards, 3 trumps
    [InlineData(2, "SK SQ D3 D4 H5 H6 C7 C8", "H6")] // 8 cards need 3 trumps: higher middle of 8 7 6 5 4 3
    [InlineData(2, "SK D3 H4", "SK")] // 3 cards: any trump holding qualifies
    [InlineData(2, "SQ D3 H4", "D3")] // the king is still out: not the master
    public void MasterTrumpFromTheThirdTrick(int tricksBefore, string held, string expected)
    {
        var history = new[] { "E:SA S:S2 W:S3 N:S4", "E:D5 S:D6 W:D7 N:D8" }.Take(tricksBefore).ToArray();
        GameRandom.Seed(3);
        Assert.Equal(expected, Lead(held, history));
        GameRandom.Unseed();
    }

    [Fact]
    public void KingOrQueenIsNotConsideredInASuitAlreadyLed()
    {
        // Hearts led once; K 7 3 of hearts falls to the middle card of K 7 4 3 2.
        Assert.Equal("D4", Lead("HK H7 H3 D4 D2", "E:H5 S:H6 W:H8 N:H9"));
    }

    [Fact]
    public void MasterCardLeadsEitherUnruffedSuitDependingOnTheShuffle()
    {
        // Aces and kings of clubs and hearts have gone: the queens are masters in both suits.
        var tricks = new[] { "E:CA S:CK W:C2 N:C3", "E:HA S:HK W:H2 N:H3" };
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.Seed(seed);
            seen.Add(Lead("CQ C5 HQ H5 D9", tricks));
        }
        GameRandom.Unseed();
        Assert.Equal(new HashSet<string> { "CQ", "HQ" }, seen);
    }

    [Fact]
    public void MasterCardIsSkippedInARuffedSuit()
    {
        // Clubs were ruffed by EAST: the club queen is not led; the heart queen is the one master.
        var tricks = new[] { "W:CA N:C3 E:S5 S:C2", "E:HA S:HK W:H2 N:H4", "E:CK S:C6 W:C7 N:C4" };
        for (int seed = 0; seed < 10; seed++)
        {
            GameRandom.Seed(seed);
            Assert.Equal("HQ", Lead("CQ C5 HQ H5 D9", tricks));
        }
        GameRandom.Unseed();
    }

    [Fact]
    public void SuitShuffleDrawsFromANewGeneratorAndSwapsFromTheEnd()
    {
        // Fisher-Yates from k = 4 down to 2: j drawn in [0, k), swapped with k - 1.
        GameRandom.Seed(11);
        var list = new List<string> { "C", "S", "D", "H" };
        new FirstMove().inlineShuffle(list);

        GameRandom.Seed(11);
        var random = GameRandom.Create();
        var expected = new List<string> { "C", "S", "D", "H" };
        for (int k = 4; k >= 2; k--)
        {
            int j = random.Range(0, k);
            (expected[j], expected[k - 1]) = (expected[k - 1], expected[j]);
        }
        GameRandom.Unseed();

        Assert.Equal(expected, list);
        Assert.Equal(new[] { "C", "D", "H", "S" }, list.Order().ToArray());
    }
}
