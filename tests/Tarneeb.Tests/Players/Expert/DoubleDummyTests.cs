using Tarneeb.Players.Expert;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Tests.Players.Expert;

public class DoubleDummyTests
{
    [Theory]
    // Cards left in each hand, cards already in the trick in progress.
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(4, 2)]
    [InlineData(4, 1)]
    [InlineData(5, 3)]
    public void Solver_equals_plain_minimax_over_every_card(int cardsEach, int inTrick)
    {
        var solver = new DoubleDummy();
        for (int seed = 0; seed < 60; seed++)
        {
            var s = Ending(seed, cardsEach, inTrick);
            // Odd and even seeds ask for different teams, so both sides' totals are checked.
            int team = seed & 1;
            Assert.Equal(Minimax(s, team), solver.Solve(in s, team));
        }
    }

    [Fact]
    public void One_solver_answers_each_deal_for_itself_when_two_deals_leave_the_same_cards()
    {
        // The second deal holds the same cards in the four hands together, one card of north and one of
        // east swapped: a position of the one must never be read for the other.
        var shared = new DoubleDummy();
        int differing = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var first = Ending(seed, 4, 0);
            var second = first;
            ulong x = first.hands[0] & (~first.hands[0] + 1), y = first.hands[1] & (~first.hands[1] + 1);
            second.hands[0] = (first.hands[0] & ~x) | y;
            second.hands[1] = (first.hands[1] & ~y) | x;
            int alone = new DoubleDummy().Solve(in second, 0);
            if (alone != new DoubleDummy().Solve(in first, 0)) differing++;
            shared.Solve(in first, 0);
            Assert.Equal(alone, shared.Solve(in second, 0));
        }
        Assert.True(differing > 5, $"only {differing} pairs of deals differ in worth");
    }

    /// <summary>A random deal played by random legal cards until each hand has <paramref name="cardsEach"/> left, plus <paramref name="inTrick"/> more.</summary>
    private static PlayState Ending(int seed, int cardsEach, int inTrick)
    {
        Span<int> deck = stackalloc int[52];
        BitTable.Deal((ulong)seed, 1, deck);
        var s = PlayState.Start(0, 0, 0, 0, seed % 4, seed % 3);
        for (int i = 0; i < 52; i++) s.hands[i / 13] |= Bit(deck[i]);
        var rng = new FastRandom((ulong)seed + 99);
        // For 4 cards each and 2 in the trick this is 4 * 9 + 2 = 38 cards. The hands that have
        // already played to the open trick are one card short of cardsEach.
        int toPlay = 4 * (13 - cardsEach) + inTrick;
        for (int i = 0; i < toPlay; i++)
        {
            ulong legal = s.Legal();
            s.Play(Nth(legal, rng.Below(Count(legal))));
        }
        return s;
    }

    /// <summary>
    /// Returns the team's final trick total with best play by both sides. PlayState is copied by
    /// value, so playing on child leaves s as it was for the next card. The starting values -1 and
    /// 99 lie outside 0 to 13, so the first card tried always replaces them.
    /// </summary>
    private static int Minimax(PlayState s, int team)
    {
        if (s.Over) return s.TricksOf(team);
        bool ours = (s.turn & 1) == team;
        int best = ours ? -1 : 99;
        for (ulong legal = s.Legal(); legal != 0; legal &= legal - 1)
        {
            var child = s;
            child.Play(Lowest(legal));
            int v = Minimax(child, team);
            best = ours ? Math.Max(best, v) : Math.Min(best, v);
        }
        return best;
    }
}
