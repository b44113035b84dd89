namespace Tarneeb.Platform;

/// <summary>
/// Finds the clicks a window library lost. One that samples the button once per frame misses a press
/// and release that both arrive between two samples (a quick click, a touchpad tap). The system's own
/// record of the button (every press and release, in order) is set against the presses the library
/// reported: a click of the system's with no reported press near it was lost. The library reads the
/// events at most one pass of the host's loop after the system's record does, so a click is settled
/// one pass after its release.
/// </summary>
public sealed class LostClicks
{
    // Passes the library's report of a press may lag (or lead) the system's record of it.
    private const int Slack = 1;

    private long pass;
    private long? downAt;
    private readonly List<(long down, long up)> clicks = [];
    private readonly List<long> reported = [];

    /// <summary>
    /// One pass of the host's loop: the system's button events since the last pass, in order (true for a
    /// press, false for a release), and whether the library reported a press in this pass. Answers how
    /// many clicks are now known to be lost.
    /// </summary>
    public int Pass(ReadOnlySpan<bool> systemEvents, bool libraryPressed)
    {
        pass++;
        if (libraryPressed) reported.Add(pass);
        foreach (bool down in systemEvents)
        {
            if (down) downAt = pass;
            else if (downAt is long d)
            {
                clicks.Add((d, pass));
                downAt = null;
            }
        }
        int lost = 0;
        for (int i = 0; i < clicks.Count;)
        {
            var (d, u) = clicks[i];
            if (pass < u + Slack)
            {
                i++;
                continue;
            }
            int k = reported.FindIndex(p => p >= d - Slack && p <= u + Slack);
            if (k >= 0) reported.RemoveAt(k);
            else lost++;
            clicks.RemoveAt(i);
        }
        // A press the library reported with no record of the system's (no such record here) is no click to settle.
        long oldest = (downAt ?? pass) - 2 * Slack;
        foreach (var (d, _) in clicks) oldest = Math.Min(oldest, d - Slack);
        reported.RemoveAll(p => p < oldest);
        return lost;
    }
}
