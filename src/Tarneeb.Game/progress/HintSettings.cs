namespace Tarneeb.Progress;

/// <summary>
/// What the hint gives: the game's own hint (the default: the standard player's card lights up for
/// a second), or the expert's choice marked and explained in a line, for calls and trumps too. The
/// key is written only once the player changes it.
/// </summary>
public static class HintSettings
{
    public const string KEY = "TarneebHints";
    public const int STANDARD = 0;
    public const int EXPLAINED = 1;

    public static readonly TableOption Hints = new(KEY, "hintsrow", "Hints", STANDARD,
        (STANDARD, "Standard"), (EXPLAINED, "Explained"));

    public static bool explained => Hints.value == EXPLAINED;
}
