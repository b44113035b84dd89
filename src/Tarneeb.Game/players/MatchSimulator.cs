using System.Diagnostics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Players;

/// <summary>
/// Plays whole matches between four computer seats in a context of its own: a headless game for its
/// error reports, a preferences store in memory (its matches record no achievements and no saved
/// match is written), and a dispatcher that enters each decision as soon as the last one is in,
/// with the table's checks and in the table's order, counting the waits as table time. The seats,
/// strategies and engine are the game's own.
/// </summary>
public sealed class MatchSimulator
{
    /// <summary>A hand that needs more table time than this has stalled: a fault, not a slow hand.</summary>
    private const double StallSeconds = 600;

    /// <summary>A match longer than this never ends (both sides losing ground): a fault of its seats.</summary>
    private const int MaxHands = 2000;

    private readonly HeadlessHost host;
    private readonly InstantDispatcher dispatcher = new();
    private readonly GameContext context;

    // The cards every simulated hand is dealt from: the deal only reads them.
    private readonly List<Card> deck = new CardDeck().fullDeck();

    // The finished hands' tricks, moves and containers, for the hands after them.
    private readonly HandPool pool = new();

    /// <summary>Called with each match when it is over, before the next starts (tests check it).</summary>
    public Action<WhistMatchState>? matchCompleted;

    // Told that a match is over, for progress; unlike matchCompleted it is not given the match to keep.
    private Action? matchDone;

    public MatchSimulator() : this(ClassicStrategy.NAME, ClassicStrategy.NAME)
    {
    }

    /// <summary>A table whose SOUTH and NORTH play the strategy named <paramref name="northSouth"/>, EAST and WEST <paramref name="eastWest"/>.</summary>
    public MatchSimulator(string northSouth, string eastWest)
    {
        host = new HeadlessHost();
        context = new GameContext(GamePlay.appVersion, SeatFactory.computerSeats(northSouth, eastWest))
        {
            preferences = new MemoryPreferences(),
        };
        foreach (var player in context.playerPosMap.Values)
            if (player is CallbreakPlayer computer) computer.dispatcher = dispatcher;
        var bySeat = new Player?[4];
        foreach (var (seat, player) in context.playerPosMap)
            if (player.playerPosition == seat) bySeat[(int)seat] = player;
        if (Array.TrueForAll(bySeat, player => player != null)) seatsByPosition = bySeat;
    }

    // The match before, when Play ended it and nothing keeps it.
    private WhistMatchState? spareMatch;

    // The seat map by position, when every seat sits at its own (this table's seats never change).
    private readonly Player?[]? seatsByPosition;

    /// <summary>
    /// Plays <paramref name="matches"/> matches on <paramref name="threads"/> threads, each with a table
    /// of its own. Match i draws every random choice from a generator seeded by <paramref name="seed"/>
    /// and i, so one seed gives one result, whatever the number of threads.
    /// </summary>
    /// <param name="matchDone">called (on the thread that played it) as each match ends, for progress</param>
    public static SimulationResult Run(int seed, int matches, int threads = 1,
        string northSouth = ClassicStrategy.NAME, string eastWest = ClassicStrategy.NAME, Action? matchDone = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(matches);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        threads = Math.Max(1, Math.Min(threads, matches));
        if (threads == 1) return new MatchSimulator(northSouth, eastWest) { matchDone = matchDone }.Play(seed, matches);

        // Each thread takes the next match not yet taken, so that none waits at the end for a thread
        // that fell behind (longer matches, a busy core); each match's figures follow from its number alone.
        var parts = new SimulationResult[threads];
        int taken = 0;
        int next()
        {
            int match = Interlocked.Increment(ref taken) - 1;
            return match < matches ? match : -1;
        }
        var clock = Stopwatch.StartNew();
        ParallelRuns.Run(threads, "simulator", part =>
            parts[part] = new MatchSimulator(northSouth, eastWest) { matchDone = matchDone }.Play(seed, next));
        clock.Stop();
        var result = SimulationResult.Merge(seed, parts);
        result.threads = threads;
        result.elapsed = clock.Elapsed;
        return result;
    }

    /// <summary>The four seats of this table.</summary>
    public IReadOnlyDictionary<PlayerPosition, Player> seats => context.playerPosMap;

    /// <summary>Plays matches <paramref name="firstMatch"/> to <paramref name="firstMatch"/> + <paramref name="matches"/> - 1 of the run of <paramref name="seed"/> on this thread.</summary>
    public SimulationResult Play(int seed, int matches, int firstMatch = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(matches);
        int i = firstMatch;
        return Play(seed, () => i < firstMatch + matches ? i++ : -1);
    }

