namespace Tarneeb.Cards;

/// <summary>The rule sets this code base serves; the program runs <see cref="TARNEEB"/>.</summary>
public enum GameVariant
{
    HEARTS = 0,
    BRAY = 1,
    WHIST = 2,
    CONTRACT_WHIST = 3,
    TARNEEB = 4,
}
