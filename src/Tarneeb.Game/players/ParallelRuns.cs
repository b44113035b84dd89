namespace Tarneeb.Players;

/// <summary>Runs one body per thread, each on a thread of its own, and waits for all of them.</summary>
internal static class ParallelRuns
{
    /// <summary>Runs <paramref name="body"/>(0 ... threads - 1) at once; a failure of any is thrown after all have ended.</summary>
    public static void Run(int threads, string name, Action<int> body)
    {
        var failures = new Exception?[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int part = t;
            workers[t] = new Thread(() =>
            {
                try { body(part); }
                catch (Exception e) { failures[part] = e; }
            }) { IsBackground = true, Name = name + " " + part };
            workers[t].Start();
        }
        foreach (var worker in workers) worker.Join();
        foreach (var failure in failures)
            if (failure != null) throw new InvalidOperationException($"A {name} thread failed: {failure.Message}", failure);
    }
}
