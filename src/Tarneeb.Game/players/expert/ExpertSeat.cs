using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The expert computer player: it deals the cards it cannot see many times over, consistently with
/// what it has seen (cards played, voids shown, the calls), plays each choice out in every deal, and
/// takes the choice worth most on average to its partnership, the match score included. It reads only
/// its <see cref="SeatSight"/>; everything random comes from its own seeded generator.
/// </summary>
public sealed class ExpertSeat : BitSeat
{
    public const int DefaultSamples = 100;
    /// <summary>Share of random legal cards in the opponents' model.</summary>
    public const double ModelNoise = 0.2;
    /// <summary>A match won or lost is worth this many points beyond the hand's score.</summary>
    public const int MatchBonus = 20;

    /// <summary>Samples searched exactly (each costs far more than a play-out).</summary>
    public const int ExactSamples = 40;

    private readonly int samples;
    private readonly int exactFrom;
    private readonly DoubleDummy solver = new();
    private readonly DealSampler sampler = new();
    private FastRandom rng;
    private readonly ulong[] drawn;
    private int drawnCount;
    private readonly byte[] tricksByTrump;
    private readonly ulong[] candidates;
    private readonly double[] candidateFits;
    private readonly double[] values = new double[14];
    private readonly ulong[] playedBy = new ulong[4];
    private readonly int[] choices = new int[13];

    /// <param name="exactFrom">
    /// With this many cards or fewer left in the four hands, exact play with open hands replaces the
    /// play-outs. Off by default: against the standard players it measured weaker than play-outs that
    /// model them (it assumes a perfect defence).
    /// </param>
    public ExpertSeat(ulong seed, int samples = DefaultSamples, int exactFrom = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        this.samples = samples;
        this.exactFrom = exactFrom;
        rng = new FastRandom(seed);
        drawn = new ulong[samples * 4];
        tricksByTrump = new byte[samples * 4];
        candidateFits = new double[samples * 8];
        candidates = new ulong[candidateFits.Length * 4];
    }

    public override string Name => "expert";

    /// <summary>Starts the generator afresh, so that a decision depends only on this seed and what the seat sees.</summary>
    public void Reseed(ulong seed) => rng = new FastRandom(seed);

    public int Samples => samples;

    /// <summary>Play-outs run and deals drawn so far, for the bench.</summary>
    public long playOuts, dealsDrawn;

    public override int Card(SeatSight sight)
    {
        ulong legal = sight.state.Legal();
        if ((legal & (legal - 1)) == 0) return Lowest(legal);
        int n = Choices(in sight.state, legal);
        if (n == 1) return choices[0];
        Draw(sight);
        int me = sight.seat, team = me & 1;
        var template = sight.state;
        for (int c = 0; c < 52; c++) template.order[c] = (byte)c;
        template.natural = true;
        template.rankOrdered = 0;
        var values = this.values.AsSpan(0, n);
        values.Clear();
        int left = Count(sight.state.hands[me]) * 4 - sight.state.count;
        if (left <= exactFrom)
        {
            int exact = Math.Min(drawnCount, ExactSamples);
            for (int i = 0; i < exact; i++)
            {
                var start = template;
                for (int s = 0; s < 4; s++)
                    if (s != me) start.hands[s] = drawn[i * 4 + s];
                for (int j = 0; j < n; j++)
                {
                    var st = start;
                    st.Play(choices[j]);
                    int ours = solver.Solve(in st, team);
                    int ns = team == 0 ? ours : 13 - ours;
                    values[j] += Rollout.Value(team, sight.declarer, sight.contract, ns, 13 - ns, sight.ourScore, sight.theirScore, MatchBonus);
                }
            }
            return choices[Best(values)];
        }
        for (int i = 0; i < drawnCount; i++)
        {
            var start = template;
            for (int s = 0; s < 4; s++)
                if (s != me) start.hands[s] = drawn[i * 4 + s];
            ulong rolloutSeed = rng.NextULong();
            for (int j = 0; j < n; j++)
            {
                var st = start;
                st.Play(choices[j]);
                var r = new FastRandom(rolloutSeed);
                Rollout.PlayOut(ref st, team, ModelNoise, ref r);
                playOuts++;
                values[j] += Rollout.Value(team, sight.declarer, sight.contract, st.tricksNS, st.tricksEW, sight.ourScore, sight.theirScore, MatchBonus);
            }
        }
        return choices[Best(values)];
    }

