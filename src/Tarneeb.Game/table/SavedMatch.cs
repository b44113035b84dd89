using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// The saved match: the whole running match as JSON text under "OfflineBrayGameSaved", written after
/// every notification, cleared at the end of a match and on restart. The text is the JSON writer's
/// default form (compact; fields then properties in declaration order; enumerations as integers; seat
/// names as map keys). Nothing read back is trusted: a text that does not parse, or parses into a state
/// the game could never reach, is never resumed.
/// </summary>
public static class SavedMatch
{
    /// <summary>Where a text that cannot be resumed is kept, for a look afterwards.</summary>
    public const string CORRUPT_KEY = GamePlay.GAME_SAVED_JSON + ".corrupt";

    // A real save is some 15 KB and 8 levels deep; these bounds leave room and stop a hostile text early.
    public const int MaxTextLength = 1 << 20;
    public const int MaxDepth = 32;

    public static string serialize(WhistMatchState match) => SavedMatchWriter.write(match);

    /// <summary>Parses a saved text; constructor-made maps and lists are filled in place. Throws on text that is not a match.</summary>
    public static WhistMatchState? parse(string text) => SavedMatchReader.read(text, MaxDepth);

    /// <summary>Stores the match's text and flushes the store.</summary>
    public static void write(WhistMatchState match)
    {
        PlayerPrefs.SetString(GamePlay.GAME_SAVED_JSON, serialize(match));
        PlayerPrefs.Save();
    }

    /// <summary>Stores the empty text and flushes the store.</summary>
    public static void clear()
    {
        PlayerPrefs.SetString(GamePlay.GAME_SAVED_JSON, "");
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The saved match when it can be resumed by this version and variant, else null. Every refusal but
    /// "nothing stored" is logged; a non-empty text that is refused is kept aside under <see cref="CORRUPT_KEY"/>.
    /// </summary>
    public static WhistMatchState? read(string runningVersion, GameVariant variant)
    {
        if (!PlayerPrefs.HasKey(GamePlay.GAME_SAVED_JSON)) return null;
        string text = PlayerPrefs.GetString(GamePlay.GAME_SAVED_JSON);
        if (text.Length == 0)
        {
            Log.Line("\n Exception " + "the saved match is empty");
            return null;
        }
        if (text.Length > MaxTextLength)
            return refuse(text, $"the saved match is too long ({text.Length} characters)");

        WhistMatchState? match;
        try
        {
            match = parse(text);
        }
        catch (Exception e)
        {
            Log.Line("\n Exception " + e);
            keepAside(text);
            return null;
        }
        if (match == null)
            return refuse(text, "the saved match is null");
        if (match.appVersion == null || match.appVersion != runningVersion)
            return refuse(text, $"the saved match is from version {match.appVersion ?? "(none)"}, running {runningVersion}");
        if (match.gameVariant != variant)
            return refuse(text, $"the saved match is of variant {(int)match.gameVariant}, running {variant}");
        if (match.latestCallbreakGame == null)
            return refuse(text, "the saved match has no hand");

        string? impossible;
        try
        {
            impossible = SavedMatchCheck.findImpossibleState(match);
        }
        catch (Exception e)
        {
            impossible = "its check failed: " + e.Message;
        }
        if (impossible != null)
            return refuse(text, "the saved match is impossible: " + impossible);
        return match;
    }

    /// <summary>Whether the saved match can be resumed by this version and variant.</summary>
    public static bool shouldResume(string runningVersion, GameVariant variant) => read(runningVersion, variant) != null;

    private static WhistMatchState? refuse(string text, string reason)
    {
        Log.Line("Saved match not resumed: " + reason);
        keepAside(text);
        return null;
    }

    private static void keepAside(string text)
    {
        PlayerPrefs.SetString(CORRUPT_KEY, text);
        PlayerPrefs.Save();
    }
}
