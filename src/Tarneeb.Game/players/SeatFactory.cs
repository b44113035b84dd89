using Tarneeb.Cards;

namespace Tarneeb.Players;

/// <summary>Makes the four seats of a context: the table's, or computer seats by strategy name.</summary>
public static class SeatFactory
{
    /// <summary>The table's seats: the user SOUTH, the game's own computer players elsewhere.</summary>
    public static Dictionary<PlayerPosition, Player> tableSeats() => new(4)
    {
        [PlayerPosition.NORTH] = new CallbreakPlayer(),
        [PlayerPosition.EAST] = new CallbreakPlayer(),
        [PlayerPosition.WEST] = new CallbreakPlayer(),
        [PlayerPosition.SOUTH] = new HumanPlayer(PlayerPosition.SOUTH),
    };

    /// <summary>Four computer seats, SOUTH and NORTH playing <paramref name="northSouth"/>, EAST and WEST <paramref name="eastWest"/>.</summary>
    public static Dictionary<PlayerPosition, Player> computerSeats(string northSouth, string eastWest)
    {
        var seats = new Dictionary<PlayerPosition, Player>(4);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string name = seat is PlayerPosition.NORTH or PlayerPosition.SOUTH ? northSouth : eastWest;
            seats[seat] = new CallbreakPlayer { playerPosition = seat, strategy = StrategyRegistry.create(name) };
        }
        return seats;
    }
}