    private static int Best(ReadOnlySpan<double> values)
    {
        int best = 0;
        for (int j = 1; j < values.Length; j++)
            if (values[j] > values[best]) best = j;
        return best;
    }

    /// <summary>
    /// The legal cards with equals collapsed: two cards of a suit with nothing between them but cards
    /// of finished tricks win and lose the same tricks, so only the lower is tried.
    /// </summary>
    private int Choices(in PlayState state, ulong legal)
    {
        ulong gone = state.played;
        for (int i = 0; i < state.count; i++) gone &= ~Bit(state.trick[i]);
        int n = 0, previous = -1;
        for (ulong rest = legal; rest != 0; rest &= rest - 1)
        {
            int c = Lowest(rest);
            if (previous >= 0 && SuitOf(previous) == SuitOf(c))
            {
                ulong between = (Bit(c) - 1) & ~(Bit(previous + 1) - 1);
                if ((between & ~gone) == 0)
                {
                    previous = c;
                    continue;
                }
            }
            choices[n++] = c;
            previous = c;
        }
        return n;
    }

    public override int Call(SeatSight sight)
    {
        Draw(sight);
        int me = sight.seat, team = me & 1;
        RollTrumps(sight);
        int minimum = sight.auction.Minimum;
        // What declaring at each level with our best trumps is worth, against the samples.
        Span<double> declare = stackalloc double[14];
        Span<int> bestTrump = stackalloc int[14];
        for (int v = minimum; v <= 13; v++)
        {
            declare[v] = double.MinValue;
            for (int t = 0; t < 4; t++)
            {
                double sum = 0;
                for (int i = 0; i < drawnCount; i++) sum += DeclareValue(sight, team, me, v, tricksByTrump[i * 4 + t]);
                if (sum > declare[v])
                {
                    declare[v] = sum;
                    bestTrump[v] = t;
                }
            }
            declare[v] /= drawnCount;
        }
        double pass = 0, bid = 0;
        for (int i = 0; i < drawnCount; i++) pass += Continue(sight, i, 0, declare, bestTrump, double.MaxValue);
        pass /= drawnCount;
        if (declare[minimum] <= pass) return 0;
        for (int i = 0; i < drawnCount; i++) bid += Continue(sight, i, minimum, declare, bestTrump, pass);
        bid /= drawnCount;
        return bid > pass ? minimum : 0;
    }

    public override int Trump(SeatSight sight)
    {
        Draw(sight);
        RollTrumps(sight);
        int team = sight.seat & 1, best = 0;
        double bestValue = double.MinValue;
        for (int t = 0; t < 4; t++)
        {
            double sum = 0;
            for (int i = 0; i < drawnCount; i++) sum += DeclareValue(sight, team, sight.seat, sight.contract, tricksByTrump[i * 4 + t]);
            if (sum > bestValue)
            {
                bestValue = sum;
                best = t;
            }
        }
        return best;
    }

    private static double DeclareValue(SeatSight sight, int team, int declarer, int contract, int ourTricks)
    {
        int ns = team == 0 ? ourTricks : 13 - ourTricks;
        return Rollout.Value(team, declarer, contract, ns, 13 - ns, sight.ourScore, sight.theirScore, MatchBonus);
    }

    /// <summary>Each sample played out once under each trump suit, led by the hand's first caller.</summary>
    private void RollTrumps(SeatSight sight)
    {
        int me = sight.seat, team = me & 1;
        var start = PlayState.Start(0, 0, 0, 0, 0, sight.starter);
        start.natural = true;
        for (int i = 0; i < drawnCount; i++)
        {
            ulong rolloutSeed = rng.NextULong();
            for (int s = 0; s < 4; s++) start.hands[s] = Holding(sight, i, s);
            for (int t = 0; t < 4; t++)
            {
                var st = start;
                st.trump = t;
                var r = new FastRandom(rolloutSeed);
                Rollout.PlayOut(ref st, team, ModelNoise, ref r);
                playOuts++;
                tricksByTrump[i * 4 + t] = (byte)st.TricksOf(team);
            }
        }
    }

    /// <summary>A seat's 13 cards as dealt in a sample: the cards drawn for it and those it has played.</summary>
    private ulong Holding(SeatSight sight, int sample, int seat) => seat == sight.seat ? sight.dealt : drawn[sample * 4 + seat] | playedBy[seat];

