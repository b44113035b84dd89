using System.Runtime.ExceptionServices;

namespace Tarneeb.Players;

/// <summary>
/// A decision searched on a worker thread, started when the seat is told and collected by the paced
/// dispatcher, on the frame thread, once its wait is over. The search answers a number and touches
/// nothing of the match; <c>finish</c> turns it into the decision on the frame thread. A search that
/// fails is reported and replaced by the fallback, so the match goes on.
/// </summary>
public sealed class BackgroundDecision<T>
{
    private readonly Task<int> search;
    private readonly Func<int, T> finish;
    private readonly Func<T> fallback;

    public BackgroundDecision(Func<int> work, Func<int, T> finish, Func<T> fallback)
    {
        this.finish = finish;
        this.fallback = fallback;
        search = BackgroundSearches.start(work);
    }

    public bool done => search.IsCompleted;

    /// <summary>The decision (ask only once <see cref="done"/>), or the fallback's when the search failed.</summary>
    public T result()
    {
        if (search.IsCompletedSuccessfully) return finish(search.Result);
        var error = search.Exception?.GetBaseException() ?? new InvalidOperationException("The search was cancelled");
        if (!SeatErrors.Report(error, "a background search")) ExceptionDispatchInfo.Throw(error);
        return fallback();
    }
}
