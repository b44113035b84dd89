/*
 * Drives the achievements panel, and a radio group built by hand, through taps on a ShellFixture,
 * and reads the outcome from the views, the stored preferences and the sounds played. The banners
 * are filled from the stored achievement record, so a test that expects figures stores them before
 * it taps the icon. Opening and closing are animated: isOpen changes with the tap, while scales
 * and the dark background are read after Settle. The radio group shares one preference key with
 * its buttons and keeps the chosen button's code there.
 */
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Tests.Shell;

namespace Tarneeb.Tests.Progress;

public class PanelsAchievementsTests : ScopedTest
{
    private static ViewObject Icon(ShellFixture t) => t.View("bottomBar/" + AchievementScript.ICON);

    [Fact]
    public void TheBannersShowTheStoredRecord()
    {
        using var t = new ShellFixture();
        new AchievementManager().initiate();
        var dao = new AchievementDao();
        // Three wins and one high bid give two banners different progress, so a banner that showed
        // its neighbour's figures would be noticed.
        for (int i = 0; i < 3; i++) dao.incrementAchievement(AchievementManager.GAME_ID, "NUMBER_WIN");
        dao.incrementAchievement(AchievementManager.GAME_ID, "ACHIEVE_10_PLUS_TARGET");

        t.host.Tap(Icon(t));
        t.Settle();
        var stored = new AchievementManager().getAchievementData()!.achievements;
        Assert.Equal(4, stored.Count);
        for (int i = 0; i < stored.Count; i++)
        {
            // The list counts from 0 and the banners from 1, so stored[0] belongs to
            // achievementgroup1.
            var a = stored[i];
            string banner = "achievementgroup" + (i + 1);
            Assert.Equal(a.description, t.TextOf(banner + "/description"));
            Assert.Equal($"{a.achieved}/{a.target}", t.TextOf(banner + "/result"));
            // The cast comes before the division; in whole numbers 3 / 50 would be 0.
            Assert.Equal((float)a.achieved / a.target, t.On<SliderScript>(banner + "/Content/Slider").value, 4);
        }
        Assert.Equal("3/50", t.TextOf("achievementgroup1/result"));
        // The bar's fill reaches 3/50 of its width, from its left edge.
        var fill = t.View("achievementgroup1/Content/Slider/Fill");
        var bar = t.View("achievementgroup1/Content/Slider");
        Assert.Equal(bar.ScreenBounds.xMin, fill.ScreenBounds.xMin, 1);
        // Measured on screen, so the scale of the open panel counts for both: a bar 300 wide must
        // show a fill of 18.
        Assert.Equal(bar.ScreenBounds.width * 3 / 50, fill.ScreenBounds.width, 1);
    }

    [Fact]
    public void WithNothingStoredTheBannersKeepWhatTheyWereBuiltWith()
    {
        using var t = new ShellFixture();
        t.host.Tap(Icon(t));
        Assert.True(AchievementScript.isOpen);
        Assert.Equal("", t.TextOf("achievementgroup1/description"));
        Assert.Equal(0f, t.On<SliderScript>("achievementgroup1/Content/Slider").value);
    }

    [Fact]
    public void TheIconOpensAndClosesThePanelWithTheChime()
    {
        using var t = new ShellFixture();
        t.host.Tap(Icon(t));
        t.Settle();
        var panel = t.View(AchievementScript.PANEL);
        // The panel rests at scale 0.9 when open and at 0 when closed, so its scale shows which
        // state the animation ended in.
        Assert.Equal(0.9f, panel.LocalScale.X, 3);
        Assert.Equal(new Vector3(640, 360, 1), panel.Position);
        Assert.Equal(AnimationAlpha, t.View("darkbkg").Image!.Alpha, 3);
        // Single fails on a second chime as well as on a missing one.
        Assert.Single(t.audio.Played, p => p.path == "audio/defaultNotification");

        t.host.Tap(Icon(t));
        t.Settle();
        Assert.False(AchievementScript.isOpen);
        Assert.Equal(0f, panel.LocalScale.X, 3);
        Assert.False(t.View("darkbkg").Image!.Enabled);
    }

    /// <summary>
    /// An opacity of 150 on the scale of 255, about 0.588.
    /// </summary>
    private const float AnimationAlpha = 150f / 255f;

    [Fact]
    public void APressOutsideClosesThePanelAndAPressOnItDoesNot()
    {
        using var t = new ShellFixture();
        t.host.Tap(Icon(t));
        t.Settle();
        // The banner lies on the panel, so this press counts as inside. The press on the empty
        // felt afterwards must close the panel.
        t.host.Tap(t.View("achievementgroup2"));
        Assert.True(AchievementScript.isOpen);
        t.PressAt(ShellFixture.EmptyFelt);
        t.Settle();
        Assert.False(AchievementScript.isOpen);
    }

    [Fact]
    public void ARadioGroupWithNothingStoredChoosesAndStoresItsDefault()
    {
        using var t = new ShellFixture();
        var parent = t.host.Scene.Create("testgroup", t.host.Scene.Root);
        // EVENT_TYPE is the preference key under which the chosen CODE is stored. The group and
        // its three buttons must carry the same one.
        var group = new MultiButtonScript { totalButtons = 3, DEFAULT_CODE = "B", EVENT_TYPE = "TestGroupCode" };
        var buttons = new List<SingleButtonScript>();
        foreach (var (n, code) in new[] { (1, "A"), (2, "B"), (3, "C") })
        {
            var v = t.host.Scene.Create("testbutton" + n, parent);
            v.Size = new Vector2(50, 50);
            v.Position = new Vector3(100 * n, 300, 0);
            v.AddImage();
            buttons.Add(v.AddBehaviour(new SingleButtonScript { buttonNumber = n, CODE = code, EVENT_TYPE = "TestGroupCode" }));
        }
        parent.AddBehaviour(group);
        // A frame passes without a tap, so the group has to find the key missing and choose B on
        // its own.
        t.host.Step(1.0 / 60);

        Assert.Equal("B", t.prefs.GetString("TestGroupCode"));
        Assert.Equal(new[] { group.INACTIVE_COLOR, group.ACTIVE_COLOR, group.INACTIVE_COLOR }, buttons.Select(b => b.View.Image!.Color));

        t.host.Tap(buttons[2].View);
        Assert.Equal("C", t.prefs.GetString("TestGroupCode"));
        Assert.Equal(new[] { group.INACTIVE_COLOR, group.INACTIVE_COLOR, group.ACTIVE_COLOR }, buttons.Select(b => b.View.Image!.Color));

        // A stored code chooses its button; the default is not written over it.
        buttons[2].deactivate();
        group.activateByCode();
        Assert.Equal("C", t.prefs.GetString("TestGroupCode"));
        Assert.Equal(group.ACTIVE_COLOR, buttons[2].View.Image!.Color);
    }
}
