using Tarneeb.Platform;

namespace Tarneeb.Cards;

/// <summary>
/// Turn order, partners and seat names. Every engine object that needs turn order makes its own, for
/// the variant it plays (the game plays Tarneeb: clockwise).
/// </summary>
public class PlayerPositionHelper
{
    public enum RotationType
    {
        CLOCKWISE = 0,
        ANTICLOCKWISE = 1,
    }

    /// <summary>The standard order for going through all seats; not the numeric order of the enumeration.</summary>
    public static readonly PlayerPosition[] PLAYER_POSITIONS =
        [PlayerPosition.SOUTH, PlayerPosition.EAST, PlayerPosition.WEST, PlayerPosition.NORTH];

    // Fixed at construction; kept out of the saved match, where this object is written empty.
    public readonly RotationType rotationType;

    public PlayerPositionHelper() : this(GameVariant.TARNEEB)
    {
    }

    public PlayerPositionHelper(GameVariant variant)
    {
        rotationType = variant == GameVariant.BRAY ? RotationType.ANTICLOCKWISE : RotationType.CLOCKWISE;
    }

    public PlayerPosition getNextPlayerPosition(PlayerPosition seat) =>
        step(seat, rotationType == RotationType.CLOCKWISE);

    /// <summary>The seat before is one step the other way round.</summary>
    public PlayerPosition getPreviousPlayerPosition(PlayerPosition seat) =>
        step(seat, rotationType != RotationType.CLOCKWISE);

    // Asked for every card played: the next seat looked up by the seat's value, any other value as WEST.
    private static PlayerPosition step(PlayerPosition seat, bool clockwise) => (uint)seat < 4
        ? (clockwise ? Clockwise : Anticlockwise)[(int)seat]
        : clockwise ? PlayerPosition.NORTH : PlayerPosition.SOUTH;

    // By seat value: EAST, WEST, NORTH, SOUTH.
    private static readonly PlayerPosition[] Clockwise = [PlayerPosition.SOUTH, PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST];
    private static readonly PlayerPosition[] Anticlockwise = [PlayerPosition.NORTH, PlayerPosition.SOUTH, PlayerPosition.WEST, PlayerPosition.EAST];

    /// <summary>The partner: NORTH and SOUTH, EAST and WEST.</summary>
    public PlayerPosition getOppositePlayerPosition(PlayerPosition seat) =>
        // Partners' values differ only in the lowest bit; any other value is taken as WEST's.
        (uint)seat < 4 ? (PlayerPosition)((int)seat ^ 1) : PlayerPosition.EAST;

    /// <summary>"EAST", "SOUTH", "WEST"; every other value is "NORTH".</summary>
    public static string getName(PlayerPosition seat) => seat switch
    {
        PlayerPosition.EAST => "EAST",
        PlayerPosition.SOUTH => "SOUTH",
        PlayerPosition.WEST => "WEST",
        _ => "NORTH",
    };

    /// <summary>The lower-case name that per-seat view objects are named from.</summary>
    public static string getNameLower(PlayerPosition seat) => seat switch
    {
        PlayerPosition.EAST => "east",
        PlayerPosition.SOUTH => "south",
        PlayerPosition.WEST => "west",
        _ => "north",
    };

    /// <summary>A uniformly random seat, drawn from a newly created generator.</summary>
    public static PlayerPosition getRandomPlayerPosition() => positionFor(GameRandom.Create().NextDouble());

    internal static PlayerPosition positionFor(double r)
    {
        if (r < 0.25) return PlayerPosition.EAST;
        if (r < 0.5) return PlayerPosition.WEST;
        if (r < 0.75) return PlayerPosition.SOUTH;
        return PlayerPosition.NORTH;
    }
}
