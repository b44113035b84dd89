namespace Tarneeb.Progress;

/// <summary>One row of the settings panel: its page (section), view name, caption and control.</summary>
public sealed record SettingRow(SettingRowKind kind, string section, string name, string caption, string? control = null, TableOption? option = null)
{
    /// <summary>The sound or music switch; <paramref name="toggle"/> names the switch's view.</summary>
    public static SettingRow Switch(string section, string name, string caption, string toggle) =>
        new(SettingRowKind.Switch, section, name, caption, control: toggle);

    public static SettingRow Language(string section, string name, string caption) =>
        new(SettingRowKind.Language, section, name, caption);

    public static SettingRow Note(string section, string name, string text) =>
        new(SettingRowKind.Note, section, name, text);

    public static SettingRow Option(string section, TableOption option) =>
        new(SettingRowKind.Option, section, option.name, option.caption, option: option);
}
