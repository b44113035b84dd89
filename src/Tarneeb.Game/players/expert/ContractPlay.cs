namespace Tarneeb.Players.Expert;

/// <summary>
/// How many tricks the expert's side takes in play when one play-out by the standard rules of the same
/// cards gives it r: the play-out is only the model, and the expert plays better than it. Shares of the
/// shift (taken minus r, -6 to +6) by whether the side declares and by r, fitted offline by
/// <see cref="ContractFit"/> (<c>tarneeb expert-bench --fit PAIRS</c>) and written here; nothing is
/// learnt or stored at run time.
/// </summary>
public static class ContractPlay
{
    public const int MostShift = 6;

    /// <summary>Upper ends of the play-out trick ranges that share one row.</summary>
    public static readonly int[] RangeEnds = { 5, 7, 9, 13 };

    // [defending, declaring][range][shift + 6]: tarneeb expert-bench --fit 2000 --seed 900 --threads 6
    // (the expert of 100 samples against the standard players, 4,000 matches, 8 play-outs a hand).
    private static readonly double[][][] Fitted =
    {
        new[]
        {
            new[] { 0.0000, 0.0000, 0.0006, 0.0058, 0.0397, 0.1540, 0.3266, 0.2907, 0.1386, 0.0385, 0.0052, 0.0003, 0.0000 }, // defending, play-outs up to 5 tricks, 73471 play-outs
            new[] { 0.0000, 0.0002, 0.0023, 0.0158, 0.0722, 0.1988, 0.3468, 0.2571, 0.0913, 0.0143, 0.0012, 0.0000, 0.0000 }, // defending, play-outs up to 7 tricks, 39560 play-outs
            new[] { 0.0000, 0.0008, 0.0056, 0.0255, 0.1088, 0.2928, 0.3449, 0.1814, 0.0389, 0.0013, 0.0000, 0.0000, 0.0000 }, // defending, play-outs up to 9 tricks, 9655 play-outs
            new[] { 0.0000, 0.0021, 0.0107, 0.0794, 0.2060, 0.3948, 0.2661, 0.0408, 0.0000, 0.0000, 0.0000, 0.0000, 0.0000 }, // defending, play-outs up to 13 tricks, 466 play-outs
        },
        new[]
        {
            new[] { 0.0000, 0.0000, 0.0000, 0.0007, 0.0023, 0.0480, 0.2204, 0.3197, 0.2563, 0.1270, 0.0217, 0.0036, 0.0003 }, // declaring, play-outs up to 5 tricks, 3040 play-outs
            new[] { 0.0000, 0.0000, 0.0001, 0.0016, 0.0153, 0.0785, 0.2546, 0.3725, 0.2123, 0.0579, 0.0068, 0.0005, 0.0000 }, // declaring, play-outs up to 7 tricks, 27649 play-outs
            new[] { 0.0000, 0.0000, 0.0003, 0.0040, 0.0316, 0.1601, 0.3587, 0.3109, 0.1144, 0.0181, 0.0017, 0.0000, 0.0000 }, // declaring, play-outs up to 9 tricks, 64277 play-outs
            new[] { 0.0000, 0.0001, 0.0021, 0.0182, 0.0951, 0.2778, 0.3925, 0.1828, 0.0298, 0.0017, 0.0000, 0.0000, 0.0000 }, // declaring, play-outs up to 13 tricks, 43618 play-outs
        },
    };

    public static int Range(int playOutTricks)
    {
        int k = 0;
        while (playOutTricks > RangeEnds[k]) k++;
        return k;
    }

    /// <summary>The shares of each shift (index shift + <see cref="MostShift"/>), summing to 1.</summary>
    public static ReadOnlySpan<double> Shifts(bool declaring, int playOutTricks) => Fitted[declaring ? 1 : 0][Range(playOutTricks)];
}
