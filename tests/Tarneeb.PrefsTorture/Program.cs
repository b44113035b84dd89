using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarneeb.Platform;

namespace Tarneeb.PrefsTorture;

/// <summary>
/// <c>torture DIR</c>: saves an increasing counter through the preferences store until killed, printing
/// "queued N end" before each save and "durable N end" once save N is on disk.
/// <c>bench DIR [saves]</c>: prints the time a save takes on the calling thread and on the writer.
/// <c>match DIR SEED DIE</c>: the table on DIR's files, killing itself where DIE says (<see cref="MatchTorture"/>).
/// </summary>
public static class Program
{
    // The torture loop ends by itself if nobody kills it.
    private static readonly TimeSpan TortureLimit = TimeSpan.FromSeconds(20);

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "torture") return Torture(args[1]);
        if (args.Length >= 4 && args[0] == "match")
            return MatchTorture.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3]);
        if (args.Length >= 2 && args[0] == "bench")
            return Bench(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 400);
        Console.Error.WriteLine("usage: Tarneeb.PrefsTorture torture DIR | bench DIR [saves] | match DIR SEED DIE");
        return 2;
    }

    private static int Torture(string folder)
    {
        using var store = new PreferencesStore(folder);
        int start = store.GetInt(TorturePayload.CounterKey);
        bool consistent = start == 0 ? !store.HasKey(TorturePayload.TextKey) || store.GetString(TorturePayload.TextKey) == TorturePayload.For(0)
                                     : store.GetString(TorturePayload.TextKey) == TorturePayload.For(start);
        if (!consistent)
        {
            Emit("inconsistent", start);
            return 3;
        }

        // Each save counts one up, so save s holds counter start + (s - first).
        long first = store.SaveCounter;
        store.Written += (save, _) => Emit("durable", start + (int)(save - first));
        Emit("start", start);

        var random = new Random();
        var clock = Stopwatch.StartNew();
        for (int counter = start + 1; clock.Elapsed < TortureLimit; counter++)
        {
            store.SetInt(TorturePayload.CounterKey, counter);
            store.SetString(TorturePayload.TextKey, TorturePayload.For(counter));
            Emit("queued", counter);
            store.Save();
            // Sometimes faster than the disk (saves overtake each other), sometimes slower.
            int pause = random.Next(5);
            if (pause > 0) Thread.Sleep(pause - 1);
        }
        return 0;
    }

    // One write per line, so the parent never sees half a line as a whole one; "end" marks it complete.
    private static void Emit(string what, int counter) =>
        Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"{what} {counter} end\n"));

    private static int Bench(string folder, int saves)
    {
        using var store = new PreferencesStore(folder);
        // About what the game keeps: settings and statistics, a saved match mid-hand, the achievements.
        foreach (var key in new[] { "BraySoundEnabled", "MusicEnabled", "BrayAutoThowEnabled", "Stat_NUMBER_WIN", "Stat_NUMBER_LOSS",
                     "Stat_NEGATIVE_SCORE_MATCH", "Stat_ACHIEVE_10_PLUS_TARGET", "Stat_WINNING_ALL_THIRTEEN_HAND", "openCount", "LocaleKey" })
            store.SetInt(key, 1);
        store.SetString("SPADES_OFFLINE_NEW", Filler("achievement", 2_000));
        string match = Filler("{\"suit\":\"S\",\"number\":\"10\"}", 16_000);

        var writes = new List<double>();
        store.Written += (_, elapsed) => { lock (writes) writes.Add(elapsed.TotalMilliseconds); };
        const int warmUp = 20;

        // Paced: one save per event, the writer idle in between (the game's usual case).
        var paced = new List<double>();
        for (int i = 0; i < saves + warmUp; i++)
        {
            store.SetString("OfflineBrayGameSaved", match + i);
            long t0 = Stopwatch.GetTimestamp();
            store.Save();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (i >= warmUp) paced.Add(us);
            store.Flush();
        }
        List<double> pacedWrites;
        lock (writes) pacedWrites = writes.Skip(warmUp).ToList();

        // Burst: saves faster than the disk; the calling thread must still not wait for it.
        var burst = new List<double>();
        for (int i = 0; i < saves; i++)
        {
            store.SetString("OfflineBrayGameSaved", match + "b" + i);
            long t0 = Stopwatch.GetTimestamp();
            store.Save();
            burst.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        store.Flush();
        int burstWrites;
        lock (writes) burstWrites = writes.Count - pacedWrites.Count - warmUp;

        Console.WriteLine($"payload: {Encoding.UTF8.GetByteCount(match) + 2_000} bytes of strings, 10 ints");
        Console.WriteLine($"save on the calling thread, paced: {Stats(paced, "us")}");
        Console.WriteLine($"save on the calling thread, burst: {Stats(burst, "us")}");
        Console.WriteLine($"background write (temp file, flush to disk, backup link, rename, folder sync): {Stats(pacedWrites, "ms")}");
        Console.WriteLine($"burst of {saves} saves reached the disk in {burstWrites} writes (latest wins)");
        return 0;
    }

    private static string Filler(string unit, int length)
    {
        var text = new StringBuilder(length + unit.Length);
        while (text.Length < length) text.Append(unit);
        return text.ToString();
    }

    private static string Stats(List<double> samples, string unit)
    {
        if (samples.Count == 0) return "no samples";
        var sorted = samples.Order().ToList();
        double At(double q) => sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(q * sorted.Count))];
        return string.Create(CultureInfo.InvariantCulture,
            $"median {At(0.5):0.0} {unit}, p90 {At(0.9):0.0} {unit}, max {sorted[^1]:0.0} {unit} (n={sorted.Count})");
    }
}
