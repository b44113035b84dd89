namespace Tarneeb.Progress;

/// <summary>
/// The rows of the settings panel, in the order shown. Each section is a page of the panel with a
/// tab of its own, in the order of its first row; a page holds up to <see cref="PER_PAGE"/> rows.
/// A new option is one more line here.
/// </summary>
public static class SettingsRows
{
    public const int PER_PAGE = 4;

    public const string SOUND_AND_LANGUAGE = "Sound and language";
    public const string LOOK_AND_PACE = "Look and pace";
    public const string PLAYERS = "Players";
    public const string HOUSE_RULES = "House rules";

    public static readonly IReadOnlyList<SettingRow> All =
    [
        SettingRow.Switch(SOUND_AND_LANGUAGE, "soundrow", "Sound effects", SettingsScript.SOUND_TOGGLE),
        SettingRow.Switch(SOUND_AND_LANGUAGE, "musicrow", "Music", SettingsScript.MUSIC_TOGGLE),
        SettingRow.Language(SOUND_AND_LANGUAGE, "languagerow", "Language"),
        SettingRow.Option(LOOK_AND_PACE, TableOptions.FourColourDeck),
        SettingRow.Option(LOOK_AND_PACE, TableOptions.LargeCards),
        SettingRow.Option(LOOK_AND_PACE, TableOptions.GameSpeed),
        SettingRow.Option(PLAYERS, LevelSettings.Opponents),
        SettingRow.Option(PLAYERS, LevelSettings.Partner),
        SettingRow.Option(PLAYERS, HintSettings.Hints),
        SettingRow.Note(PLAYERS, LevelSettings.NOTE_ROW, "A level changed during a hand applies from the next hand."),
        SettingRow.Option(HOUSE_RULES, HouseRules.FirstLead),
        SettingRow.Option(HOUSE_RULES, HouseRules.Target),
        SettingRow.Note(HOUSE_RULES, HouseRules.NOTE_ROW, "House rules apply from the next new match."),
    ];

    /// <summary>The sections in the order of their first rows.</summary>
    public static IReadOnlyList<string> Sections => All.Select(r => r.section).Distinct().ToList();
}
