using Tarneeb.Platform;

namespace Tarneeb.Progress;

/// <summary>Creates the option keys with their defaults, reads them into a record and writes single values.</summary>
public class SettingsManager
{
    /// <summary>Writes the default of every key the store does not have yet; stored values stay.</summary>
    public void initiateBraySettings()
    {
        WriteDefault(BraySettingsKey.SOUND_ENABLED, 1);
        WriteDefault(BraySettingsKey.MUSIC_ENABLED, 0);
        WriteDefault(BraySettingsKey.AUTOTHROW_ENABLED, 0);
    }

    /// <summary>A fresh record; a missing key reads as off.</summary>
    public BraySettings getBraySettings() => new()
    {
        soundEnabled = getSettings(BraySettingsKey.SOUND_ENABLED) != 0,
        musicEnabled = getSettings(BraySettingsKey.MUSIC_ENABLED) != 0,
        autothrowEnabled = getSettings(BraySettingsKey.AUTOTHROW_ENABLED) != 0,
    };

    public int getSettings(string key) => PlayerPrefs.GetInt(key, 0);

    public void setSettings(string key, int val)
    {
        PlayerPrefs.SetInt(key, val);
        PlayerPrefs.Save();
    }

    private static void WriteDefault(string key, int value)
    {
        if (PlayerPrefs.HasKey(key)) return;
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }
}
