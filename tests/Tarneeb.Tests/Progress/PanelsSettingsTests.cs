/*
 * Drives the settings and achievements panels through simulated taps on a ShellFixture, then reads
 * the static isOpen flags, the panels' scale, the stored preferences and the sounds played. Most
 * tests first start a match past the bidding, because the settings icon opens nothing without a
 * match or during the bids. Settle runs before the scale is read, so that a panel has reached its
 * final size. The sound switch is stored when the panel closes, while the music switch and the
 * players' choices are stored at the tap.
 */
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Tests.Shell;

namespace Tarneeb.Tests.Progress;

public class PanelsSettingsTests : ScopedTest
{
    private static ViewObject Icon(ShellFixture t) => t.View("bottomBar/" + SettingsScript.ICON);

    [Theory]
    [InlineData("no match", false)]
    [InlineData("bidding", false)]
    [InlineData("playing", true)]
    public void TheSettingsIconOpensThePanelOnlyOutsideTheBidding(string state, bool opens)
    {
        using var t = new ShellFixture();
        // "no match" skips this call, "bidding" stops the match at the bids and "playing" goes
        // past them.
        if (state != "no match") t.StartMatch(pastBidding: state == "playing");
        t.host.Tap(Icon(t));
        t.Settle();
        Assert.Equal(opens, SettingsScript.isOpen);
        // An open panel rests at scale 0.8 and a closed one at 0.
        Assert.Equal(opens ? 0.8f : 0f, t.View(SettingsScript.PANEL).LocalScale.X, 3);
    }

    [Fact]
    public void OpeningShowsTheStoredSwitchesAndPlaysTheChime()
    {
        // Both values are the opposite of what a fresh fixture shows (sound on, music off), so
        // switches left at their defaults would fail here.
        using var t = new ShellFixture(storedBefore: p => { p.SetInt("BraySoundEnabled", 0); p.SetInt("MusicEnabled", 1); });
        t.StartMatch(pastBidding: true);
        t.host.Tap(Icon(t));
        Assert.False(t.On<ToggleSwitch>(SettingsScript.SOUND_TOGGLE).isOn);
        Assert.True(t.On<ToggleSwitch>(SettingsScript.MUSIC_TOGGLE).isOn);
        // Sound is off, so the chime of the opening is silent too.
        Assert.Empty(t.audio.Played);
    }

    [Theory]
    [InlineData("icon")]
    [InlineData("outside")]
    [InlineData("close button")]
    public void TurningSoundOffAndClosingStoresItAndSilencesTheNextSound(string closeBy)
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        t.host.Tap(Icon(t));
        t.Settle();
        // The chime proves that sound was on before the tap. Without it, the silence checked at
        // the end would prove nothing.
        Assert.Contains(t.audio.Played, p => p.path == "audio/defaultNotification");
        t.host.Tap(t.View(SettingsScript.SOUND_TOGGLE));
        Assert.Equal(1, t.prefs.GetInt("BraySoundEnabled", -1)); // stored only when the panel closes

