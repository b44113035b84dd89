using Tarneeb.Cards;
using Tarneeb.Players.Expert;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.History;

/// <summary>
/// Grades the calls, trumps and cards of the user's partnership in one hand, each from what its seat
/// could see at that moment (its own cards, the calls and cards before it, the scores): the expert's
/// coach weighs every choice the seat had in its deals, and a grade is what the choice made cost
/// against the best one. Cards and trumps are weighed by the tricks the side takes, calls by the
/// points the hand scores. Works on a record of its own, on any thread; the same record grades alike.
/// </summary>
public static class HandGrader
{
    /// <summary>Deals per decision: a grade is worth waiting a little for.</summary>
    public const int SAMPLES = 200;

    /// <summary>A card that cost this many tricks or more is marked in the review.</summary>
    public const double COSTLY = 0.5;

    /// <summary>Costs under this many tricks are within the deals' noise and count as none.</summary>
    public const double NOISE = 0.2;

    public static readonly PlayerPosition[] Seats = [PlayerPosition.SOUTH, PlayerPosition.NORTH];

    /// <summary>How many decisions <see cref="GradeHand"/> weighs for this record.</summary>
    public static int Decisions(HandRecord h)
    {
        int n = h.calls.Count(c => Seats.Contains(c.seat));
        if (h.contract is { } c && h.trump != null && Seats.Contains(c.seat)) n++;
        return n + h.tricks.Sum(t => t.plays.Count(p => Seats.Contains(p.seat)));
    }

    /// <summary>Every grade of the hand in play order; <paramref name="done"/> hears each decision weighed.</summary>
    public static List<HandGrade> GradeHand(HandRecord h, int samples = SAMPLES, Action? done = null)
    {
        var grades = new List<HandGrade>();
        var coach = new Coach(samples);
        var (us, them) = ScoresBefore(h);
        int decision = 0;
        for (int i = 0; i < h.calls.Count; i++)
        {
            var call = h.calls[i];
            if (!Seats.Contains(call.seat)) continue;
            var sight = Sight(h, call.seat, i, 0, false, us, them);
            var advice = coach.Call(sight, Seed(h, decision++));
            if (advice.of(call.value) is { } chosen)
                grades.Add(new HandGrade(call.seat, GradeKind.Call, 0, call.value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    advice.best.choice.ToString(System.Globalization.CultureInfo.InvariantCulture), Kept(advice.best.value - chosen.value)));
            done?.Invoke();
        }
        if (h.contract is { } contract && h.trump != null && Seats.Contains(contract.seat))
        {
            var sight = Sight(h, contract.seat, h.calls.Count, 0, false, us, them);
            var advice = coach.Trumps(sight, Seed(h, decision++));
            var chosen = advice.of(SuitIndex(h.trump))!.Value;
            var most = advice.choices.MaxBy(f => f.tricks);
            grades.Add(new HandGrade(contract.seat, GradeKind.Trumps, 0, h.trump, SuitName(most.choice), Kept(most.tricks - chosen.tricks)));
            done?.Invoke();
        }
        int before = 0;
        for (int t = 0; t < h.tricks.Count; t++)
            foreach (var play in h.tricks[t].plays)
            {
                if (Seats.Contains(play.seat))
                {
                    var sight = Sight(h, play.seat, h.calls.Count, before, true, us, them);
                    var advice = coach.Card(sight, Seed(h, decision++));
                    int card = IndexOf(play.card);
                    var most = advice.choices.MaxBy(f => f.tricks);
                    double cost = Equivalent(sight, card, most.choice) ? 0 : most.tricks - advice.of(card)!.Value.tricks;
                    grades.Add(new HandGrade(play.seat, GradeKind.Card, t + 1, play.card, Id(most.choice), Kept(cost)));
                    done?.Invoke();
                }
                before++;
            }
        return grades;
    }

    /// <summary>A cost as the history keeps it: never below nothing, to a thousandth.</summary>
    private static double Kept(double cost) => Math.Round(Math.Max(0, cost), 3);

