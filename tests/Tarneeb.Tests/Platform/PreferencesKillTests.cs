using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tarneeb.Platform;
using Tarneeb.PrefsTorture;
using Xunit.Abstractions;

namespace Tarneeb.Tests.Platform;

/// <summary>
/// Starts a process that saves an increasing counter through the store, kills it (SIGKILL) at a random
/// moment (mostly after it confirmed a few saves, so a loaded machine makes the runs slower, not emptier),
/// and reloads: every time the store must hold a whole save, at the last one the child confirmed durable
/// or at the one it was writing, never older and never empty once something was saved.
/// Its reloads write to the process's log; the tests that listen to the log hear only their own scope's lines.
/// </summary>
public sealed partial class PreferencesKillTests(ITestOutputHelper output)
{
    private const int Kills = 48;

    [GeneratedRegex(@"^(start|queued|durable|inconsistent) (\d+) end$")]
    private static partial Regex ChildLine();

    [Fact]
    public void AKilledWriterLeavesTheLastDurableSaveOrTheOneInFlight()
    {
        using var folder = new TempFolder();
        string tempFile = folder.File(PreferencesStore.DefaultFileName + ".tmp");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int atLastDurable = 0, atInFlight = 0, earlyKills = 0, staleTemps = 0, confirmed = 0;
        int expectedStart = 0;

        for (int run = 0; run < Kills; run++)
        {
            // Most kills land in the save loop, within the next saves after the child confirmed 2 or 3; some
            // land around its first save, some while it starts up and loads.
            bool early = run % 6 == 0;
            int need = early ? -1 : run % 6 == 3 ? 0 : random.Next(2, 4);
            var lines = RunAndKill(folder.Path, need, early ? random.Next(0, 150) : random.Next(0, 30));
            string context = $"run {run} (seed {seed})";

            Assert.DoesNotContain(lines, l => l.what == "inconsistent");
            var start = lines.Where(l => l.what == "start").Select(l => (int?)l.counter).SingleOrDefault();
            if (start == null) earlyKills++;
            else Assert.True(start == expectedStart, $"{context}: the child started at {start}, the store held {expectedStart}");
            var queued = lines.Where(l => l.what == "queued").Select(l => l.counter).ToHashSet();
            var durable = lines.Where(l => l.what == "durable").Select(l => l.counter).ToList();
            Assert.True(durable.SequenceEqual(durable.Order()) && durable.All(queued.Contains), $"{context}: durable saves out of order or never queued");
            Assert.True(durable.Count >= need, $"{context}: {durable.Count} durable saves read back, the kill waited for {need}");
            confirmed += durable.Count;
            int lastDurable = durable.Count > 0 ? durable[^1] : expectedStart;
            if (File.Exists(tempFile)) staleTemps++;

            using var store = new PreferencesStore(folder.Path);
            int counter = store.GetInt(TorturePayload.CounterKey);
            Assert.True(
                store.Origin == PreferencesOrigin.Current || (store.Origin == PreferencesOrigin.Fresh && counter == 0 && lastDurable == 0),
                $"{context}: loaded from {store.Origin} at {counter}, last durable {lastDurable}");
            if (counter > 0) Assert.True(TorturePayload.For(counter) == store.GetString(TorturePayload.TextKey), $"{context}: the payload does not match counter {counter}");
            Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*"));
            Assert.False(File.Exists(tempFile));

            if (counter == lastDurable) atLastDurable++;
            else if (counter > lastDurable && queued.Contains(counter)) atInFlight++;
            else Assert.Fail($"{context}: came back at {counter}; last durable {lastDurable}, queued {queued.Count} saves after it");
            expectedStart = counter;
        }

        output.WriteLine($"kills: {Kills} (seed {seed}); came back at the last confirmed save: {atLastDurable}; " +
                         $"at the save in flight: {atInFlight}; killed before the save loop: {earlyKills}; " +
                         $"saves confirmed: {confirmed}; runs that left a temporary file: {staleTemps}; final counter {expectedStart}");
        Assert.Equal(Kills, atLastDurable + atInFlight);
        // The test proves nothing unless the child really saved between the kills.
        Assert.True(confirmed >= Kills, $"only {confirmed} saves confirmed");
    }

    /// <summary>
    /// Runs the child and SIGKILLs it <paramref name="delayMs"/> after it confirmed <paramref name="durableSaves"/>
    /// saves, after it reported its start (0) or after launch (negative). Returns its complete lines.
    /// </summary>
    private static List<(string what, int counter)> RunAndKill(string folder, int durableSaves, int delayMs)
    {
        var info = TortureChild.Info("torture", folder);

        var lines = new List<(string what, int counter)>();
        int seen = 0;
        using var waited = new ManualResetEventSlim();
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } text)
            {
                // A line cut by the kill lacks its "end" and is ignored.
                var match = ChildLine().Match(text);
                if (!match.Success) continue;
                lock (lines) lines.Add((match.Groups[1].Value, int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture)));
                if (match.Groups[1].Value == (durableSaves == 0 ? "start" : "durable") && ++seen == Math.Max(1, durableSaves)) waited.Set();
            }
            // The child ended (by itself or by the kill): nothing more to wait for.
            waited.Set();
        }) { IsBackground = true };
        reader.Start();

        bool exitedByItself;
        try
        {
            // The child stops by itself after 20 s, so the wait ends even if it never saves; the bound is for a child that hangs.
            if (durableSaves >= 0) Assert.True(waited.Wait(TimeSpan.FromSeconds(90)), "the child neither saved nor ended");
            Thread.Sleep(delayMs);
        }
        finally
        {
            exitedByItself = process.HasExited;
            // Process.Kill sends SIGKILL: no handler, no flush, no drain runs in the child.
            if (!exitedByItself) process.Kill();
        }
        Assert.True(process.WaitForExit(15_000), "the child did not die");
        reader.Join(15_000);
        Assert.False(exitedByItself && process.ExitCode != 0, $"the child failed: {errors.Result}");
        lock (lines) return [.. lines];
    }
}
