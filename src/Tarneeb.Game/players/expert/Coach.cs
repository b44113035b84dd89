using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The expert's figures for every choice a seat has, so that a choice can be explained or graded: the
/// expert's deals (<see cref="ExpertSeat.Sample"/>), each choice played out in every deal by the same
/// model of the players (<see cref="Rollout"/>), its worth as the expert counts it, the tricks the
/// seat's side takes and how often it wins the trick in progress. The best choice is the one worth most.
/// Reads only a <see cref="SeatSight"/>; safe on any thread, one call at a time per coach.
/// </summary>
public sealed class Coach(int samples = ExpertSeat.DefaultSamples)
{
    private readonly ExpertSeat sampler = new(0, samples);

    /// <summary>A choice and its figures, means over the deals.</summary>
    /// <param name="choice">A card number (0-51), a call (0 a pass, 7-13) or a trump suit (0-3).</param>
    /// <param name="value">Its worth to the seat's side, in points as the expert counts them.</param>
    /// <param name="tricks">The tricks the seat's side takes in the whole hand.</param>
    /// <param name="trickShare">For a card: the share of deals in which the seat's side wins the trick in progress.</param>
    /// <param name="ownShare">For a card: the share in which this very card wins it.</param>
    public readonly record struct Figures(int choice, double value, double tricks, double trickShare, double ownShare);

    /// <summary>Every choice's figures, best first; <see cref="deals"/> is how many deals they stand on.</summary>
    public sealed record Advice(IReadOnlyList<Figures> choices, int deals)
    {
        public Figures best => choices[0];

        /// <summary>The figures of one choice, or null when it was not among those weighed.</summary>
        public Figures? of(int choice)
        {
            foreach (var f in choices)
                if (f.choice == choice) return f;
            return null;
        }
    }

    /// <summary>Every legal card of the seat to play, weighed in the expert's deals.</summary>
    public Advice Card(SeatSight sight, ulong seed)
    {
        sampler.Reseed(seed);
        var deals = sampler.Sample(sight);
        int n = deals.Length / 4, me = sight.seat, team = me & 1;
        ulong legal = sight.state.Legal();
        int count = Count(legal);
        Span<int> cards = stackalloc int[count];
        var value = new double[count];
        var tricks = new double[count];
        var side = new int[count];
        var own = new int[count];
        int k = 0;
        for (ulong rest = legal; rest != 0; rest &= rest - 1) cards[k++] = Lowest(rest);
        var template = sight.state;
        for (int c = 0; c < 52; c++) template.order[c] = (byte)c;
        var rng = new FastRandom(seed ^ 0x9E3779B97F4A7C15UL);
        for (int i = 0; i < n; i++)
        {
            var start = template;
            for (int s = 0; s < 4; s++)
                if (s != me) start.hands[s] = deals[i * 4 + s];
            ulong rolloutSeed = rng.NextULong();
            for (int j = 0; j < count; j++)
            {
                var st = start;
                st.Play(cards[j]);
                var r = new FastRandom(rolloutSeed);
                int before = start.tricks;
                while (st.tricks == before) Step(ref st, team, ref r);
                if ((st.winSeat & 1) == team) side[j]++;
                if (st.winSeat == me && st.winCard == cards[j]) own[j]++;
                Rollout.PlayOut(ref st, team, ExpertSeat.ModelNoise, ref r);
                tricks[j] += st.TricksOf(team);
                value[j] += Rollout.Value(team, sight.declarer, sight.contract, st.tricksNS, st.tricksEW, sight.ourScore, sight.theirScore, ExpertSeat.MatchBonus);
            }
        }
        var figures = new Figures[count];
        for (int j = 0; j < count; j++)
            figures[j] = new Figures(cards[j], value[j] / n, tricks[j] / n, (double)side[j] / n, (double)own[j] / n);
        return Ranked(figures, n);
    }

    /// <summary>One card of the play-out, by the same model as <see cref="Rollout.PlayOut"/>.</summary>
    private static void Step(ref PlayState s, int team, ref FastRandom rng)
    {
        int card;
        if ((s.turn & 1) != team && rng.NextDouble() < ExpertSeat.ModelNoise)
        {
            ulong legal = s.Legal();
            card = Nth(legal, rng.Below(Count(legal)));
        }
        else if (s.count == 0) card = SpecifiedRules.Lead(ref s, SpecifiedRules.RandomSuitOrder(ref rng));
        else card = SpecifiedRules.Follow(ref s);
        s.Play(card);
    }

    /// <summary>The tricks the seat's side takes in each deal under each trump suit, declaring (samples × 4).</summary>
    private byte[] TricksByTrump(SeatSight sight, ReadOnlySpan<ulong> deals, ulong seed)
    {
        int n = deals.Length / 4, me = sight.seat, team = me & 1;
        var tricks = new byte[n * 4];
        var rng = new FastRandom(seed ^ 0xC2B2AE3D27D4EB4FUL);
        Span<ulong> held = stackalloc ulong[4];
        for (int i = 0; i < n; i++)
        {
            for (int s = 0; s < 4; s++) held[s] = s == me ? sight.dealt : deals[i * 4 + s] | sight.playedBy[s];
            ulong rolloutSeed = rng.NextULong();
            for (int t = 0; t < 4; t++)
            {
                var st = PlayState.Start(held[0], held[1], held[2], held[3], t, sight.starter);
                var r = new FastRandom(rolloutSeed);
                Rollout.PlayOut(ref st, team, ExpertSeat.ModelNoise, ref r);
                tricks[i * 4 + t] = (byte)st.TricksOf(team);
            }
        }
        return tricks;
    }

