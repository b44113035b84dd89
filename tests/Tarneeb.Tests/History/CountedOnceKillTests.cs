using System.Diagnostics;
using System.Text.RegularExpressions;
using Tarneeb.Cards;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Tests.Platform;
using Xunit.Abstractions;

namespace Tarneeb.Tests.History;

/// <summary>
/// A hand played to its end is counted exactly once, whatever moment the game is killed at. A child
/// process plays the table on real files (the saved match, the hand history, the statistics) and is
/// killed again and again: by itself at the moments between the writes of a hand's end (the moment
/// it is played out, once the hand history, the statistics or the preferences have it on disk), and
/// by this test at random moments. After a clean last run the statistics, the lifetime counters of
/// the achievements and the hand history must count each hand and match the children played out once.
/// </summary>
public sealed partial class CountedOnceKillTests(ITestOutputHelper output)
{
    private const int Kills = 30;

    private static readonly string[] Aims = ["at-hand", "after-hands", "after-statistics", "after-preferences", "outside-after-hand", "outside-any-time"];

    [GeneratedRegex(@"^(.*) end$")]
    private static partial Regex Whole();

    private sealed record Hand(string bidder, int bid, int team1Tricks);

    [Fact]
    public void EveryHandAndMatchPlayedOutIsCountedOnceThroughKillsBetweenTheWrites()
    {
        using var folder = new TempFolder();
        string dir = folder.File("data");
        int seed = Environment.TickCount & 0xFFFF;
        var random = new Random(seed);
        var hands = new Dictionary<(string match, int n), Hand>();
        var matches = new Dictionary<string, (int winner, int team1, int team2)>();
        var killedBy = Aims.ToDictionary(a => a, _ => 0);
        int replayed = 0;

        void Take(List<string> lines, string context)
        {
            foreach (var line in lines)
            {
                var f = line.Split(' ');
                if (f[0] == "hand")
                {
                    var hand = new Hand(f[3], int.Parse(f[4]), int.Parse(f[5]));
                    var id = (f[1], int.Parse(f[2]));
                    // A hand heard again (replayed after a kill) is the same hand: its last trick is forced.
                    if (hands.TryGetValue(id, out var before))
                    {
                        Assert.True(before == hand, $"{context}: hand {id} came back as {hand}, was {before}");
                        replayed++;
                    }
                    hands[id] = hand;
                }
                else if (f[0] == "match") matches[f[1]] = (int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[4]));
            }
        }

        for (int run = 0; run < Kills; run++)
        {
            string aim = Aims[run % Aims.Length];
            var (lines, killed) = RunChild(dir, 11 + run, aim, random);
            string context = $"run {run} ({aim}, seed {seed})";
            Assert.True(killed, $"{context}: the child was not killed; it said: {string.Join(" | ", lines.Where(l => !l.StartsWith("written", StringComparison.Ordinal)).TakeLast(6))}");
            killedBy[aim]++;
            Take(lines, context);
        }
        // A last start plays on to the end of a hand and closes as a window does: whatever a kill left
        // to be counted is counted by now.
        var (last, _) = RunChild(dir, 7, "quit-after-hand", random);
        Assert.Contains("drained", last);
        Take(last, "the last run");

        using var statisticsFile = new PreferencesStore(dir, PlayerStatistics.FILE_NAME);
        using var handsFile = new PreferencesStore(dir, HandHistory.FILE_NAME);
        using var prefs = new PreferencesStore(dir);
        var stats = new PlayerStatistics(statisticsFile);
        bool Ours(Hand h) => h.bidder is "SOUTH" or "NORTH";
        var made = hands.Values.Where(h => Ours(h) && h.team1Tricks >= h.bid).ToList();
        output.WriteLine($"{Kills} kills (seed {seed}): {string.Join(", ", killedBy.Select(k => $"{k.Key} {k.Value}"))}; " +
                         $"{hands.Count} hands and {matches.Count} matches played out, {replayed} hands heard again after a kill");

