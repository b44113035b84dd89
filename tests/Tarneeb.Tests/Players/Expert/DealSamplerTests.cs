using Tarneeb.Players.Expert;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Tests.Players.Expert;

public class DealSamplerTests
{
    /// <summary>
    /// North to lead the fifth trick, hearts trumps. East has shown void in spades, diamonds and hearts,
    /// South in clubs, so the nine clubs north cannot see must all be east's: one deal in about 48,620 of
    /// a draw that hands them out one by one. The voids are set as the table would have recorded them;
    /// what matters to the sampler is only who may hold which suit and how many cards each holds.
    /// </summary>
    private static SeatSight TightVoids()
    {
        ulong mine = Bit(Make(2, 0)) | Bit(Make(2, 2)), played = 0;
        for (int r = 0; r < 13; r += 2) mine |= Bit(Make(1, r));
        var by = new ulong[4];
        for (int r = 9; r < 13; r++)
        {
            by[0] |= Bit(Make(3, r - 9));
            by[1] |= Bit(Make(0, r));
            by[2] |= Bit(Make(2, r));
            by[3] |= Bit(Make(3, r));
        }
        foreach (ulong b in by) played |= b;
        var state = PlayState.Start(mine, 0, 0, 0, 3, 0);
        state.played = played;
        state.tricks = 4;
        state.tricksNS = state.tricksEW = 2;
        state.ledSuits = 0b1111;
        state.voids = 1 << (1 * 4 + 1) | 1 << (1 * 4 + 2) | 1 << (1 * 4 + 3) | 1 << (2 * 4 + 0);
        var sight = new SeatSight { seat = 0, starter = 0, state = state, dealt = mine | by[0], declarer = 0, contract = 7 };
        by.CopyTo(sight.playedBy, 0);
        sight.auction = Auction.Begin(0);
        for (int s = 0; s < 4; s++)
        {
            sight.auction.Call(s == 0 ? 7 : 0);
            sight.calls.Add(s * 16 + (s == 0 ? 7 : 0));
        }
        return sight;
    }

    [Theory]
    [InlineData(1UL, 25)]
    [InlineData(2UL, 25)]
    [InlineData(3UL, 100)]
    public void Expert_decides_when_the_voids_leave_one_way_to_place_a_suit(ulong seed, int samples)
    {
        var sight = TightVoids();
        int card = new ExpertSeat(seed, samples).Card(sight);
        Assert.True((sight.state.Legal() & Bit(card)) != 0, $"{card} is not legal");
    }

    [Fact]
    public void Every_deal_that_fits_the_voids_comes_about_equally_often()
    {
        // Eight cards to east (3), south (3) and west (2); east void in clubs, west in spades. The
        // fitting deals are counted by brute force and each must come up about as often as the others.
        ulong pool = Bit(Make(0, 1)) | Bit(Make(0, 5)) | Bit(Make(0, 9)) | Bit(Make(1, 0)) | Bit(Make(1, 7)) | Bit(Make(2, 3)) | Bit(Make(3, 4)) | Bit(Make(3, 12));
        int[] need = { 0, 3, 3, 2 };
        int voids = 1 << (1 * 4 + 0) | 1 << (3 * 4 + 1);
        var cards = new List<int>();
        for (ulong set = pool; set != 0; set &= set - 1) cards.Add(Lowest(set));
        var fitting = new HashSet<(ulong, ulong, ulong)>();
        for (int code = 0; code < 6561; code++)
        {
            var hands = new ulong[4];
            int rest = code;
            foreach (int c in cards)
            {
                hands[1 + rest % 3] |= Bit(c);
                rest /= 3;
            }
            if (Count(hands[1]) == 3 && Count(hands[2]) == 3 && Fits(hands, voids)) fitting.Add((hands[1], hands[2], hands[3]));
        }

        var sampler = new DealSampler();
        Assert.True(sampler.Prepare(pool, need, voids));
        var rng = new FastRandom(9);
        var seen = new Dictionary<(ulong, ulong, ulong), int>();
        Span<ulong> drawn = stackalloc ulong[4];
        const int draws = 40_000;
        for (int i = 0; i < draws; i++)
        {
            sampler.Draw(ref rng, drawn);
            Assert.Equal(0UL, drawn[0]);
            var deal = (drawn[1], drawn[2], drawn[3]);
            Assert.Contains(deal, fitting);
            seen[deal] = seen.GetValueOrDefault(deal) + 1;
        }
        Assert.Equal(fitting.Count, seen.Count);
        double expected = (double)draws / fitting.Count;
        Assert.All(seen.Values, n => Assert.InRange(n, expected * 0.8, expected * 1.2));
    }

    [Fact]
    public void No_deal_is_promised_when_the_voids_leave_none()
    {
        // Two clubs for east and west: none when both or either is void in clubs.
        ulong pool = Bit(Make(0, 1)) | Bit(Make(0, 2));
        var sampler = new DealSampler();
        Assert.False(sampler.Prepare(pool, new[] { 0, 1, 0, 1 }, 1 << (1 * 4 + 0) | 1 << (3 * 4 + 0)));
        Assert.False(sampler.Prepare(pool, new[] { 0, 1, 0, 1 }, 1 << (1 * 4 + 0)));
        Assert.True(sampler.Prepare(pool, new[] { 0, 1, 0, 1 }, 0));
    }

    private static bool Fits(ulong[] hands, int voids)
    {
        for (int s = 0; s < 4; s++)
            for (int u = 0; u < 4; u++)
                if ((voids & (1 << (s * 4 + u))) != 0 && (hands[s] & SuitMask(u)) != 0) return false;
        return true;
    }
}
