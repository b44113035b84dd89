namespace Tarneeb.Progress;

/// <summary>The table's look and pace. Each default is the table as it has always played.</summary>
public static class TableOptions
{
    public const int NORMAL = 0;
    public const int FAST = 1;

    /// <summary>Spades black, hearts red, diamonds blue, clubs green.</summary>
    public static readonly TableOption FourColourDeck = new("TarneebFourColourDeck", "fourcolourrow", "Four-colour deck", 0);

    /// <summary>The hand, the played cards and every label about 1.3 times larger.</summary>
    public static readonly TableOption LargeCards = new("TarneebLargeCards", "largecardsrow", "Large cards and text", 0);

    /// <summary>Fast halves every wait and animation of the table.</summary>
    public static readonly TableOption GameSpeed = new("TarneebGameSpeed", "gamespeedrow", "Game speed", NORMAL,
        (NORMAL, "Normal"), (FAST, "Fast"));

    /// <summary>How many times faster than normal the table's clock runs.</summary>
    public static float speedFactor => GameSpeed.value == FAST ? 2f : 1f;

    public static bool fourColourDeck => FourColourDeck.value == 1;

    public static bool largeCards => LargeCards.value == 1;

    /// <summary>How much larger than normal the user's hand, the played cards and the labels are drawn.</summary>
    public static float largeScale => largeCards ? LARGE : 1f;

    public const float LARGE = 1.3f;
}