    // Plays the matches of the run of seed that next gives, until it gives -1.
    private SimulationResult Play(int seed, Func<int> next)
    {
        var result = new SimulationResult { seed = seed };
        double startTime = dispatcher.seconds;
        var clock = Stopwatch.StartNew();
        using (enter())
        {
            for (int i = next(); i >= 0; i = next())
            {
                result.matches++;
                ulong matchSeed = (uint)MatchSeed(seed, i);
                var match = PlayMatch(matchSeed, GameRandom.Mix(matchSeed, SeatStreams), result);
                matchCompleted?.Invoke(match);
                matchDone?.Invoke();
                // No one keeps the match: its last hand serves the next match's first, its maps the next match.
                if (matchCompleted == null)
                {
                    giveBack(match);
                    spareMatch = match;
                }
            }
        }
        clock.Stop();
        result.elapsed = clock.Elapsed;
        result.tableSeconds = dispatcher.seconds - startTime;
        return result;
    }

    // The family of the seats' streams within a match's seed; the deals take the others.
    private const ulong SeatStreams = 1UL << 40;

    /// <summary>
    /// Makes this table the thread's until the result is disposed: its game current, its preferences
    /// in front of the player's. Needed around <see cref="PlayMatch"/>; <see cref="Play"/> does it itself.
    /// </summary>
    public IDisposable enter()
    {
        var previousGame = Game.Current;
        bool wasSeeded = GameRandom.IsSeeded;
        host.Game.MakeCurrent();
        var prefs = PlayerPrefs.Scoped(context.preferences!);
        return new Leave(() =>
        {
            context.matchState = null;
            prefs.Dispose();
            // This thread's generator stream was the run's; a thread that was not seeded is again not.
            if (!wasSeeded) GameRandom.Unseed();
            NCutShuffler.reset();
            previousGame?.MakeCurrent();
        });
    }

    private sealed class Leave(Action done) : IDisposable
    {
        private Action? pending = done;

        public void Dispose()
        {
            pending?.Invoke();
            pending = null;
        }
    }

    /// <summary>Seed of match i of a run: distinct matches of one run, and runs of nearby seeds, do not share streams.</summary>
    public static int MatchSeed(int seed, int match) =>
        (int)((uint)seed * 0x9E3779B1u ^ (uint)(match + 1) * 0x85EBCA77u);

    /// <summary>
    /// One whole match. Hand k is dealt from the stream (<paramref name="dealSeed"/>, k) alone, so two
    /// matches of one deal seed get the same cards hand for hand whoever sits where; seat i chooses
    /// from the stream (<paramref name="seatSeed"/>, i). <paramref name="handDone"/> sees each hand as it ends.
    /// </summary>
    public WhistMatchState PlayMatch(ulong dealSeed, ulong seatSeed, SimulationResult result, Action<WhistGameState>? handDone = null)
    {
        // Anything not given a stream of its own still replays from the deal seed.
        GameRandom.Seed(unchecked((int)dealSeed));
        NCutShuffler.reset();
        int index = 0;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var player = context.playerPosMap[seat];
            // A simulated seat starts every match with nothing played: the list would only grow.
            player.playedCards.Clear();
            if (player is CallbreakPlayer computer) computer.random = GameRandom.Stream(GameRandom.Mix(seatSeed, (ulong)index));
            index++;
        }
        dispatcher.clear();
        var match = context.createMatch(spareMatch);
        spareMatch = null;
        match.dealDeck = deck;
        match.seatsByPosition = seatsByPosition;
        // A caller who sees each hand may keep it: its hands are then its own.
        match.handPool = handDone == null ? pool : null;
        match.dealStream = hand => GameRandom.Stream(GameRandom.Mix(dealSeed, (ulong)hand));
        context.matchState = match;
        match.startGame();
        while (true)
        {
            var hand = match.latestCallbreakGame!;
            if (hand.gameNumber > MaxHands)
                throw new InvalidOperationException($"A simulated match did not end in {MaxHands} hands: {match.team1MatchScore} to {match.team2MatchScore}");
            PlayHand(hand);
            Tally(hand, result);
            handDone?.Invoke(hand);
            if (match.matchState == WhistMatchState.MatchState.COMPLETED) break;
            giveBack(match);
            match.startGame();
        }
        if (match.winnerTeam == 1) result.team1Wins++;
        else result.team2Wins++;
        return match;
    }

    // Nothing reads a finished hand once the next starts, unless a decision for it still waits.
    private void giveBack(WhistMatchState match)
    {
        if (match.handPool != null && dispatcher.count == 0) match.handPool.giveBack(match.latestCallbreakGame!);
    }

    /// <summary>Enters the seats' decisions one by one until the hand is scored or thrown in.</summary>
    private void PlayHand(WhistGameState hand)
    {
        double end = dispatcher.seconds + StallSeconds;
        var bidding = hand.bidding;
        while (hand.gameStatus != WhistGameState.GameStatus.COMPLETED &&
               bidding.biddingStatus != CallBreakBidding.BiddingStatus.NO_BID)
        {
            if (!dispatcher.runNext() || dispatcher.seconds > end)
                throw new InvalidOperationException(
                    $"Simulated hand {hand.gameNumber} stalled: status {hand.gameStatus}, bidding {bidding.biddingStatus}");
        }
    }

    private static void Tally(WhistGameState hand, SimulationResult result)
    {
        var calls = hand.bidding.getCalls();
        for (int i = 0; i < calls.Count; i++) result.callsByValue[calls[i].pass ? 0 : calls[i].bidValue]++;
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
