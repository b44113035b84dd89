using System.Diagnostics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Players;

/// <summary>
/// Plays whole matches between four computer seats on a table of its own: a headless host whose
/// clock jumps straight to the next due routine, a "ScriptEmpty" with the paced dispatcher, and a
/// preferences store in memory, so that statistics and achievements of simulated matches go nowhere
/// and no saved match is written. The seats, strategies, dispatcher and engine are the game's own.
/// </summary>
public sealed class MatchSimulator
{
    /// <summary>A hand that needs more table time than this has stalled: a fault, not a slow hand.</summary>
    private const double StallSeconds = 600;

    private readonly HeadlessHost host;
    private readonly CallbreakPlayerHelper helper;
    private readonly Dictionary<PlayerPosition, Player> seats = new(4);
    private WhistMatchState? running;

    /// <summary>Called with each match when it is over, before the next starts (tests check it).</summary>
    public Action<WhistMatchState>? matchCompleted;

    public MatchSimulator()
    {
        host = new HeadlessHost();
        helper = host.Scene.Create(CallbreakPlayerHelper.VIEW_NAME).AddBehaviour<CallbreakPlayerHelper>();
        helper.runningMatch = () => running;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
            seats[seat] = new CallbreakPlayer { playerPosition = seat };
    }

    /// <summary>
    /// Plays <paramref name="matches"/> matches on <paramref name="threads"/> threads, each with a table
    /// of its own. Match i draws every random choice from a generator seeded by <paramref name="seed"/>
    /// and i, so one seed gives one result, whatever the number of threads.
    /// </summary>
    /// <param name="matchDone">called (on the thread that played it) as each match ends, for progress</param>
    public static SimulationResult Run(int seed, int matches, int threads = 1, Action? matchDone = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(matches);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        threads = Math.Max(1, Math.Min(threads, matches));
        Action<WhistMatchState>? completed = matchDone == null ? null : _ => matchDone();
        if (threads == 1) return new MatchSimulator { matchCompleted = completed }.Play(seed, matches);

        var parts = new SimulationResult[threads];
        var failures = new Exception?[threads];
        var workers = new Thread[threads];
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < threads; t++)
        {
            int part = t;
            int first = (int)((long)matches * part / threads);
            int count = (int)((long)matches * (part + 1) / threads) - first;
            workers[t] = new Thread(() =>
            {
                try { parts[part] = new MatchSimulator { matchCompleted = completed }.Play(seed, count, first); }
                catch (Exception e) { failures[part] = e; }
            }) { IsBackground = true, Name = "simulator " + part };
            workers[t].Start();
        }
        foreach (var worker in workers) worker.Join();
        clock.Stop();
        foreach (var failure in failures)
            if (failure != null) throw new InvalidOperationException("A simulator thread failed: " + failure.Message, failure);
        var result = SimulationResult.Merge(seed, parts);
        result.threads = threads;
        result.elapsed = clock.Elapsed;
        return result;
    }

    /// <summary>Plays matches <paramref name="firstMatch"/> to <paramref name="firstMatch"/> + <paramref name="matches"/> - 1 of the run of <paramref name="seed"/> on this thread.</summary>
    public SimulationResult Play(int seed, int matches, int firstMatch = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(matches);
        var result = new SimulationResult { seed = seed, matches = matches };
        var previousGame = Game.Current;
        bool wasSeeded = GameRandom.IsSeeded;
        host.Game.MakeCurrent();
        double startTime = host.Game.Time;
        var clock = Stopwatch.StartNew();
        using (PlayerPrefs.Scoped(new MemoryPreferences()))
        {
            try
            {
                for (int i = firstMatch; i < firstMatch + matches; i++)
                {
                    GameRandom.Seed(MatchSeed(seed, i));
                    NCutShuffler.reset();
                    var match = PlayMatch(result);
                    matchCompleted?.Invoke(match);
                }
            }
            finally
            {
                clock.Stop();
                running = null;
                // This thread's generator stream was the run's; a thread that was not seeded is again not.
                if (!wasSeeded) GameRandom.Unseed();
                NCutShuffler.reset();
                previousGame?.MakeCurrent();
            }
        }
        result.elapsed = clock.Elapsed;
        result.tableSeconds = host.Game.Time - startTime;
        return result;
    }

    /// <summary>Seed of match i of a run: distinct matches of one run, and runs of nearby seeds, do not share streams.</summary>
    public static int MatchSeed(int seed, int match) =>
        (int)((uint)seed * 0x9E3779B1u ^ (uint)(match + 1) * 0x85EBCA77u);

    private WhistMatchState PlayMatch(SimulationResult result)
    {
        var match = new WhistMatchState
        {
            appVersion = GamePlay.appVersion,
            playerMap = seats,
            gameVariant = GameVariant.TARNEEB,
            gameTarget = 41,
        };
        running = match;
        match.startGame();
        while (true)
        {
            var hand = match.latestCallbreakGame!;
            PlayHand(hand, result);
            Tally(hand, result);
            if (match.matchState == WhistMatchState.MatchState.COMPLETED) break;
            match.startGame();
        }
        if (match.winnerTeam == 1) result.team1Wins++;
        else result.team2Wins++;
        return match;
    }

    /// <summary>Runs the table's routines until the hand is scored or thrown in, counting each call as it lands.</summary>
    private void PlayHand(WhistGameState hand, SimulationResult result)
    {
        double end = host.Game.Time + StallSeconds;
        var bidding = hand.bidding;
        CallbreakBid? lastCall = null;
        while (hand.gameStatus != WhistGameState.GameStatus.COMPLETED &&
               bidding.biddingStatus != CallBreakBidding.BiddingStatus.NO_BID)
        {
            if (host.JumpToNextDue() == 0 || host.Game.Time > end)
                throw new InvalidOperationException(
                    $"Simulated hand {hand.gameNumber} stalled: status {hand.gameStatus}, bidding {bidding.biddingStatus}");
            // Calls come one per frame (they are a second apart), so the latest call tells each one.
            if (bidding.playerLatestCallMap.TryGetValue(bidding.lastCallPlayerPosition, out var call) && !ReferenceEquals(call, lastCall))
            {
                lastCall = call;
                result.callsByValue[call.pass ? 0 : call.bidValue]++;
            }
        }
    }

    private static void Tally(WhistGameState hand, SimulationResult result)
    {
        if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID)
        {
            result.thrownInHands++;
            return;
        }
        result.hands++;
        var contract = hand.bidding.winningCall!;
        result.contractsByValue[contract.bidValue]++;
        if (hand.winningTeamNo == hand.getTeamNo(contract.playerPosition)) result.contractsMade++;
        else result.contractsFailed++;
        result.trumpsNamed[hand.trumpCard!.suit]++;
    }
}
