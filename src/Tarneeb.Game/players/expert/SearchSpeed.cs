using System.Diagnostics;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The search's speed on fixed positions: seeded deals played by the standard rules to the first,
/// fourth, seventh and tenth trick, north having bid 7 and the others passed. Play-outs (each played out
/// from the true position), sampled deals (drawn and weighed by the calls, a hundred a decision) and
/// whole card decisions, each run for a while and counted per second of the calling thread.
/// </summary>
public static class SearchSpeed
{
    public sealed class Result
    {
        public double playOutsPerSecond, cardsPerSecond, dealsPerSecond, decisionsPerSecond, callsPerSecond;
        /// <summary>Inside the card decisions and the calls: play-outs per second of the time spent playing out, deals per second of the time spent drawing them.</summary>
        public double searchPlayOutsPerSecond, searchDealsPerSecond;
        /// <summary>Inside the decisions: cards played in play-outs per second of playing out (a play-out of a call plays all 52), and play-outs a second in the card decisions and in the calls alone.</summary>
        public double searchCardsPerSecond, cardPlayOutsPerSecond, callPlayOutsPerSecond;
        /// <summary>Collections of the young generation while the card decisions and the calls were timed.</summary>
        public int decisionCollections;
    }

    /// <summary>What a seat's counters hold after one timed part.</summary>
    private readonly record struct Inside(double playOuts, double cards, double deals, double playOutSeconds, double drawSeconds)
    {
        public static Inside Of(ExpertSeat seat) => new(seat.playOuts, seat.playOutCards, seat.dealsDrawn,
            seat.playOutTicks / (double)Stopwatch.Frequency, seat.drawTicks / (double)Stopwatch.Frequency);
    }

    /// <param name="samples">samples a decision: 100, the expert's default before halving, so that figures of builds compare</param>
    public static Result Run(int seed, double seconds, int samples = 100)
    {
        var positions = Positions(seed, 64);
        var result = new Result();
        var rng = new FastRandom((ulong)seed);

        double cardsEach = positions.Average(p => 52.0 - Count(p.truth.played));
        result.playOutsPerSecond = PerSecond(seconds, () => PlayOuts(positions, ref rng), out _);
        result.cardsPerSecond = result.playOutsPerSecond * cardsEach;

        var sampler = new DealSampler();
        var need = new int[4];
        var hands = new ulong[4];
        var dealt = new ulong[4];
        double fits = 0;
        result.dealsPerSecond = PerSecond(seconds, () =>
        {
            int n = 0;
            foreach (var (_, sight) in positions)
            {
                int me = sight.seat;
                for (int s = 0; s < 4; s++) need[s] = s == me ? 0 : 13 - Count(sight.playedBy[s]);
                sampler.Prepare(Deck & ~sight.Hand & ~sight.state.played, need, sight.state.voids);
                for (int i = 0; i < samples; i++)
                {
                    sampler.Draw(ref rng, hands);
                    for (int s = 0; s < 4; s++) dealt[s] = s == me ? sight.dealt : hands[s] | sight.playedBy[s];
                    fits += CallModel.Fit(sight, dealt);
                    n++;
                }
            }
            return n;
        }, out _);
        GC.KeepAlive(fits);

        var seat = new ExpertSeat((ulong)seed, samples);
        var openings = Positions(seed + 1, 16, bidding: true);
        int collections = 0;
        Action zero = () =>
        {
            seat.playOuts = seat.playOutCards = seat.dealsDrawn = seat.playOutTicks = seat.drawTicks = 0;
            collections -= GC.CollectionCount(0);
        };
        result.decisionsPerSecond = PerSecond(seconds, () =>
        {
            foreach (var (_, sight) in positions) seat.Card(sight);
            return positions.Count;
        }, out _, zero);
        collections += GC.CollectionCount(0);
        var cards = Inside.Of(seat);
        result.callsPerSecond = PerSecond(seconds, () =>
        {
            foreach (var (_, sight) in openings) seat.Call(sight);
            return openings.Count;
        }, out _, zero);
        collections += GC.CollectionCount(0);
        var calls = Inside.Of(seat);
        result.decisionCollections = collections;
        result.searchPlayOutsPerSecond = (cards.playOuts + calls.playOuts) / (cards.playOutSeconds + calls.playOutSeconds);
        result.searchCardsPerSecond = (cards.cards + calls.cards) / (cards.playOutSeconds + calls.playOutSeconds);
        result.searchDealsPerSecond = (cards.deals + calls.deals) / (cards.drawSeconds + calls.drawSeconds);
        result.cardPlayOutsPerSecond = cards.playOuts / cards.playOutSeconds;
        result.callPlayOutsPerSecond = calls.playOuts / calls.playOutSeconds;
        return result;
    }

    private static long PlayOuts(List<(PlayState truth, SeatSight sight)> positions, ref FastRandom rng)
    {
        foreach (var (truth, _) in positions)
        {
            var st = truth;
            Rollout.PlayOut(ref st, 0, ExpertSeat.ModelNoise, ref rng);
        }
        return positions.Count;
    }

    /// <summary>Runs <paramref name="round"/> (which returns how much it did) until the time is spent; the work per second.</summary>
    private static double PerSecond(double seconds, Func<long> round, out double elapsed, Action? timing = null)
    {
        // A second of untimed rounds first, so that the runtime has compiled the code fully optimised.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) round();
        long work = 0;
        timing?.Invoke();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) work += round();
        elapsed = clock.Elapsed.TotalSeconds;
        return work / elapsed;
    }

    private static List<(PlayState truth, SeatSight sight)> Positions(int seed, int count, bool bidding = false)
    {
        var list = new List<(PlayState, SeatSight)>(count);
        Span<int> deck = stackalloc int[52];
        for (int i = 0; i < count; i++)
        {
            BitTable.Deal((ulong)seed, i + 1, deck);
            var truth = PlayState.Start(0, 0, 0, 0, -1, 0);
            for (int c = 0; c < 52; c++) truth.hands[c / 13] |= Bit(deck[c]);
            var dealtHands = new ulong[4];
            for (int s = 0; s < 4; s++) dealtHands[s] = truth.hands[s];
            truth.trump = StandardRules.TrumpSuit(truth.hands[0]);
            truth.natural = true;
            var rng = new FastRandom((ulong)i);
            var playedBy = new ulong[4];
            int toPlay = bidding ? 0 : 12 * (i % 4);
            for (int k = 0; k < toPlay; k++)
            {
                int who = truth.turn, card = StandardRules.Card(ref truth, StandardRules.RandomSuitOrder(ref rng));
                playedBy[who] |= Bit(card);
                truth.Play(card);
            }
            int me = bidding ? 0 : truth.turn;
            var sight = new SeatSight { seat = me, starter = 0, dealt = dealtHands[me], standardSeats = 0b1111 & ~(1 << me) };
            sight.state = truth;
            for (int s = 0; s < 4; s++)
                if (s != me) sight.state.hands[s] = 0;
            playedBy.CopyTo(sight.playedBy, 0);
            sight.auction = Auction.Begin(0);
            if (bidding) sight.state.trump = -1;
            else
            {
                for (int s = 0; s < 4; s++)
                {
                    sight.auction.Call(s == 0 ? 7 : 0);
                    sight.calls.Add(s * 16 + (s == 0 ? 7 : 0));
                }
                sight.declarer = 0;
                sight.contract = 7;
            }
            list.Add((truth, sight));
        }
        return list;
    }
}
