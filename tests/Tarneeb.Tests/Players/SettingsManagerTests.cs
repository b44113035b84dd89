/*
 * Checks how SettingsManager keeps three on/off settings as whole numbers in PlayerPrefs: defaults
 * written at the first start, single changes, and reading them back as booleans. Each test
 * installs an empty store of its own before it uses the manager.
 */
using Tarneeb.Platform;
using Tarneeb.Progress;

namespace Tarneeb.Tests.Players;

public class SettingsManagerTests : ScopedTest
{
    [Fact]
    public void FirstStartWritesDefaultsAndASecondStartKeepsStoredValues()
    {
        var store = new MemoryPreferences();
        PlayerPrefs.Store = store;
        var settings = new SettingsManager();

        settings.initiateBraySettings();
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(1, store.GetInt("BraySoundEnabled", -1));
        Assert.Equal(0, store.GetInt("MusicEnabled", -1));
        Assert.Equal(0, store.GetInt("BrayAutoThowEnabled", -1));
        Assert.Equal(3, store.SaveCount);

        settings.setSettings(BraySettingsKey.SOUND_ENABLED, 0);
        settings.setSettings(BraySettingsKey.MUSIC_ENABLED, 1);
        settings.initiateBraySettings();
        Assert.Equal(0, store.GetInt("BraySoundEnabled", -1));
        Assert.Equal(1, store.GetInt("MusicEnabled", -1));
        // Three saves for the defaults plus one for each changed setting make 5, so the second
        // start saved nothing.
        Assert.Equal(5, store.SaveCount);
    }

    [Theory]
    [InlineData(null, null, null, false, false, false)]
    [InlineData(1, 0, 0, true, false, false)]
    [InlineData(0, 1, 7, false, true, true)]
    public void RecordReadsNonZeroAsOnAndMissingAsOff(int? sound, int? music, int? autothrow,
        bool soundOn, bool musicOn, bool autothrowOn)
    {
        var store = new MemoryPreferences();
        PlayerPrefs.Store = store;
        // A null leaves the key unwritten, which gives the missing case.
        if (sound is int s) store.SetInt("BraySoundEnabled", s);
        if (music is int m) store.SetInt("MusicEnabled", m);
        if (autothrow is int a) store.SetInt("BrayAutoThowEnabled", a);

        var record = new SettingsManager().getBraySettings();

        Assert.Equal((soundOn, musicOn, autothrowOn),
            (record.soundEnabled, record.musicEnabled, record.autothrowEnabled));
    }
}
