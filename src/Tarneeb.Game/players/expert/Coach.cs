using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The expert's figures for every choice a seat has, so that a choice can be explained or graded. Calls
/// and trumps are the expert's own weighing (<see cref="ExpertSeat.WeighCalls"/>,
/// <see cref="ExpertSeat.WeighTrumps"/>), so the best of them is what the expert calls on the same seed.
/// Cards, which the expert weighs by halving, are each played out in every one of its deals
/// (<see cref="ExpertSeat.Sample"/>) by its model of the players, worth as it counts it
/// (<see cref="ExpertSeat.Worth"/>), with the side's tricks and how often it wins the trick in progress.
/// Reads only a <see cref="SeatSight"/>; safe on any thread, one call at a time per coach.
/// </summary>
public sealed class Coach(int samples)
{
    /// <summary>Deals per decision for the explained hint: the count it was tuned with, not the expert's default.</summary>
    public const int HintSamples = 100;

    private readonly ExpertSeat seat = new(0, samples);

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
        seat.Reseed(seed);
        var deals = seat.Sample(sight);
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
        var template = ExpertSeat.Template(sight);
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
                Rollout.PlayTo(ref st, start.tricks + 1, team, ExpertSeat.ModelNoise, ref r);
                if ((st.winSeat & 1) == team) side[j]++;
                if (st.winSeat == me && st.winCard == cards[j]) own[j]++;
                Rollout.PlayOut(ref st, team, ExpertSeat.ModelNoise, ref r);
                tricks[j] += st.TricksOf(team);
                value[j] += ExpertSeat.Worth(sight, st.tricksNS, st.tricksEW);
            }
        }
        var figures = new Figures[count];
        for (int j = 0; j < count; j++)
            figures[j] = new Figures(cards[j], value[j] / n, tricks[j] / n, (double)side[j] / n, (double)own[j] / n);
        return Ranked(figures, n, -1);
    }

    /// <summary>The four trump suits for the winner of the bidding, weighed at its contract as the expert weighs them.</summary>
    public Advice Trumps(SeatSight sight, ulong seed)
    {
        seat.Reseed(seed);
        Span<double> worth = stackalloc double[4];
        int chosen = seat.WeighTrumps(sight, worth);
        var tricks = seat.TrumpTricks;
        int n = tricks.Length / 4;
        var figures = new Figures[4];
        for (int t = 0; t < 4; t++)
        {
            double taken = 0;
            for (int i = 0; i < n; i++) taken += tricks[i * 4 + t];
            figures[t] = new Figures(t, worth[t], taken / n, 0, 0);
        }
        return Ranked(figures, n, chosen);
    }

    /// <summary>
    /// A pass and every bid allowed now, as the expert weighs them (each followed by the rest of the
    /// auction in every deal). <see cref="Figures.tricks"/> is the side's tricks under the best trumps
    /// for this seat (the same for every call).
    /// </summary>
    public Advice Call(SeatSight sight, ulong seed)
    {
        seat.Reseed(seed);
        Span<double> worth = stackalloc double[14];
        int chosen = seat.WeighCalls(sight, worth);
        var tricks = seat.TrumpTricks;
        int n = tricks.Length / 4;
        double most = 0;
        for (int i = 0; i < n; i++)
        {
            int best = 0;
            for (int t = 0; t < 4; t++) best = Math.Max(best, tricks[i * 4 + t]);
            most += best;
        }
        most /= n;
        int minimum = sight.auction.Minimum;
        var figures = new Figures[15 - minimum];
        figures[0] = new Figures(0, worth[0], most, 0, 0);
        for (int v = minimum; v <= 13; v++) figures[v - minimum + 1] = new Figures(v, worth[v], most, 0, 0);
        return Ranked(figures, n, chosen);
    }

    // The expert's choice first, when given (it never takes a bid it leaves out, whatever its worth);
    // the rest best first, among equal worth the earlier choice, as the expert takes it.
    private static Advice Ranked(Figures[] figures, int deals, int chosen)
    {
        var order = figures.Select((f, i) => (f, i)).OrderByDescending(p => p.f.choice == chosen).ThenByDescending(p => p.f.value)
            .ThenBy(p => p.i).Select(p => p.f).ToList();
        return new Advice(order, deals);
    }
}
