using System.Diagnostics;
using System.Runtime.CompilerServices;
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
    public const int DefaultSamples = 300;
    /// <summary>Share of random legal cards in the opponents' model.</summary>
    public const double ModelNoise = 0.2;
    /// <summary>A match won or lost is worth this many points beyond the hand's score.</summary>
    public const int MatchBonus = 20;

    /// <summary>Two choices share at least this many times the play-outs of one choice in every sample.</summary>
    public const int PairBudget = 3;
    /// <summary>Deals drawn for a card at most, per sample asked for.</summary>
    public const int MaxDeals = 4;

    /// <summary>Samples searched exactly (each costs far more than a play-out).</summary>
    public const int ExactSamples = 40;

    private readonly int samples;
    private readonly int exactFrom;
    private readonly DoubleDummy solver = new();
    private readonly DealSampler sampler = new();
    private FastRandom rng;
    private readonly ulong[] drawn;
    private readonly ulong[] dealSeeds;
    private int drawnCount;
    private readonly byte[] tricksByTrump;
    private readonly ulong[] candidates;
    private readonly double[] candidateFits;
    private readonly double[] values = new double[14];
    private readonly double[] worth = new double[2 * 14 * 14];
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
        drawn = new ulong[samples * MaxDeals * 4];
        dealSeeds = new ulong[samples * MaxDeals];
        tricksByTrump = new byte[samples * 4];
        candidateFits = new double[samples * MaxDeals * 8];
        candidates = new ulong[candidateFits.Length * 4];
    }

    public override string Name => "expert";

    /// <summary>Starts the generator afresh, so that a decision depends only on this seed and what the seat sees.</summary>
    public void Reseed(ulong seed) => rng = new FastRandom(seed);

    public int Samples => samples;

    /// <summary>Play-outs run (and the cards they played) and deals drawn so far, and the stopwatch ticks spent on each, for the bench.</summary>
    public long playOuts, playOutCards, dealsDrawn, playOutTicks, drawTicks;

    public override int Card(SeatSight sight)
    {
        ulong legal = sight.state.Legal();
        if ((legal & (legal - 1)) == 0) return Lowest(legal);
        int n = Choices(in sight.state, legal);
        if (n == 1) return choices[0];
        int me = sight.seat, team = me & 1;
        var template = Template(sight);
        var values = this.values.AsSpan(0, n);
        values.Clear();
        int left = Count(sight.state.hands[me]) * 4 - sight.state.count;
        if (left <= exactFrom)
        {
            Draw(sight);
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
                    values[j] += Worth(sight, ns, 13 - ns);
                }
            }
            return choices[Best(values)];
        }
        return choices[Halving(sight, template, n)];
    }

    /// <summary>
    /// Successive halving over the choices: each round plays the choices still in on new deals, every
    /// round the same share of the play-outs, and keeps the better half by their sums over the same deals
    /// (one play-out seed a deal, so the choices meet the same luck), until one is left. Close choices
    /// thus get several times the deals of poor ones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Halving(SeatSight sight, in PlayState template, int n)
    {
        int me = sight.seat, team = me & 1;
        int rounds = 0;
        while ((1 << rounds) < n) rounds++;
        long budget = Math.Max((long)samples * n, (long)PairBudget * samples * 2);
        // The deals the rounds will reach, at most MaxDeals a sample.
        int reach = 0;
        for (int r = 0, left = n; r < rounds; r++, left = (left + 1) / 2)
            reach = (int)Math.Min((long)samples * MaxDeals, reach + Math.Max(1, budget / rounds / left));
        Draw(sight, reach);
        long began = Stopwatch.GetTimestamp();
        for (int i = 0; i < drawnCount; i++) dealSeeds[i] = rng.NextULong();
        // A play-out ends with all 13 tricks played, so its worth is north-south's tricks looked up.
        Span<double> worthByTricks = stackalloc double[14];
        for (int ns = 0; ns <= 13; ns++) worthByTricks[ns] = Worth(sight, ns, 13 - ns);
        Span<int> alive = stackalloc int[n];
        for (int j = 0; j < n; j++) alive[j] = j;
        int count = n, from = 0;
        var values = this.values;
        for (int j = 0; j < n; j++) values[j] = 0;
        for (int r = 0; r < rounds && count > 1; r++)
        {
            int to = (int)Math.Min(drawnCount, from + Math.Max(1, budget / rounds / count));
            for (int i = from; i < to; i++)
            {
                var start = template;
                for (int s = 0; s < 4; s++)
                    if (s != me) start.hands[s] = drawn[i * 4 + s];
                for (int k = 0; k < count; k++)
                {
                    int j = alive[k];
                    var st = start;
                    st.Play(choices[j]);
                    var rr = new FastRandom(dealSeeds[i]);
                    Rollout.PlayOut(ref st, team, ModelNoise, ref rr);
                    playOuts++;
                    values[j] += worthByTricks[st.tricksNS];
                }
            }
            playOutCards += (long)(to - from) * count * (51 - Count(template.played));
            from = to;
            // The better half, ties to the earlier choice (insertion sort keeps the order of equals).
            for (int a = 1; a < count; a++)
            {
                int j = alive[a], b = a - 1;
                while (b >= 0 && values[alive[b]] < values[j])
                {
                    alive[b + 1] = alive[b];
                    b--;
                }
                alive[b + 1] = j;
            }
            count = r == rounds - 1 ? 1 : (count + 1) / 2;
        }
        playOutTicks += Stopwatch.GetTimestamp() - began;
        return alive[0];
    }

    /// <summary>The seat's state with hand order by card number, so that the rules pick by bit arithmetic.</summary>
    public static PlayState Template(SeatSight sight)
    {
        var template = sight.state;
        for (int c = 0; c < 52; c++) template.order[c] = (byte)c;
        template.natural = true;
        template.rankOrdered = 0;
        return template;
    }

    /// <summary>What a hand played to these tricks is worth to the seat's side, the match score included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Worth(SeatSight sight, int tricksNS, int tricksEW) =>
        Rollout.Value(sight.seat & 1, sight.declarer, sight.contract, tricksNS, tricksEW, sight.ourScore, sight.theirScore, MatchBonus);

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

    /// <summary>
    /// Passing, and every bid from the least allowed up to 13, each followed in every sample by the rest
    /// of the auction; the call worth most. A bid above the least can shut out a bid of the other side.
    /// </summary>
    public override int Call(SeatSight sight) => WeighCalls(sight, default);

    /// <summary>
    /// The expert's call, and when <paramref name="every"/> is given (14 long) each call's worth: [0]
    /// passing, [v] bidding v, from the least allowed. A level the expert leaves out (worth no more than
    /// passing even where it stands) is weighed there too, but never chosen.
    /// </summary>
    public int WeighCalls(SeatSight sight, Span<double> every)
    {
        Draw(sight);
        int me = sight.seat, team = me & 1;
        RollTrumps(sight);
        PrepareWorth(sight);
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
                for (int i = 0; i < drawnCount; i++) sum += DeclareValue(team, me, v, tricksByTrump[i * 4 + t]);
                if (sum > declare[v])
                {
                    declare[v] = sum;
                    bestTrump[v] = t;
                }
            }
            declare[v] /= drawnCount;
        }
        double pass = 0;
        for (int i = 0; i < drawnCount; i++) pass += Continue(sight, i, 0, declare, bestTrump, double.MaxValue);
        pass /= drawnCount;
        if (!every.IsEmpty) every[0] = pass;
        int best = 0;
        double bestValue = pass;
        for (int v = minimum; v <= 13; v++)
        {
            // A level worth no more than passing even when it stands is never better than passing.
            bool leftOut = declare[v] <= pass;
            if (leftOut && every.IsEmpty) continue;
            double bid = 0;
            for (int i = 0; i < drawnCount; i++) bid += Continue(sight, i, v, declare, bestTrump, pass);
            bid /= drawnCount;
            if (!every.IsEmpty) every[v] = bid;
            if (!leftOut && bid > bestValue)
            {
                bestValue = bid;
                best = v;
            }
        }
        return best;
    }

    public override int Trump(SeatSight sight) => WeighTrumps(sight, default);

    /// <summary>The expert's trump suit, and when <paramref name="every"/> is given (4 long) each suit's mean worth.</summary>
    public int WeighTrumps(SeatSight sight, Span<double> every)
    {
        Draw(sight);
        RollTrumps(sight);
        PrepareWorth(sight);
        int team = sight.seat & 1, best = 0;
        double bestValue = double.MinValue;
        for (int t = 0; t < 4; t++)
        {
            double sum = 0;
            for (int i = 0; i < drawnCount; i++) sum += DeclareValue(team, sight.seat, sight.contract, tricksByTrump[i * 4 + t]);
            if (!every.IsEmpty) every[t] = sum / drawnCount;
            if (sum > bestValue)
            {
                bestValue = sum;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// Worth of each contract to this seat's side, by who declares and the side's tricks in a play-out:
    /// not the play-out's tricks themselves but what the expert's side takes in play when its play-out
    /// takes that many (<see cref="ContractPlay"/>), the match score as it stands.
    /// </summary>
    private void PrepareWorth(SeatSight sight)
    {
        int me = sight.seat, team = me & 1;
        for (int ours = 0; ours < 2; ours++)
        {
            int declarer = ours == 1 ? me : (me + 1) & 3;
            for (int contract = 7; contract <= 13; contract++)
                for (int r = 0; r <= 13; r++)
                {
                    double sum = 0;
                    var shifts = ContractPlay.Shifts(ours == 1, r);
                    for (int d = 0; d < shifts.Length; d++)
                    {
                        if (shifts[d] == 0) continue;
                        int tricks = Math.Clamp(r + d - ContractPlay.MostShift, 0, 13);
                        int ns = team == 0 ? tricks : 13 - tricks;
                        sum += shifts[d] * Rollout.Value(team, declarer, contract, ns, 13 - ns, sight.ourScore, sight.theirScore, MatchBonus);
                    }
                    worth[(ours * 14 + contract) * 14 + r] = sum;
                }
        }
    }

    private double DeclareValue(int team, int declarer, int contract, int ourTricks) =>
        worth[(((declarer & 1) == team ? 1 : 0) * 14 + contract) * 14 + ourTricks];

    /// <summary>Each sample played out once under each trump suit, led by the hand's first caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RollTrumps(SeatSight sight)
    {
        int me = sight.seat, team = me & 1;
        long began = Stopwatch.GetTimestamp();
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
        playOutCards += 52L * 4 * drawnCount;
        playOutTicks += Stopwatch.GetTimestamp() - began;
    }

    /// <summary>The side's play-out tricks in each sample under each trump suit (samples × 4), from the last call or trumps weighed.</summary>
    public ReadOnlySpan<byte> TrumpTricks => tricksByTrump.AsSpan(0, drawnCount * 4);

    /// <summary>A seat's 13 cards as dealt in a sample: the cards drawn for it and those it has played.</summary>
    private ulong Holding(SeatSight sight, int sample, int seat) => seat == sight.seat ? sight.dealt : drawn[sample * 4 + seat] | playedBy[seat];

    /// <summary>
    /// The rest of the auction in sample <paramref name="sample"/> after this seat calls
    /// <paramref name="call"/>: the opponents, and a partner known to play the standard rules, call by
    /// the standard estimate, any other partner as this seat would; this seat raises while declaring is
    /// worth more than <paramref name="passValue"/>; the result scored with the sample's play-outs.
    /// </summary>
    private double Continue(SeatSight sight, int sample, int call, ReadOnlySpan<double> declare, ReadOnlySpan<int> bestTrump, double passValue)
    {
        int me = sight.seat, team = me & 1, partner = me ^ 2;
        bool modelPartner = (sight.standardSeats & (1 << partner)) == 0;
        var auction = sight.auction;
        auction.Call(call);
        while (auction.status == Auction.Open)
        {
            int seat = auction.current, minimum = auction.Minimum;
            int value;
            if (seat == me) value = declare[minimum] > passValue ? minimum : 0;
            else if (seat == partner && modelPartner)
            {
                // A partner that calls as this seat does: the least bid while our side makes it, as it
                // would find in its own deals; it names its longest suit.
                int tricks = tricksByTrump[sample * 4 + StandardRules.TrumpSuit(Holding(sight, sample, seat))];
                value = tricks >= minimum ? minimum : 0;
            }
            else value = StandardRules.Call(StandardRules.Estimate(Holding(sight, sample, seat)), minimum);
            auction.Call(value);
        }
        if (auction.status == Auction.ThrownIn) return 0;
        int declarer = auction.winner, contract = auction.contract;
        int trump = declarer == me ? bestTrump[contract] : StandardRules.TrumpSuit(Holding(sight, sample, declarer));
        return DeclareValue(team, declarer, contract, tricksByTrump[sample * 4 + trump]);
    }

    /// <summary>
    /// Samples of the unseen cards into <see cref="drawn"/>. Deals consistent with the play are drawn
    /// and kept as often as they fit the calls; when too few are kept within a bounded number of draws,
    /// the rest are picked from the draws in proportion to their fit, and when none fits at all, the
    /// play alone decides. A deal that fits the play always exists (the true one), and the sampler finds
    /// one however tight the voids.
    /// </summary>
    private void Draw(SeatSight sight) => Draw(sight, samples);

    private void Draw(SeatSight sight, int samples)
    {
        long began = Stopwatch.GetTimestamp();
        DrawDeals(sight, samples);
        drawTicks += Stopwatch.GetTimestamp() - began;
    }

    private void DrawDeals(SeatSight sight, int samples)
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
        int most = samples * 8;
        while (drawnCount < samples && made < most)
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
        if (drawnCount == 0) throw new InvalidOperationException("No deal fits the cards seen");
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
