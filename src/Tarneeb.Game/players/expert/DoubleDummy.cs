using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Exact play with every hand open: the most tricks a partnership can take from a position against
/// the best defence, by alpha-beta over the cards, equal cards tried once, the cheapest useful card
/// first, and a table of the positions at trick starts. A position is keyed by every holding and the
/// leader, so one table serves every deal of a hand searched in turn (the sampled deals of a decision
/// share many cards left but not who holds them). One solver per thread; its table is kept for one
/// trump suit at a time.
/// </summary>
public sealed class DoubleDummy
{
    private const int TableBits = 16;
    private const int TableMask = (1 << TableBits) - 1;
    // Per entry: the cards left and the leader, the cards of north and south, those of north and east;
    // the four holdings follow from them. A key word of 0 is an empty entry.
    private readonly ulong[] keys = new ulong[1 << TableBits];
    private readonly ulong[] keysNS = new ulong[1 << TableBits];
    private readonly ulong[] keysNE = new ulong[1 << TableBits];
    // Per entry: lower bound in the low byte, upper bound in the next, of the north-south tricks still to come.
    private readonly ushort[] bounds = new ushort[1 << TableBits];
    private int trump = -1;
    public long nodes;

    /// <summary>The tricks <paramref name="team"/> ends the hand with, both sides playing their best from <paramref name="s"/>.</summary>
    public int Solve(in PlayState s, int team)
    {
        if (s.trump != trump)
        {
            Array.Clear(keys);
            trump = s.trump;
        }
        var start = s;
        int ns = Search(ref start, 0, 14);
        return team == 0 ? ns : s.tricksNS + s.tricksEW + (13 - s.tricks) - ns;
    }

    /// <summary>North-south's final tricks, within the window (alpha, beta).</summary>
    private int Search(ref PlayState s, int alpha, int beta)
    {
        nodes++;
        if (s.Over) return s.tricksNS;
        int left = 13 - s.tricks;
        if (s.tricksNS >= beta) return s.tricksNS;
        if (s.tricksNS + left <= alpha) return s.tricksNS + left;

        int slot = 0;
        ulong key = 0, keyNS = 0, keyNE = 0;
        bool found = false;
        if (s.count == 0)
        {
            key = (s.hands[0] | s.hands[1] | s.hands[2] | s.hands[3]) | (ulong)(s.turn + 1) << 60;
            keyNS = s.hands[0] | s.hands[2];
            keyNE = s.hands[0] | s.hands[1];
            ulong mix = (key * 0x9E3779B97F4A7C15UL) ^ (keyNS * 0xC2B2AE3D27D4EB4FUL) ^ (keyNE * 0x165667B19E3779F9UL);
            slot = (int)(mix >> (64 - TableBits)) & TableMask;
            found = keys[slot] == key && keysNS[slot] == keyNS && keysNE[slot] == keyNE;
            if (found)
            {
                int lower = s.tricksNS + (bounds[slot] & 0xFF), upper = s.tricksNS + (bounds[slot] >> 8);
                if (lower >= beta) return lower;
                if (upper <= alpha) return upper;
                if (lower == upper) return lower;
                alpha = Math.Max(alpha, lower - 1);
                beta = Math.Min(beta, upper + 1);
            }
        }

        bool maximizing = (s.turn & 1) == 0;
        int alphaStart = alpha, betaStart = beta;
        Span<int> moves = stackalloc int[13];
        int n = Moves(in s, moves);
        int best = maximizing ? -1 : 99;
        for (int i = 0; i < n; i++)
        {
            var child = s;
            child.Play(moves[i]);
            int v = Search(ref child, alpha, beta);
            if (maximizing)
            {
                if (v > best) best = v;
                if (best > alpha) alpha = best;
            }
            else
            {
                if (v < best) best = v;
                if (best < beta) beta = best;
            }
            if (alpha >= beta) break;
        }

        if (s.count == 0)
        {
            int future = best - s.tricksNS;
            int lower = 0, upper = left;
            // The search below may have written another position here.
            if (keys[slot] == key && keysNS[slot] == keyNS && keysNE[slot] == keyNE)
            {
                lower = bounds[slot] & 0xFF;
                upper = bounds[slot] >> 8;
            }
            if (best <= alphaStart) upper = Math.Min(upper, future);
            else if (best >= betaStart) lower = Math.Max(lower, future);
            else lower = upper = future;
            keys[slot] = key;
            keysNS[slot] = keyNS;
            keysNE[slot] = keyNE;
            bounds[slot] = (ushort)(lower | upper << 8);
        }
        return best;
    }

    /// <summary>
    /// The moves worth trying, one of each run of equal cards (cards with only cards of finished tricks
    /// between them): on a lead the higher cards first; following, a winning card before the rest,
    /// each group cheapest first.
    /// </summary>
    private static int Moves(in PlayState s, Span<int> moves)
    {
        ulong legal = s.Legal();
        ulong live = s.hands[0] | s.hands[1] | s.hands[2] | s.hands[3];
        for (int i = 0; i < s.count; i++) live |= Bit(s.trick[i]);
        Span<int> runs = stackalloc int[13];
        int r = 0, previous = -1;
        for (ulong rest = legal; rest != 0; rest &= rest - 1)
        {
            int c = Lowest(rest);
            if (previous >= 0 && SuitOf(previous) == SuitOf(c))
            {
                ulong between = (Bit(c) - 1) & ~(Bit(previous + 1) - 1);
                if ((between & live & ~s.hands[s.turn]) == 0)
                {
                    previous = c;
                    continue;
                }
            }
            runs[r++] = c;
            previous = c;
        }
        if (s.count == 0)
        {
            for (int i = 0; i < r; i++) moves[i] = runs[r - 1 - i];
            return r;
        }
        int n = 0;
        bool partnerWinning = (s.winSeat & 1) == (s.turn & 1);
        int winSuit = SuitOf(s.winCard);
        if (!partnerWinning)
            for (int i = 0; i < r; i++)
                if (Beats(runs[i], s.winCard, winSuit, s.trump)) moves[n++] = runs[i];
        for (int i = 0; i < r; i++)
            if (partnerWinning || !Beats(runs[i], s.winCard, winSuit, s.trump)) moves[n++] = runs[i];
        return n;
    }

    private static bool Beats(int card, int winning, int winSuit, int trump)
    {
        int suit = SuitOf(card);
        return suit == winSuit ? card > winning : suit == trump;
    }
}
