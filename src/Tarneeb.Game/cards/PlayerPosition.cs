namespace Tarneeb.Cards;

/// <summary>The four seats. The user sits SOUTH; NORTH is the partner.</summary>
public enum PlayerPosition
{
    EAST = 0,
    WEST = 1,
    NORTH = 2,
    SOUTH = 3,
}
