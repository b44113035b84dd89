/*
 * Plays a seeded match in this process, both teams on one strategy, and keeps its scores, winner
 * and deals as the expected values for a server match of the same seed. The simulator's callback
 * copies each hand's card ids into new sets, so later play cannot change them.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Server.Tests;

/// <summary>The same seeded match played offline by the simulator: its result and every hand's deal.</summary>
public sealed class Offline
{
    public int team1, team2, winner;
    public readonly List<(int hand, int team1, int team2)> hands = new();

    /// <summary>Per hand number, each seat's dealt cards.</summary>
    public readonly Dictionary<int, Dictionary<PlayerPosition, HashSet<string>>> deals = new();

    public static Offline Play(ulong seed, string strategy = ClassicStrategy.NAME)
    {
        var offline = new Offline();
        var simulator = new MatchSimulator(strategy, strategy);
        WhistMatchState match;
        using (simulator.enter())
        {
            match = simulator.PlayMatch(seed, BotTable.SeatSeed(seed), new SimulationResult(), hand =>
                offline.deals[hand.gameNumber] = hand.playerCardMap.ToDictionary(kv => kv.Key, kv => kv.Value.Select(c => c.getCardId()).ToHashSet()));
        }
        offline.team1 = match.team1MatchScore;
        offline.team2 = match.team2MatchScore;
        offline.winner = match.winnerTeam;
        // Sorted by hand number, because the list is compared in order with the server's hands and
        // a dictionary promises no order.
        foreach (var k in match.team1ScoreCard.Keys.Order()) offline.hands.Add((k, match.team1ScoreCard[k], match.team2ScoreCard[k]));
        return offline;
    }
}
