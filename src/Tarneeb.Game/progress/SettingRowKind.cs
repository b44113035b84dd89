namespace Tarneeb.Progress;

/// <summary>What control a settings row has.</summary>
public enum SettingRowKind
{
    /// <summary>The sound or music switch, stored when the panel closes.</summary>
    Switch,
    /// <summary>The language buttons.</summary>
    Language,
    /// <summary>A table option: a switch, or a button per choice, stored at the tap.</summary>
    Option,
    /// <summary>A line of text under a page's rows, no control.</summary>
    Note,
}