        Assert.Equal(hands.Count, stats.get(PlayerStatistics.HANDS_PLAYED));
        Assert.Equal(hands.Values.Count(Ours), stats.get(PlayerStatistics.CONTRACTS_BID));
        Assert.Equal(made.Count, stats.get(PlayerStatistics.CONTRACTS_MADE));
        Assert.Equal(made.Select(h => h.bid).DefaultIfEmpty(0).Max(), stats.get(PlayerStatistics.HIGHEST_CONTRACT_MADE));
        Assert.Equal(matches.Count, stats.get(PlayerStatistics.MATCHES_PLAYED));
        Assert.Equal(matches.Values.Count(m => m.winner == 1), stats.get(PlayerStatistics.MATCHES_WON));
        if (matches.Count > 0)
            Assert.Equal(matches.Values.Max(m => m.team1 - m.team2), stats.get(PlayerStatistics.BEST_MARGIN));

        // The achievements' lifetime counters live beside the saved match, and count once too.
        Assert.Equal(hands.Values.Count(h => h.team1Tricks == 13), prefs.GetInt(CallbreakStatisticsKey.WINNING_ALL_THIRTEEN_HAND));
        Assert.Equal(made.Count(h => h.bid >= 10), prefs.GetInt(CallbreakStatisticsKey.ACHIEVE_10_PLUS_TARGET));
        Assert.Equal(matches.Values.Count(m => m.winner == 1), prefs.GetInt(CallbreakStatisticsKey.NUMBER_WIN));
        Assert.Equal(matches.Values.Count(m => m.winner != 1), prefs.GetInt(CallbreakStatisticsKey.NUMBER_LOSS));

        // The hand history holds every hand of the running match played out, with its result.
        var history = new HandHistory(handsFile);
        string running = history.MatchId;
        var kept = history.Load().Where(r => r.result != null).Select(r => r.number).Order().ToList();
        Assert.Equal(hands.Keys.Where(k => k.match == running).Select(k => k.n).Order().ToList(), kept);
        // The loop proves nothing unless hands ended around the kills, and some were heard again.
        Assert.True(hands.Count >= Kills / 2 && replayed > 0, $"{hands.Count} hands, {replayed} heard again");
    }

    /// <summary>
    /// Runs the child; an aim of its own kills it where it says; "outside-after-hand" kills it a few
    /// milliseconds after it played out a hand, "outside-any-time" at a random moment of its play.
    /// Returns its whole lines and whether it died by a kill.
    /// </summary>
    private static (List<string> lines, bool killed) RunChild(string dir, int seed, string aim, Random random)
    {
        bool outside = aim.StartsWith("outside", StringComparison.Ordinal);
        var info = TortureChild.Info("match", dir, seed.ToString(), outside ? "none" : aim);

        var lines = new List<string>();
        using var cue = new ManualResetEventSlim();
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } text)
            {
                // A line cut by the kill lacks its "end" and is ignored.
                var m = Whole().Match(text);
                if (!m.Success) continue;
                lock (lines) lines.Add(m.Groups[1].Value);
                if (aim == "outside-after-hand" ? text.StartsWith("hand ", StringComparison.Ordinal) : text.StartsWith("start", StringComparison.Ordinal)) cue.Set();
            }
            cue.Set();
        }) { IsBackground = true };
        reader.Start();
        try
        {
            if (outside)
            {
                Assert.True(cue.Wait(TimeSpan.FromSeconds(90)), "the child neither played nor ended");
                Thread.Sleep(aim == "outside-after-hand" ? random.Next(0, 8) : random.Next(50, 1500));
                if (!process.HasExited) process.Kill();
            }
            Assert.True(process.WaitForExit(90_000), "the child neither died nor ended");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
        reader.Join(15_000);
        // SIGKILL: 128 + 9 as the shell says it; .NET gives 137 too.
        bool killed = process.ExitCode == 137;
        Assert.False(!killed && process.ExitCode != 0, $"the child failed ({process.ExitCode}): {errors.Result}");
        lock (lines) return ([.. lines], killed);
    }
}
