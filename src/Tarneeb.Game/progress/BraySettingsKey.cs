namespace Tarneeb.Progress;

/// <summary>Preferences keys of the user's options.</summary>
public static class BraySettingsKey
{
    public const string SOUND_ENABLED = "BraySoundEnabled";
    public const string MUSIC_ENABLED = "MusicEnabled";
    public const string AUTOTHROW_ENABLED = "BrayAutoThowEnabled";
}