    /// <summary>
    /// The rest of the auction in sample <paramref name="sample"/> after this seat calls
    /// <paramref name="call"/>: the others call by the standard rules, this seat raises while declaring is
    /// worth more than <paramref name="passValue"/>; the result scored with the sample's play-outs.
    /// </summary>
    private double Continue(SeatSight sight, int sample, int call, ReadOnlySpan<double> declare, ReadOnlySpan<int> bestTrump, double passValue)
    {
        int me = sight.seat, team = me & 1;
        var auction = sight.auction;
        auction.Call(call);
        while (auction.status == Auction.Open)
        {
            int seat = auction.current, minimum = auction.Minimum;
            int value;
            if (seat == me) value = declare[minimum] > passValue ? minimum : 0;
            else value = SpecifiedRules.Call(SpecifiedRules.Estimate(Holding(sight, sample, seat)), minimum);
            auction.Call(value);
        }
        if (auction.status == Auction.ThrownIn) return 0;
        int declarer = auction.winner, contract = auction.contract;
        int trump = declarer == me ? bestTrump[contract] : SpecifiedRules.TrumpSuit(Holding(sight, sample, declarer));
        return DeclareValue(sight, team, declarer, contract, tricksByTrump[sample * 4 + trump]);
    }

    /// <summary>
    /// Samples of the unseen cards into <see cref="drawn"/>. Deals consistent with the play are drawn
    /// and kept as often as they fit the calls; when too few are kept within a bounded number of draws,
    /// the rest are picked from the draws in proportion to their fit, and when none fits at all, the
    /// play alone decides. A deal that fits the play always exists (the true one), and the sampler finds
    /// one however tight the voids.
    /// </summary>
    private void Draw(SeatSight sight)
    {
        int me = sight.seat;
        sight.playedBy.CopyTo(playedBy, 0);
        Span<int> need = stackalloc int[4];
        for (int s = 0; s < 4; s++) need[s] = s == me ? 0 : 13 - Count(playedBy[s]);
        ulong pool = Deck & ~sight.Hand & ~sight.state.played;
        if (Count(pool) != need[0] + need[1] + need[2] + need[3])
            throw new InvalidOperationException($"The cards seen do not add up: {Count(pool)} unseen for {need[0] + need[1] + need[2] + need[3]} places");
        if (!sampler.Prepare(pool, need, sight.state.voids))
            throw new InvalidOperationException("No deal fits the cards seen");
        Span<ulong> hands = stackalloc ulong[4];
        Span<ulong> dealt = stackalloc ulong[4];
        drawnCount = 0;
        int made = 0;
        double total = 0;
        while (drawnCount < samples && made < candidateFits.Length)
        {
            sampler.Draw(ref rng, hands);
            dealsDrawn++;
            for (int s = 0; s < 4; s++) dealt[s] = s == me ? sight.dealt : hands[s] | playedBy[s];
            double fit = CallModel.Fit(sight, dealt);
            for (int s = 0; s < 4; s++) candidates[made * 4 + s] = hands[s];
            candidateFits[made++] = fit;
            total += fit;
            if (fit >= 1 || (fit > 0 && rng.NextDouble() < fit)) Keep(hands, me);
        }
        if (drawnCount < samples && made > 0)
        {
            // Systematic resampling: evenly spaced picks along the draws' cumulative fit.
            int missing = samples - drawnCount;
            bool anyFit = total > 0;
            double step = anyFit ? total / missing : 1, next = rng.NextDouble() * step, sum = 0;
            for (int k = 0; k < made && drawnCount < samples; k++)
            {
                sum += anyFit ? candidateFits[k] : 1;
                while (sum > next && drawnCount < samples)
                {
                    Keep(candidates.AsSpan(k * 4, 4), me);
                    next += step;
                }
            }
        }
    }

    /// <summary>
    /// The deals this seat would search for a decision now: four sets per sample, the cards each other
    /// seat still holds (this seat's own set empty). Valid until the seat's next decision.
    /// </summary>
    public ReadOnlySpan<ulong> Sample(SeatSight sight)
    {
        Draw(sight);
        return drawn.AsSpan(0, drawnCount * 4);
    }

    private void Keep(ReadOnlySpan<ulong> hands, int me)
    {
        for (int s = 0; s < 4; s++) drawn[drawnCount * 4 + s] = s == me ? 0 : hands[s];
        drawnCount++;
    }
}
