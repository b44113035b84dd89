using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Engine;

/// <summary>
/// What one running game has one of: its running match, its four seats, the variant it plays, the
/// version it writes into a match and the preferences it keeps. The table runs one; a simulation,
/// a tournament, a test or a search make their own, so that none of them shares state with another.
/// </summary>
public sealed class GameContext
{
    private WhistMatchState? running;

    /// <summary>
    /// The running match; null before the first match and while a restart replaces it. Replacing it
    /// ends every routine the match it replaces still had waiting.
    /// </summary>
    public WhistMatchState? matchState
    {
        get => running;
        set
        {
            var previous = running;
            running = value;
            if (previous == null || ReferenceEquals(previous, value)) return;
            int cancelled = previous.routines.CancelAll();
            if (cancelled > 0) Log.Line($"Match replaced: {cancelled} routine(s) of the previous match cancelled");
        }
    }

    public Player? playerNorth;
    public Player? playerEast;
    public Player? playerWest;
    public Player? playerSouth;

    /// <summary>The one seat map; every match and every hand of this context refers to it as its playerMap.</summary>
    public readonly Dictionary<PlayerPosition, Player> playerPosMap = new(4);

    public GameVariant variant = GameVariant.TARNEEB;

    /// <summary>Written into every new match; a saved match resumes only under the same version.</summary>
    public string appVersion;

    /// <summary>The store this context's matches keep their records in; null: the process's store.</summary>
    public IPreferences? preferences;

    /// <summary>Hears every notification of this context's matches (the table's routing, for the table).</summary>
    public Action<WhistMatchState, WhistMatchState.NotificationStatus>? listener;

    /// <summary>Makes the recorder of each new match; by default one that records nothing.</summary>
    public Func<MatchRecorder> recorder = static () => new MatchRecorder();

    /// <summary>Runs on every match this context makes or attaches, before it deals (the table numbers its deals here).</summary>
    public Action<WhistMatchState>? prepare;

    public GameContext(string appVersion, Dictionary<PlayerPosition, Player>? seats = null)
    {
        this.appVersion = appVersion;
        if (seats != null) setSeats(seats);
    }

    /// <summary>Seats the four players, each told its seat.</summary>
    public void setSeats(IReadOnlyDictionary<PlayerPosition, Player> seats)
    {
        playerNorth = seats.GetValueOrDefault(PlayerPosition.NORTH);
        playerEast = seats.GetValueOrDefault(PlayerPosition.EAST);
        playerWest = seats.GetValueOrDefault(PlayerPosition.WEST);
        playerSouth = seats.GetValueOrDefault(PlayerPosition.SOUTH);
        setPlayers();
    }

    /// <summary>Gives each seat object its seat and stores them in the seat map; repeating it changes nothing.</summary>
    public void setPlayers()
    {
        if (playerNorth != null) playerNorth.playerPosition = PlayerPosition.NORTH;
        if (playerEast != null) playerEast.playerPosition = PlayerPosition.EAST;
        if (playerWest != null) playerWest.playerPosition = PlayerPosition.WEST;
        if (playerSouth != null) playerSouth.playerPosition = PlayerPosition.SOUTH;
        if (playerEast != null) playerPosMap[PlayerPosition.EAST] = playerEast;
        if (playerWest != null) playerPosMap[PlayerPosition.WEST] = playerWest;
        if (playerNorth != null) playerPosMap[PlayerPosition.NORTH] = playerNorth;
        if (playerSouth != null) playerPosMap[PlayerPosition.SOUTH] = playerSouth;
    }

    /// <summary>A new match for the seat map, set up as every new match is: version, variant, target 41.</summary>
    public WhistMatchState createMatch() => createMatch(null);

    /// <summary>As <see cref="createMatch()"/>, in the containers of <paramref name="spare"/>, a finished match nothing reads any more.</summary>
    internal WhistMatchState createMatch(WhistMatchState? spare)
    {
        var match = new WhistMatchState(spare)
        {
            appVersion = appVersion,
            playerMap = playerPosMap,
            gameVariant = variant,
            gameTarget = 41,
            listener = listener,
            achievementManager = recorder(),
        };
        prepare?.Invoke(match);
        return match;
    }

    /// <summary>Connects a match read back from a saved text to this context: its seats, listener and recorder.</summary>
    public void attach(WhistMatchState match)
    {
        match.playerMap = playerPosMap;
        if (match.latestCallbreakGame != null) match.latestCallbreakGame.playerMap = playerPosMap;
        match.listener = listener;
        match.achievementManager = recorder();
        prepare?.Invoke(match);
    }
}
