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

    // Answered by the store for a key that holds something other than a text.
    private static readonly string NotText = new('\0', 1);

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
    /// When the current text is refused, the backup's (one save older) is tried before giving up, and
    /// when it can be resumed it becomes the saved match.
    /// </summary>
    public static WhistMatchState? read(string runningVersion, GameVariant variant)
    {
        if (!PlayerPrefs.HasKey(GamePlay.GAME_SAVED_JSON)) return null;
        string text = PlayerPrefs.GetString(GamePlay.GAME_SAVED_JSON, NotText);
        WhistMatchState? match;
        string? reason;
        Exception? error;
        if (ReferenceEquals(text, NotText))
        {
            // A number under the key (the store holds integers too): damage, not an empty save.
            text = PlayerPrefs.GetInt(GamePlay.GAME_SAVED_JSON).ToString(System.Globalization.CultureInfo.InvariantCulture);
            (match, reason, error) = (null, $"the saved match is not a text (the number {text} is stored)", null);
        }
        else if (text.Length == 0)
        {
            Log.Line("\n Exception " + "the saved match is empty");
            return null;
        }
        else match = check(text, runningVersion, variant, out reason, out error);
        if (match != null)
        {
            announce(text, "Saved match: resuming the match of the current save");
            return match;
        }

        string? backup = PlayerPrefs.GetBackupString(GamePlay.GAME_SAVED_JSON);
        var older = string.IsNullOrEmpty(backup) || backup == text ? null : check(backup, runningVersion, variant, out _, out _);
        if (older != null)
        {
            Log.Line($"Saved match of the current save refused ({reason ?? error!.Message}); resuming the backup's match, one save older");
            keepAside(text);
            PlayerPrefs.SetString(GamePlay.GAME_SAVED_JSON, backup!);
            PlayerPrefs.Save();
            announced = backup;
            return older;
        }

        if (error != null)
        {
            Log.Line("\n Exception " + error);
            keepAside(text);
            return null;
        }
        return refuse(text, reason!);
    }

    // The text last said to be resumed, so that the second reading of one resume says nothing new.
    private static string? announced { get => announcedSlot.Value; set => announcedSlot.Value = value; }
    private static readonly ScopedStatic<string?> announcedSlot = new(() => default);

    private static void announce(string text, string line)
    {
        if (text == announced) return;
        announced = text;
        Log.Line(line);
    }

    /// <summary>The match of a text when it can be resumed; else null with the reason, or the parse error.</summary>
    private static WhistMatchState? check(string text, string runningVersion, GameVariant variant, out string? reason, out Exception? error)
    {
        reason = null;
        error = null;
        if (text.Length > MaxTextLength)
        {
            reason = $"the saved match is too long ({text.Length} characters)";
            return null;
        }
        WhistMatchState? match;
        try
        {
            match = parse(text);
        }
        catch (Exception e)
        {
            error = e;
            return null;
        }
        if (match == null) reason = "the saved match is null";
        else if (match.appVersion == null || match.appVersion != runningVersion)
            reason = $"the saved match is from version {match.appVersion ?? "(none)"}, running {runningVersion}";
        else if (match.gameVariant != variant) reason = $"the saved match is of variant {(int)match.gameVariant}, running {variant}";
        else if (match.latestCallbreakGame == null) reason = "the saved match has no hand";
        else
        {
            string? impossible;
            try
            {
                impossible = SavedMatchCheck.findImpossibleState(match);
            }
            catch (Exception e)
            {
                impossible = "its check failed: " + e.Message;
            }
            if (impossible != null) reason = "the saved match is impossible: " + impossible;
        }
        return reason == null ? match : null;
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