    /// <summary>The four trump suits for the winner of the bidding, weighed at its contract.</summary>
    public Advice Trumps(SeatSight sight, ulong seed)
    {
        sampler.Reseed(seed);
        var deals = sampler.Sample(sight);
        int n = deals.Length / 4, team = sight.seat & 1;
        var tricks = TricksByTrump(sight, deals, seed);
        var figures = new Figures[4];
        for (int t = 0; t < 4; t++)
        {
            double value = 0, taken = 0;
            for (int i = 0; i < n; i++)
            {
                taken += tricks[i * 4 + t];
                value += Declare(sight, team, sight.seat, sight.contract, tricks[i * 4 + t]);
            }
            figures[t] = new Figures(t, value / n, taken / n, 0, 0);
        }
        return Ranked(figures, n);
    }

    /// <summary>
    /// A pass and every bid allowed now, each followed by the rest of the auction in every deal: the
    /// others call by the standard estimate, this seat raises while declaring beats passing, and the
    /// contract is scored by the deal's play-outs. <see cref="Figures.tricks"/> is the side's tricks
    /// under the best trumps for this seat (the same for every call).
    /// </summary>
    public Advice Call(SeatSight sight, ulong seed)
    {
        sampler.Reseed(seed);
        var deals = sampler.Sample(sight);
        int n = deals.Length / 4, me = sight.seat, team = me & 1;
        var tricks = TricksByTrump(sight, deals, seed);
        int minimum = sight.auction.Minimum;
        Span<double> declare = stackalloc double[14];
        Span<int> bestTrump = stackalloc int[14];
        for (int v = minimum; v <= 13; v++)
        {
            declare[v] = double.MinValue;
            for (int t = 0; t < 4; t++)
            {
                double sum = 0;
                for (int i = 0; i < n; i++) sum += Declare(sight, team, me, v, tricks[i * 4 + t]);
                if (sum / n > declare[v])
                {
                    declare[v] = sum / n;
                    bestTrump[v] = t;
                }
            }
        }
        double own = 0;
        for (int i = 0; i < n; i++)
        {
            int most = 0;
            for (int t = 0; t < 4; t++) most = Math.Max(most, tricks[i * 4 + t]);
            own += most;
        }
        own /= n;
        var figures = new List<Figures>(8);
        double pass = 0;
        for (int i = 0; i < n; i++) pass += Continue(sight, deals, i, tricks, 0, declare, bestTrump, double.MaxValue);
        pass /= n;
        figures.Add(new Figures(0, pass, own, 0, 0));
        for (int v = minimum; v <= 13; v++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += Continue(sight, deals, i, tricks, v, declare, bestTrump, pass);
            figures.Add(new Figures(v, sum / n, own, 0, 0));
        }
        return Ranked([.. figures], n);
    }

    private double Continue(SeatSight sight, ReadOnlySpan<ulong> deals, int sample, byte[] tricks, int call, ReadOnlySpan<double> declare, ReadOnlySpan<int> bestTrump, double passValue)
    {
        int me = sight.seat, team = me & 1;
        var auction = sight.auction;
        auction.Call(call);
        while (auction.status == Auction.Open)
        {
            int seat = auction.current, minimum = auction.Minimum;
            int value = seat == me
                ? declare[minimum] > passValue ? minimum : 0
                : SpecifiedRules.Call(SpecifiedRules.Estimate(deals[sample * 4 + seat] | sight.playedBy[seat]), minimum);
            auction.Call(value);
        }
        if (auction.status == Auction.ThrownIn) return 0;
        int declarer = auction.winner, contract = auction.contract;
        int trump = declarer == me ? bestTrump[contract] : SpecifiedRules.TrumpSuit(deals[sample * 4 + declarer] | sight.playedBy[declarer]);
        return Declare(sight, team, declarer, contract, tricks[sample * 4 + trump]);
    }

    private static double Declare(SeatSight sight, int team, int declarer, int contract, int ourTricks)
    {
        int ns = team == 0 ? ourTricks : 13 - ourTricks;
        return Rollout.Value(team, declarer, contract, ns, 13 - ns, sight.ourScore, sight.theirScore, ExpertSeat.MatchBonus);
    }

    // Best first; among equal worth the earlier choice, as the expert takes it.
    private static Advice Ranked(Figures[] figures, int deals)
    {
        var order = figures.Select((f, i) => (f, i)).OrderByDescending(p => p.f.value).ThenBy(p => p.i).Select(p => p.f).ToList();
        return new Advice(order, deals);
    }
}
