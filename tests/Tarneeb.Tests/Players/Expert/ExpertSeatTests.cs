using Tarneeb.Players.Expert;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Tests.Players.Expert;

public class ExpertSeatTests
{
    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 9)]
    [InlineData(13, 22)]
    [InlineData(14, 37)]
    public void Decision_does_not_depend_on_the_hidden_cards(int seed, int cardsPlayed)
    {
        var (first, second, played) = TwoDealsAlikeToOneSeat(seed, cardsPlayed);
        int seat = first.turn;
        var one = Sight(first, seat, played);
        var other = Sight(second, seat, played);
        Assert.Equal(one.Hand, other.Hand);
        Assert.NotEqual(first.hands[(seat + 1) & 3], second.hands[(seat + 1) & 3]);

        Assert.Equal(new ExpertSeat(5, 40).Card(one), new ExpertSeat(5, 40).Card(other));
        if (cardsPlayed == 0)
        {
            var biddingOne = Sight(first, seat, played, bidding: true);
            var biddingOther = Sight(second, seat, played, bidding: true);
            Assert.Equal(new ExpertSeat(5, 40).Call(biddingOne), new ExpertSeat(5, 40).Call(biddingOther));
            Assert.Equal(new ExpertSeat(5, 40).Trump(one), new ExpertSeat(5, 40).Trump(other));
        }
    }

    [Fact]
    public void Expert_plays_whole_matches_legally_at_every_seat_and_beside_other_strategies()
    {
        // The table refuses any call out of range, unknown trump suit or card that is not legal.
        var seatings = new[]
        {
            new BitSeat[] { new ExpertSeat(1, 30), new ExpertSeat(2, 30), new ExpertSeat(3, 30), new ExpertSeat(4, 30) },
            new BitSeat[] { new ExpertSeat(5, 30), new StandardSeat(6), new ExpertSeat(7, 10), new RandomSeat(8) },
            new BitSeat[] { new RandomSeat(9), new ExpertSeat(10, 30), new NoisySeat(11), new ExpertSeat(12, 30) },
        };
        foreach (var (seats, i) in seatings.Select((s, i) => (s, i)))
        {
            var match = new BitTable(seats).PlayMatch((ulong)(1000 + i));
            Assert.True(Math.Max(match.scoreNS, match.scoreEW) > 40);
            Assert.All(match.hands.Where(h => !h.thrownIn), h => Assert.Equal(13, h.tricksNS + h.tricksEW));
        }
    }

    [Fact]
    public void Expert_is_far_ahead_of_the_standard_players_on_duplicate_deals()
    {
        var result = Duel.Run(s => new ExpertSeat(s, 40), s => new StandardSeat(s), pairs: 40, seed: 77, threads: Environment.ProcessorCount);
        // About 85% and +1.7 tricks a hand at this size; even chance is 50% and 0.
        Assert.True(result.winShare - result.winShareHalfWidth > 0.6, $"win share {result.winShare:F3} +- {result.winShareHalfWidth:F3}");
        Assert.True(result.tricksPaired - result.tricksPairedHalfWidth > 0.8, $"tricks {result.tricksPaired:F2} +- {result.tricksPairedHalfWidth:F2}");
    }

    /// <summary>
    /// One deal with some cards played by the standard rules after a contract of 7 by north (the first
    /// caller), spades trumps, and a second deal alike in everything the seat to play can see: the
    /// other seats' unplayed cards are swapped between two of them, suit for suit, so no void they
    /// have shown is broken.
    /// </summary>
    private static (PlayState, PlayState, List<(int seat, int card)>) TwoDealsAlikeToOneSeat(int seed, int cardsPlayed)
    {
        Span<int> deck = stackalloc int[52];
        BitTable.Deal((ulong)seed, 1, deck);
        var state = PlayState.Start(0, 0, 0, 0, 1, 0);
        for (int i = 0; i < 52; i++) state.hands[i / 13] |= Bit(deck[i]);
        var rng = new FastRandom((ulong)seed);
        var played = new List<(int seat, int card)>();
        for (int i = 0; i < cardsPlayed; i++)
        {
            int seat = state.turn, card = StandardRules.Card(ref state, StandardRules.RandomSuitOrder(ref rng));
            played.Add((seat, card));
            state.Play(card);
        }
        int me = state.turn, a = (me + 1) & 3, b = (me + 3) & 3;
        var second = state;
        for (int u = 0; u < 4; u++)
        {
            ulong ofA = state.hands[a] & SuitMask(u), ofB = state.hands[b] & SuitMask(u);
            if (ofA == 0 || ofB == 0) continue;
            ulong x = ofA & (~ofA + 1), y = ofB & (~ofB + 1);
            second.hands[a] = (second.hands[a] & ~x) | y;
            second.hands[b] = (second.hands[b] & ~y) | x;
        }
        return (state, second, played);
    }

    /// <summary>What the seat sees of the true state, built the way the bit table builds it.</summary>
    private static SeatSight Sight(PlayState truth, int seat, List<(int seat, int card)> played, bool bidding = false)
    {
        var sight = new SeatSight { seat = seat, starter = 0, standardSeats = 0b1111 & ~(1 << seat) };
        sight.state = truth;
        for (int s = 0; s < 4; s++)
            if (s != seat) sight.state.hands[s] = 0;
        sight.dealt = truth.hands[seat];
        foreach (var (who, card) in played)
        {
            if (who == seat) sight.dealt |= Bit(card);
            if (!bidding) sight.playedBy[who] |= Bit(card);
        }
        sight.auction = Auction.Begin(0);
        if (!bidding)
        {
            for (int s = 0; s < 4; s++)
            {
                sight.auction.Call(s == 0 ? 7 : 0);
                sight.calls.Add(s * 16 + (s == 0 ? 7 : 0));
            }
            sight.declarer = 0;
            sight.contract = 7;
            sight.played.AddRange(played.Select(p => p.card));
        }
        else sight.state.trump = -1;
        return sight;
    }
}
