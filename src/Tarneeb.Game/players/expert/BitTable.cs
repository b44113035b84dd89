using System.Diagnostics;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Whole matches to 41 on the bit rules, with one strategy per seat. The deal of hand k depends only
/// on the deal seed and k, so the same deals can be played again with the partnerships swapped. Every
/// call, trump and card is checked: an illegal one is a fault of the strategy and stops the match.
/// </summary>
public sealed class BitTable
{
    private readonly BitSeat[] seats;
    private readonly SeatSight[] sights = new SeatSight[4];
    /// <summary>Decision times in stopwatch ticks, per seat: calls (trumps included) and cards.</summary>
    public readonly List<long>[] callTicks = new List<long>[4], cardTicks = new List<long>[4];

    public BitTable(BitSeat[] seats)
    {
        if (seats.Length != 4) throw new ArgumentException("Four seats", nameof(seats));
        this.seats = seats;
        for (int s = 0; s < 4; s++)
        {
            sights[s] = new SeatSight { seat = s, standardSeats = StandardMask(seats) };
            callTicks[s] = new List<long>();
            cardTicks[s] = new List<long>();
        }
    }

    private static int StandardMask(BitSeat[] seats)
    {
        int mask = 0;
        for (int s = 0; s < 4; s++)
            if (seats[s].Standard) mask |= 1 << s;
        return mask;
    }

    /// <summary>The 52 cards of hand <paramref name="hand"/> of a deal seed, as dealt: seat s gets positions 13s to 13s + 12.</summary>
    public static void Deal(ulong dealSeed, int hand, Span<int> deck)
    {
        var rng = new FastRandom(FastRandom.Mix(dealSeed, (ulong)hand));
        for (int c = 0; c < 52; c++) deck[c] = c;
        for (int m = 52; m > 1; m--)
        {
            int k = rng.Below(m);
            (deck[k], deck[m - 1]) = (deck[m - 1], deck[k]);
        }
    }

    /// <summary>The seat that calls first in the first hand of a match of this deal seed.</summary>
    public static int FirstStarter(ulong dealSeed) => new FastRandom(FastRandom.Mix(dealSeed, ulong.MaxValue)).Below(4);

    public MatchRecord PlayMatch(ulong dealSeed)
    {
        var match = new MatchRecord();
        int starter = FirstStarter(dealSeed);
        Span<int> deck = stackalloc int[52];
        for (int k = 1; ; k++)
        {
            Deal(dealSeed, k, deck);
            var record = PlayHand(deck, starter, match.scoreNS, match.scoreEW);
            match.hands.Add(record);
            starter = (starter + 1) & 3;
            if (record.thrownIn) continue;
            match.scoreNS += record.scoreNS;
            match.scoreEW += record.scoreEW;
            if (Math.Max(match.scoreNS, match.scoreEW) > 40)
            {
                match.winnerTeam = match.scoreNS > match.scoreEW ? 0 : 1;
                return match;
            }
            if (k > 1000) throw new InvalidOperationException("A match of more than 1000 hands");
        }
    }

    private HandRecord PlayHand(ReadOnlySpan<int> deck, int starter, int scoreNS, int scoreEW)
    {
        var state = PlayState.Start(0, 0, 0, 0, -1, starter);
        for (int i = 0; i < 52; i++)
        {
            state.hands[i / 13] |= Bit(deck[i]);
            state.order[deck[i]] = (byte)(i % 13);
        }
        var auction = Auction.Begin(starter);
        for (int s = 0; s < 4; s++)
        {
            var sight = sights[s];
            sight.dealt = state.hands[s];
            sight.starter = starter;
            sight.calls.Clear();
            sight.played.Clear();
            Array.Clear(sight.playedBy);
            sight.declarer = -1;
            sight.contract = 0;
            sight.ourScore = (s & 1) == 0 ? scoreNS : scoreEW;
            sight.theirScore = (s & 1) == 0 ? scoreEW : scoreNS;
        }

        while (auction.status == Auction.Open)
        {
            int seat = auction.current;
            var sight = Show(seat, in state, in auction);
            long start = Stopwatch.GetTimestamp();
            int value = seats[seat].Call(sight);
            callTicks[seat].Add(Stopwatch.GetTimestamp() - start);
            if (value != 0 && (value < auction.Minimum || value > 13))
                throw new InvalidOperationException($"{seats[seat].Name} at seat {seat} called {value} with {auction.Minimum} the least bid");
            auction.Call(value);
            foreach (var each in sights) each.calls.Add(seat * 16 + value);
        }
        if (auction.status == Auction.ThrownIn) return new HandRecord(true, -1, 0, -1, 0, 0, 0, 0);

        int declarer = auction.winner;
        foreach (var each in sights)
        {
            each.declarer = declarer;
            each.contract = auction.contract;
        }
        long trumpStart = Stopwatch.GetTimestamp();
        int trump = seats[declarer].Trump(Show(declarer, in state, in auction));
        callTicks[declarer].Add(Stopwatch.GetTimestamp() - trumpStart);
        if (trump is < 0 or > 3) throw new InvalidOperationException($"{seats[declarer].Name} named trump suit {trump}");
        state.trump = trump;

        while (!state.Over)
        {
            int seat = state.turn;
            var sight = Show(seat, in state, in auction);
            long start = Stopwatch.GetTimestamp();
            int card = seats[seat].Card(sight);
            cardTicks[seat].Add(Stopwatch.GetTimestamp() - start);
            if (card is < 0 or > 51 || (state.Legal() & Bit(card)) == 0)
                throw new InvalidOperationException($"{seats[seat].Name} at seat {seat} played {(card is >= 0 and < 52 ? Id(card) : card.ToString())}, not a legal card");
            // The standard discard may have sorted the seat's own hand; that order is the seat's.
            state.order = sight.state.order;
            state.Play(card);
            foreach (var each in sights)
            {
                each.played.Add(card);
                each.playedBy[seat] |= Bit(card);
            }
        }
        var (ns, ew) = PlayState.Score(declarer, auction.contract, state.tricksNS, state.tricksEW);
        return new HandRecord(false, declarer, auction.contract, trump, state.tricksNS, state.tricksEW, ns, ew);
    }

    private SeatSight Show(int seat, in PlayState state, in Auction auction)
    {
        var sight = sights[seat];
        sight.state = state;
        for (int s = 0; s < 4; s++)
            if (s != seat) sight.state.hands[s] = 0;
        sight.auction = auction;
        return sight;
    }
}
