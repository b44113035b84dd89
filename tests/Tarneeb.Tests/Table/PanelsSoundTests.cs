/*
 * Checks which sounds and music reach the fixture's audio, which records what is played. Sound
 * effects go through AudioManagerScript, which finds a clip in the static audioConfigMap, so
 * WithSounds has to run CallbreakAudioInit.Init before anything is played. Music is run by a
 * MusicScript sitting on the same view as a ToggleSwitch. Both kinds depend on switches held in
 * the fixture's preferences.
 */
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

public class PanelsSoundTests : ScopedTest
{
    /// <summary>
    /// Stores the sound switch and then registers the clips; a test passes 0 to have clips
    /// registered but sounds off.
    /// </summary>
    private static PanelsFixture WithSounds(int soundEnabled = 1)
    {
        var t = new PanelsFixture();
        t.prefs.SetInt(BraySettingsKey.SOUND_ENABLED, soundEnabled);
        CallbreakAudioInit.Init();
        return t;
    }

    [Fact]
    public void TheFourSoundsAreRegisteredUnderAudioWithTheirVolumes()
    {
        using var t = WithSounds();
        // The sequences are compared in order, so the order of registration counts as well as the
        // values.
        var registered = AudioManagerScript.audioConfigMap.Values.Select(c => (c.id, c.path, c.volume));
        Assert.Equal(new[]
        {
            ("defaultNotification", "audio/defaultNotification", 0.5f),
            ("playCard", "audio/playCard", 0.1f),
            ("roundWon", "audio/roundWon", 0.1f),
            ("shuffleCards", "audio/shuffleCards", 0.1f),
        }, registered);
    }

    /// <summary>
    /// Silence has two separate causes here, the switch and an unknown clip id, and neither may
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(1, AudioClipType.PLAY_CARD, true)]
    [InlineData(1, AudioClipType.DEFAULT_NOTIFICATION, true)]
    [InlineData(0, AudioClipType.PLAY_CARD, false)]   // sounds switched off
    [InlineData(1, "noSuchClip", false)]              // no registration
    public void PlayPlaysARegisteredSoundOnceUnlessSoundsAreOff(int soundEnabled, string clip, bool heard)
    {
        using var t = WithSounds(soundEnabled);
        AudioManagerScript.play(clip);
        if (heard)
        {
            var (path, volume) = Assert.Single(t.audio.Played);
            Assert.Equal("audio/" + clip, path);
            Assert.Equal(AudioManagerScript.audioConfigMap[clip].volume, volume);
        }
        else Assert.Empty(t.audio.Played);
    }

    [Fact]
    public void ADelayedSoundPlaysAfterItsDelayAndOverlapsOthers()
    {
        using var t = WithSounds();
        // A coroutine needs a behaviour to run on; the controller's WarningScript only lends
        // itself for that. The delayed sound is requested first but must be recorded second: at
        // 0.3 seconds only the shuffle has played, and at 0.35 the 0.333 delay is over.
        t.controller.GetBehaviour<WarningScript>()!.StartCoroutine(AudioManagerScript.playWithDelay(AudioClipType.PLAY_CARD, 0.333f));
        AudioManagerScript.play(AudioClipType.SHUFFLE_CARD);
        t.host.Run(0.3);
        Assert.Single(t.audio.Played);
        t.host.Run(0.05);
        Assert.Equal(new[] { "audio/shuffleCards", "audio/playCard" }, t.audio.Played.Select(p => p.path));
    }

    [Fact]
    public void ADelayedSoundIsSilentWhenSoundsAreOffByThen()
    {
        using var t = WithSounds();
        t.controller.GetBehaviour<WarningScript>()!.StartCoroutine(AudioManagerScript.playWithDelay(AudioClipType.ROUND_WON, 0.5f));
        // The switch goes off after the coroutine has started, so the sound stays silent only if
        // the switch is read when the delay ends.
        t.prefs.SetInt(BraySettingsKey.SOUND_ENABLED, 0);
        t.host.Run(1);
        Assert.Empty(t.audio.Played);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // only exactly 1 counts as on
    public void TheMusicViewPlaysAtCreationOnlyWhenTheStoredSwitchIsOne(int? stored, bool playing)
    {
        using var t = new PanelsFixture();
        // The value must be stored before MusicScript is added, because the script decides at
        // creation whether to play. A null case leaves the key unset.
        if (stored != null) t.prefs.SetInt(MusicScript.MUSIC_ENABLED, stored.Value);
        var toggle = t.host.Scene.Create("musictoggle");
        toggle.AddBehaviour<ToggleSwitch>();
        var music = toggle.AddBehaviour<MusicScript>();
        Assert.Equal(playing, music.isMusicEnabled());
        Assert.Equal(playing, t.audio.IsMusicPlaying);
    }

    [Fact]
    public void FlippingTheMusicToggleFollowsItAndStoresTheSwitch()
    {
        using var t = new PanelsFixture();
        var view = t.host.Scene.Create("musictoggle");
        view.Size = new System.Numerics.Vector2(60, 30);
        view.Position = new System.Numerics.Vector3(640, 200, 0);
        // The high sort order puts the toggle above the table's views, so that the tap lands on
        // it.
        view.SortOrder = 1000;
        var toggle = view.AddBehaviour<ToggleSwitch>();
        view.AddBehaviour<MusicScript>();
        t.host.Step(1.0 / 60);

        int saves = t.prefs.SaveCount;
        t.host.Tap(view);
        Assert.True(toggle.isOn);
        Assert.True(t.audio.IsMusicPlaying);
        Assert.Equal(1, t.prefs.GetInt("MusicEnabled"));
        t.host.Tap(view);
        Assert.False(t.audio.IsMusicPlaying);
        Assert.Equal(0, t.prefs.GetInt("MusicEnabled"));
        // Each flip must save the preferences once, so two taps add two to the count taken
        // beforehand.
        Assert.Equal(saves + 2, t.prefs.SaveCount);
    }
}