        switch (closeBy)
        {
            case "icon": t.host.Tap(Icon(t)); break;
            case "outside": t.PressAt(ShellFixture.EmptyFelt); break;
            default: t.host.Tap(t.View("settingsparent/settingsclose")); break;
        }
        t.Settle();
        Assert.False(SettingsScript.isOpen);
        Assert.Equal(0f, t.View(SettingsScript.PANEL).LocalScale.X, 3);
        Assert.Equal(0, t.prefs.GetInt("BraySoundEnabled", -1));
        // Sounds were already played while sound was on, so the count must stay the same rather
        // than be zero.
        int before = t.audio.Played.Count;
        AudioManagerScript.play(AudioClipType.PLAY_CARD);
        Assert.Equal(before, t.audio.Played.Count);
    }

    [Fact]
    public void APressOnThePanelItselfKeepsItOpen()
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        t.host.Tap(Icon(t));
        t.Settle();
        // A press outside closes the panel, so the title stands for a press that must not be taken
        // for one.
        t.host.Tap(t.View("settingsparent/settingstitle"));
        t.Settle();
        Assert.True(SettingsScript.isOpen);
    }

    [Fact]
    public void TheMusicSwitchStoresAtOnceAndStartsTheMusic()
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        t.host.Tap(Icon(t));
        t.Settle();
        t.host.Tap(t.View(SettingsScript.MUSIC_TOGGLE));
        // Read with the panel still open, since this switch does not wait for the closing. The
        // fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(1, t.prefs.GetInt("MusicEnabled", -1));
        Assert.True(t.audio.IsMusicPlaying);
    }

    [Fact]
    public void OpeningTheAchievementsBeforeTheSettingsChangesNoStoredSetting()
    {
        // Both values differ from the defaults, so writing back default switch states would turn
        // the 0 into 1 or the 1 into 0.
        using var t = new ShellFixture(storedBefore: p => { p.SetInt("BraySoundEnabled", 0); p.SetInt("MusicEnabled", 1); });
        t.host.Tap(t.View("bottomBar/" + AchievementScript.ICON));
        t.Settle();
        Assert.True(AchievementScript.isOpen);
        Assert.Equal(0, t.prefs.GetInt("BraySoundEnabled", -1));
        Assert.Equal(1, t.prefs.GetInt("MusicEnabled", -1));
    }

    [Fact]
    public void OpeningTheSettingsClosesTheAchievementsAndTheOtherWayRound()
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        t.host.Tap(t.View("bottomBar/" + AchievementScript.ICON));
        // Tapped without a Settle after the first tap, so the switch must also work before the
        // achievements panel has had time to settle.
        t.host.Tap(Icon(t));
        t.Settle();
        Assert.True(SettingsScript.isOpen);
        Assert.False(AchievementScript.isOpen);
        Assert.Equal(0f, t.View(AchievementScript.PANEL).LocalScale.X, 3);

        t.host.Tap(t.View("bottomBar/" + AchievementScript.ICON));
        t.Settle();
        Assert.False(SettingsScript.isOpen);
        Assert.True(AchievementScript.isOpen);
    }

    [Theory]
    [InlineData("opponentsrowcontrol/choice", LevelSettings.OPPONENTS_KEY, LevelSettings.EXPERT)]
    [InlineData("partnerrowcontrol/choice", LevelSettings.PARTNER_KEY, LevelSettings.EXPERT)]
    [InlineData("opponentsrowcontrol/choice", LevelSettings.OPPONENTS_KEY, LevelSettings.BEGINNER)]
    [InlineData("partnerrowcontrol/choice", LevelSettings.PARTNER_KEY, LevelSettings.BEGINNER)]
    [InlineData("hintsrowcontrol/choice", HintSettings.KEY, HintSettings.EXPLAINED)]
    public void APlayersChoiceIsStoredOnlyOnceChangedAndTheButtonsShowIt(string row, string key, int choice)
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        t.host.Tap(Icon(t));
        t.Settle();
        // The tab number is looked up from the section list, so the test still finds the page if
        // the sections change order.
        t.host.Tap(t.View(SettingsScript.TabName(SettingsRows.Sections.ToList().IndexOf(SettingsRows.PLAYERS))));
        t.Settle();
        // Choice 0 is already in force with nothing stored, so tapping it must not create the key.
        t.host.Tap(t.View(row + "0"));
        t.Settle();
        Assert.False(t.prefs.HasKey(key));
        Assert.Equal(OptionChoiceButton.ChosenColour, t.View(row + "0").Image!.Color);

        t.host.Tap(t.View(row + choice));
        t.Settle();
        Assert.Equal(choice, t.prefs.GetInt(key, -1));
        Assert.Equal(OptionChoiceButton.ChosenColour, t.View(row + choice).Image!.Color);
        Assert.Equal(OptionChoiceButton.OtherColour, t.View(row + "0").Image!.Color);

        // Going back to 0 stores a 0 and does not remove the key; a removed key would read as -1.
        t.host.Tap(t.View(row + "0"));
        t.Settle();
        Assert.Equal(0, t.prefs.GetInt(key, -1));
        // A row may write its own key only, so the other two must still be absent.
        foreach (var other in new[] { LevelSettings.OPPONENTS_KEY, LevelSettings.PARTNER_KEY, HintSettings.KEY }.Where(k => k != key))
            Assert.False(t.prefs.HasKey(other), other);
    }
}