    /// <summary>The tricks a seat gave away in the hand: its card and trump costs beyond the noise.</summary>
    public static double GaveAway(IEnumerable<HandGrade> grades, PlayerPosition seat) =>
        grades.Where(g => g.seat == seat && g.kind != GradeKind.Call && g.cost >= NOISE).Sum(g => g.cost);

    /// <summary>
    /// Two cards of one suit with nothing between them but the seat's own cards and cards of finished
    /// tricks win and lose the same tricks: playing either is the same choice. A card of the trick in
    /// progress between them still parts them.
    /// </summary>
    internal static bool Equivalent(SeatSight sight, int a, int b)
    {
        if (a == b) return true;
        if (SuitOf(a) != SuitOf(b)) return false;
        ulong gone = sight.state.played;
        for (int i = 0; i < sight.state.count; i++) gone &= ~Bit(sight.state.trick[i]);
        int low = Math.Min(a, b), high = Math.Max(a, b);
        ulong between = (Bit(high) - 1) & ~(Bit(low + 1) - 1);
        return (between & ~(sight.Hand | gone)) == 0;
    }

    private static (int us, int them) ScoresBefore(HandRecord h) =>
        h.result is { } r ? (r.team1Total - r.team1Score, r.team2Total - r.team2Score) : (0, 0);

    private static ulong Seed(HandRecord h, int decision) =>
        (ulong)(h.deal ?? h.number) * 0x9E3779B97F4A7C15UL ^ (ulong)(decision + 1) * 0xBF58476D1CE4E5B9UL;

    internal static int IndexOf(string id) => Make(SuitIndex(id[..1]), RankIndex(id[1..]));

    private static int RankIndex(string rank) => rank switch
    {
        "J" => 9,
        "Q" => 10,
        "K" => 11,
        "A" => 12,
        _ => int.Parse(rank, System.Globalization.CultureInfo.InvariantCulture) - 2,
    };

    /// <summary>
    /// What <paramref name="seat"/> could see with <paramref name="calls"/> calls made and
    /// <paramref name="plays"/> cards played: its own cards, those calls and cards, trumps and the
    /// contract once the bidding is over, trumps when <paramref name="trumpsNamed"/>, the match scores before the hand.
    /// </summary>
    public static SeatSight Sight(HandRecord h, PlayerPosition seat, int calls, int plays, bool trumpsNamed, int us, int them)
    {
        int me = Seat(seat), starter = Seat(h.firstCaller);
        var sight = new SeatSight { seat = me, starter = starter, dealt = 0, ourScore = us, theirScore = them };
        foreach (var id in h.hands[seat]) sight.dealt |= Bit(IndexOf(id));
        var auction = Auction.Begin(starter);
        for (int i = 0; i < calls; i++)
        {
            var call = h.calls[i];
            sight.calls.Add(Seat(call.seat) * 16 + call.value);
            auction.current = Seat(call.seat);
            auction.Call(call.value);
        }
        auction.current = me;
        sight.auction = auction;
        bool named = calls == h.calls.Count && h.contract != null && h.trump != null;
        if (named)
        {
            sight.declarer = Seat(h.contract!.seat);
            sight.contract = h.contract.value;
        }
        int trump = named && trumpsNamed ? SuitIndex(h.trump!) : -1;
        var state = PlayState.Start(0, 0, 0, 0, trump, starter);
        state.hands[me] = sight.dealt;
        foreach (var play in h.tricks.SelectMany(t => t.plays).Take(plays))
        {
            int card = IndexOf(play.card), who = Seat(play.seat);
            state.turn = who;
            state.Play(card);
            sight.played.Add(card);
            sight.playedBy[who] |= Bit(card);
        }
        state.hands[me] = sight.dealt & ~sight.playedBy[me];
        if (trump >= 0 && !state.Over) state.turn = me;
        sight.state = state;
        return sight;
    }
}
