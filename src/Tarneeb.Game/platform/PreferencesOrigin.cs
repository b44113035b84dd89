namespace Tarneeb.Platform;

/// <summary>Where a <see cref="PreferencesStore"/> found its values at start-up.</summary>
public enum PreferencesOrigin
{
    /// <summary>The current file.</summary>
    Current = 0,

    /// <summary>The backup generation, because the current file was missing or rejected.</summary>
    Backup = 1,

    /// <summary>Neither file was usable: the store started empty.</summary>
    Fresh = 2,
}
