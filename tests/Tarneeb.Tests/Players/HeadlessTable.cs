using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Tests.Players;

/// <summary>
/// A table with no views: a headless host whose clock the test steps, "ScriptEmpty" carrying the
/// paced dispatcher, the table's class-level state reset, a seeded generator and a fresh store.
/// Every log line is kept with the table time it was written at.
/// </summary>
public sealed class HeadlessTable : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly CallbreakPlayerHelper helper;
    public readonly List<(double time, string text)> lines = new();
    public readonly MemoryPreferences prefs = new();
    private readonly Action<string> onLine;

    // The test's own running game: the table's class-level state, services, preferences, log listeners.
    private readonly GameScope scope;

    public HeadlessTable(int seed = 1)
    {
        scope = GameScope.Enter();
        GamePlay.reset();
        GameRandom.Seed(seed);
        PlayerPrefs.Store = prefs;
        helper = host.Scene.Create("ScriptEmpty").AddBehaviour<CallbreakPlayerHelper>();
        onLine = text => lines.Add((host.Game.Time, text));
        Log.LineWritten += onLine;
    }

    public double Now => host.Game.Time;

    public void Step(double seconds) => host.Step(seconds);

    public IEnumerable<string> LinesStartingWith(string prefix) =>
        lines.Select(l => l.text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The table's seats (computers, SOUTH human unless asked otherwise) and a new running match with its first hand dealt.</summary>
    public WhistMatchState StartMatch(bool southIsComputer = false)
    {
        GamePlay.playerNorth = new CallbreakPlayer();
        GamePlay.playerEast = new CallbreakPlayer();
        GamePlay.playerWest = new CallbreakPlayer();
        GamePlay.playerSouth = southIsComputer ? new CallbreakPlayer() : new HumanPlayer(PlayerPosition.SOUTH);
        GamePlay.setPlayers();
        var match = GamePlay.createMatch();
        GamePlay.matchState = match;
        match.startGame();
        return match;
    }

    /// <summary>A running match around a hand built by a fixture; its seats do nothing unless given.</summary>
    public WhistMatchState Around(WhistGameState hand, Player? south = null, GameVariant variant = GameVariant.TARNEEB)
    {
        if (south != null)
        {
            south.setCards(hand.playerMap[PlayerPosition.SOUTH].remainingCards);
            hand.playerMap[PlayerPosition.SOUTH] = south;
        }
        var match = new WhistMatchState { playerMap = hand.playerMap, gameVariant = variant, gameTarget = 41, latestCallbreakGame = hand };
        hand.gameVariant = variant;
        GamePlay.matchState = match;
        return match;
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        GameRandom.Unseed();
        GamePlay.reset();
        HumanPlayer.isCardDragged = static _ => false;
        PlayerPrefs.Store = new MemoryPreferences();
        scope.Dispose();
    }
}
