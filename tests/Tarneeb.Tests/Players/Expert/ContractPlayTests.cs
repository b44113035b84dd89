/*
 * Checks the table of contract shifts and the counting that fits it. The table test wants each row
 * to be a valid distribution. The fit test totals the counts by side, then replays the same
 * matches from the same seeds and derives the totals independently from the hands' declarers.
 */
using Tarneeb.Players.Expert;

namespace Tarneeb.Tests.Players.Expert;

public class ContractPlayTests
{
    [Fact]
    public void Every_row_of_the_shipped_table_is_a_share_of_one()
    {
        foreach (bool declaring in new[] { false, true })
            for (int r = 0; r <= 13; r++)
            {
                var shifts = ContractPlay.Shifts(declaring, r);
                Assert.Equal(2 * ContractPlay.MostShift + 1, shifts.Length);
                Assert.All(shifts.ToArray(), p => Assert.InRange(p, 0, 1));
                // Compared to three decimals, so rounding in the table's entries is tolerated.
                Assert.Equal(1.0, shifts.ToArray().Sum(), 3);
            }
    }

    [Fact]
    public void The_fit_counts_every_hand_of_both_matches_of_each_pair()
    {
        var expert = BitStrategies.Make("expert:8")!;
        var standard = BitStrategies.Make("standard")!;
        var counts = ContractFit.Count(expert, standard, pairs: 2, seed: 3, threads: 2);
        long declared = 0, defended = 0;
        for (int range = 0; range < counts.GetLength(1); range++)
            for (int k = 0; k < counts.GetLength(2); k++)
            {
                // The first index is the side's role, 0 defending and 1 declaring, as seen from
                // the expert's team.
                defended += counts[0, range, k];
                declared += counts[1, range, k];
            }

        // The same matches again, hand by hand: each scored hand gives its play-outs to the side's row.
        long hands = 0, byExpert = 0;
        for (int i = 0; i < 2; i++)
        {
            // Must derive the seeds as the fit does, or other matches would be replayed. Both
            // matches of a pair share the deal seed.
            ulong dealSeed = FastRandom.Mix(3, (ulong)i);
            for (int team = 0; team < 2; team++)
            {
                var seats = new BitSeat[4];
                for (int s = 0; s < 4; s++)
                {
                    // Seats draw from streams 10 to 13 in the first match and 20 to 23 in the
                    // second.
                    ulong seatSeed = FastRandom.Mix(dealSeed, (ulong)(s + 10 + 10 * team));
                    // Partners share parity: the expert holds seats 0 and 2 when team is 0, and 1
                    // and 3 when it is 1.
                    seats[s] = (s & 1) == team ? expert(seatSeed) : standard(seatSeed);
                }
                foreach (var h in new BitTable(seats).PlayMatch(dealSeed).hands.Where(h => !h.thrownIn))
                {
                    hands++;
                    if ((h.declarer & 1) == team) byExpert++;
                }
            }
        }
        Assert.Equal(byExpert * ContractFit.PlayOutsPerHand, declared);
        Assert.Equal((hands - byExpert) * ContractFit.PlayOutsPerHand, defended);
        // Rules out the equalities holding merely as zero against zero.
        Assert.True(declared > 0 && defended > 0);
    }
}
