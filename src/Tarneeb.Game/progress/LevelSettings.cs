using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>
/// How strong the computer players are: a beginner, the standard players (the default) or the
/// expert, for the two opponents and for the partner. A level's key is written only when the player changes it, so a
/// first start adds no key; the table reads the levels when it deals a hand.
/// </summary>
public static class LevelSettings
{
    public const string OPPONENTS_KEY = "OpponentsLevel";
    public const string PARTNER_KEY = "PartnerLevel";
    public const int STANDARD = 0;
    /// <summary>The Players page's note: a level changed during a hand plays from the next one.</summary>
    public const string NOTE_ROW = "levelsnexthand";
    public const int EXPERT = 1;
    public const int BEGINNER = 2;

    public static readonly TableOption Opponents = new(OPPONENTS_KEY, "opponentsrow", "Opponents", STANDARD,
        (BEGINNER, "Beginner"), (STANDARD, "Standard"), (EXPERT, "Expert"));

    public static readonly TableOption Partner = new(PARTNER_KEY, "partnerrow", "Partner", STANDARD,
        (BEGINNER, "Beginner"), (STANDARD, "Standard"), (EXPERT, "Expert"));

    private static TableOption of(string key) => key == PARTNER_KEY ? Partner : Opponents;

    /// <summary>The stored level, <see cref="STANDARD"/> when none is stored or the stored one is unknown.</summary>
    public static int get(string key) => of(key).value;

    public static void set(string key, int level) => of(key).set(level);
}
