using System.Reflection;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Table;

/// <summary>
/// The table controller's class-level state: the program's variant, the seats, the seat map that
/// every match and hand share, and the running match. Every notification of the running match passes
/// through <see cref="processNotification"/>, which updates the table and then saves the match.
/// </summary>
public class GamePlay
{
    public static GameVariant GAME_VARIANT = GameVariant.TARNEEB;
    public const string GAME_SAVED_JSON = "OfflineBrayGameSaved";

    /// <summary>The running match; null before the first match and after a restart clears it.</summary>
    public static WhistMatchState? matchState;

    public static Player? playerNorth;
    public static Player? playerEast;
    public static Player? playerWest;
    public static Player? playerSouth;

    public const string EVENT_PREFIX = "Bray";

    /// <summary>The one seat map; every match and every hand refers to it as its playerMap.</summary>
    public static readonly Dictionary<PlayerPosition, Player> playerPosMap = new(4);

    public static bool IS_DEBUG;

    /// <summary>The running application's version, written into every new match and required for a resume.</summary>
    public static string appVersion = defaultAppVersion();

    private static string defaultAppVersion()
    {
        var assembly = typeof(GamePlay).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly.GetName().Version?.ToString() ?? "0";
    }

    /// <summary>
    /// Back to the state of a fresh process: no running match, no seats, the default variant, and a
    /// new full-shuffle generator on next use (so a seed set after this replays every deal).
    /// </summary>
    public static void reset()
    {
        GAME_VARIANT = GameVariant.TARNEEB;
        IS_DEBUG = false;
        matchState = null;
        playerNorth = playerEast = playerWest = playerSouth = null;
        playerPosMap.Clear();
        appVersion = defaultAppVersion();
        NCutShuffler.reset();
    }

    /// <summary>Gives each seat object its seat and stores them in the seat map; repeating it changes nothing.</summary>
    public static void setPlayers()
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
    public static WhistMatchState createMatch() => new()
    {
        appVersion = appVersion,
        playerMap = playerPosMap,
        gameVariant = GAME_VARIANT,
        gameTarget = 41,
    };

    /// <summary>
    /// The match engine's one way to the table. Only the running match is shown and saved: a stopped
    /// or replaced match that still raises notifications is left alone. The saved match is written
    /// after every notification but the last of a match, which clears it instead.
    /// </summary>
    public static void processNotification(WhistMatchState? match, WhistMatchState.NotificationStatus status)
    {
        if (match == null || !ReferenceEquals(match, matchState))
        {
            // Matches played with no table (simulations) pass here on every event; only a stale match
            // beside a running one is worth a line.
            if (matchState != null) Log.Line($"Notification {status} ignored: not the running match");
            return;
        }
        Log.Line("Processing notification " + status);

        // The table's views are updated here, before the save.

        if (status == WhistMatchState.NotificationStatus.MATCH_COMPLETE)
            SavedMatch.clear();
        else
            SavedMatch.write(match);
    }

    /// <summary>Whether the saved match can be resumed; a text that cannot be is logged and kept aside.</summary>
    public static bool shouldResumeMatch() => SavedMatch.shouldResume(appVersion, GAME_VARIANT);
}
