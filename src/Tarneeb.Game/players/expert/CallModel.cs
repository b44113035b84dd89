using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// How well a sampled deal fits the calls made: a seat known to play by the standard rules must have
/// made exactly its calls and trump choice with those cards; for any other seat, each call or trump
/// choice the standard estimate would not have made with those cards makes the deal less likely.
/// </summary>
public static class CallModel
{
    /// <summary>How much less likely a deal is for each call of a seat of unknown habits that the standard estimate would not make.</summary>
    private const double UnknownMiss = 0.1;

    /// <summary>The chance (0 to 1) to keep a deal whose seats were dealt <paramref name="dealt"/>, seen from <paramref name="sight"/>'s seat.</summary>
    public static double Fit(SeatSight sight, ReadOnlySpan<ulong> dealt)
    {
        double fit = 1;
        int high = 0;
        Span<int> estimates = stackalloc int[4];
        for (int s = 0; s < 4; s++) estimates[s] = -1;
        foreach (int call in sight.calls)
        {
            int seat = call >> 4, value = call & 15;
            int minimum = Math.Max(6, high) + 1;
            if (value != 0) high = value;
            if (seat == sight.seat) continue;
            if (estimates[seat] < 0) estimates[seat] = StandardRules.Estimate(dealt[seat]);
            int estimate = estimates[seat];
            if (StandardRules.Call(estimate, minimum) == value) continue;
            if ((sight.standardSeats & (1 << seat)) != 0) return 0;
            fit *= UnknownMiss;
        }
        int declarer = sight.declarer;
        if (declarer >= 0 && declarer != sight.seat && sight.state.trump >= 0)
        {
            ulong hand = dealt[declarer];
            int named = sight.state.trump;
            if ((sight.standardSeats & (1 << declarer)) != 0)
            {
                if (StandardRules.TrumpSuit(hand) != named) return 0;
            }
            else if (StandardRules.TrumpSuit(hand) != named) fit *= UnknownMiss;
        }
        return fit;
    }
}
