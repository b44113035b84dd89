namespace Tarneeb.Players;

/// <summary>
/// The seats' searches started on worker threads and not yet ended, in the whole process. A headless
/// table steps its clock by frames rather than by real time, and holds it while one runs, as the
/// window's frames would have waited in real time.
/// </summary>
internal static class BackgroundSearches
{
    private static int running;

    internal static bool anyRunning => Volatile.Read(ref running) > 0;

    internal static Task<int> start(Func<int> work)
    {
        Interlocked.Increment(ref running);
        var search = Task.Run(work);
        search.ContinueWith(_ => Interlocked.Decrement(ref running), TaskContinuationOptions.ExecuteSynchronously);
        return search;
    }
}
