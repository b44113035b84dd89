/*
 * Checks the warning banner, which slides down from above the screen, stays for a time and slides
 * out again. Tests call the fixture's warnings object, run the host for a measured time and
 * compare the banner's height, its text and isWarning with what that moment calls for. The run
 * times are chosen to fall just before or just after a change, so altering a slide or stay time
 * means working through them again. The last test covers the two captions of the bottom bar, which
 * fade on their own.
 */
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

public class PanelsWarningTests : ScopedTest
{
    private static float BannerY(PanelsFixture t) => t.View("playwarningv2").Position.Y;
    private static float Height(PanelsFixture t) => t.View("playwarningv2").Size.Y;
    /// <summary>
    /// Position is the banner's centre, so half its height is added to park it above the screen and
    /// subtracted to show it. On a screen 720 high, a banner of 80 rests at 760 and shows at 680.
    /// </summary>
    private static float Parked(PanelsFixture t) => Screen.Height + Height(t) / 2;
    private static float Shown(PanelsFixture t) => Screen.Height - Height(t) / 2;
    private static string Text(PanelsFixture t) => t.View("playwarningv2/playwarningtxtv2").Text!.Text;

    [Fact]
    public void TheBannerRestsJustAboveTheScreen()
    {
        using var t = new PanelsFixture();
        Assert.Equal(Parked(t), BannerY(t));
        Assert.True(t.View("playwarningv2").ScreenBounds.yMin >= Screen.Height);
    }

    /// <summary>
    /// With a stay of 1.5 the checks fall at 0.12, when the banner is fully in, at 1.47, just
    /// before it leaves, and at 1.87, when it is parked again. With 2.5 the last two move to 2.47
    /// and 2.87.
    /// </summary>
    [Theory]
    [InlineData(1.5)]
    [InlineData(2.5)]
    public void AWarningSlidesInStaysItsTimeAndSlidesOut(double stay)
    {
        using var t = new PanelsFixture();
        t.warnings.showWarningAndDisappear(new WarningEntity("No BID in this round. Starting new Round", ""), (float)stay);
        Assert.Equal("No BID in this round. Starting new Round", Text(t));
        Assert.True(t.warnings.isWarning);

        t.host.Run(0.12);
        Assert.Equal(Shown(t), BannerY(t), 2);
        t.host.Run(stay - 0.15);
        Assert.Equal(Shown(t), BannerY(t), 2);
        Assert.True(t.warnings.isWarning);
        t.host.Run(0.05 + 0.35);
        Assert.False(t.warnings.isWarning);
        Assert.Equal(Parked(t), BannerY(t), 2);
    }

    [Fact]
    public void EachWarningHasANewIdentity()
    {
        using var t = new PanelsFixture();
        var ids = new HashSet<int>();
        for (int i = 0; i < 5; i++)
        {
            t.warnings.showWarningAndDisappear(new WarningEntity("w" + i, ""));
            ids.Add(t.warnings.latestWarningId);
            // This outlasts the standard 1.5-second stay and the slide out, so every warning
            // starts from a parked banner and none replaces another.
            t.host.Run(2.2);
        }
        Assert.Equal(5, ids.Count);
        Assert.All(ids, id => Assert.True(id >= 0));
    }

    /// <summary>
    /// The second warning arrives at 1.0 seconds. The banner first slides out with the old text,
    /// takes the new text while out of view, and slides in again.
    /// </summary>
    [Theory]
    [InlineData(1.5)]
    [InlineData(2.5)] // a replacing warning stays the standard time, whatever was asked
    public void AWarningDuringAnotherReplacesItAndStaysTheStandardTime(double askedStay)
    {
        using var t = new PanelsFixture();
        t.warnings.showWarningAndDisappear(new WarningEntity("first", ""));
        t.host.Run(1.0);
        t.warnings.showWarningAndDisappear(new WarningEntity("second", ""), (float)askedStay);

        // The slide starts at the next frame and shows its first step there.
        t.host.Run(2.0 / 60);
        Assert.True(BannerY(t) > Shown(t), "the first warning has not started to slide out");
        Assert.Equal("first", Text(t));
        t.host.Run(0.03);
        Assert.Equal("second", Text(t));
        t.host.Run(0.12);
        Assert.Equal(Shown(t), BannerY(t), 2);

        // The first warning's own hide would come 1.5 s after it began: it finds a newer warning.
        t.host.Run(0.5);
        Assert.Equal(Shown(t), BannerY(t), 2);
        Assert.True(t.warnings.isWarning);
        t.host.Run(0.8);
        Assert.True(t.warnings.isWarning);
        // Nearly two seconds have now passed since the second warning was asked for. It must be
        // gone even in the 2.5 case, which a stay as long as asked would still have on show.
        t.host.Run(0.5);
        Assert.False(t.warnings.isWarning);
        Assert.Equal(Parked(t), BannerY(t), 2);
    }

    [Fact]
    public void DisappearHidesAShowingWarningSoon()
    {
        using var t = new PanelsFixture();
        t.warnings.showWarningAndDisappear(new WarningEntity("refused", ""));
        // Lets the slide in finish, so that disappear acts on a banner at rest.
        t.host.Run(0.2);
        t.warnings.disappear();
        t.host.Run(0.12);
        Assert.True(t.warnings.isWarning, "hidden before its 0.15 seconds");
        // Brings the time since disappear to 0.32 seconds, enough for the 0.15 wait and the slide
        // out.
        t.host.Run(0.2);
        Assert.False(t.warnings.isWarning);
        Assert.Equal(Parked(t), BannerY(t), 2);
    }

    [Fact]
    public void DisappearWithNoWarningDoesNothing()
    {
        using var t = new PanelsFixture();
        t.warnings.disappear();
        t.warnings.disappearBeforeShowing();
        t.host.Run(0.5);
        Assert.False(t.warnings.isWarning);
        // Exact equality is right here, since the banner must not have moved at all.
        Assert.Equal(Parked(t), BannerY(t));
        // A warning shown afterwards keeps its full time: no stray hide routine is waiting.
        t.warnings.showWarningAndDisappear(new WarningEntity("later", ""));
        // Just short of the standard 1.5 seconds; a hide left over from the calls above would have
        // ended the warning sooner.
        t.host.Run(1.4);
        Assert.True(t.warnings.isWarning);
    }

    [Fact]
    public void TheTwoBarCaptionsFadeFiveSecondsAfterTheTableOpens()
    {
        using var t = new PanelsFixture();
        // The captions are still fully visible at 4.9 seconds and fully gone at 5.1. The further
        // ten seconds show that they do not come back.
        t.host.Run(4.9);
        Assert.Equal(1f, t.View("icon3/name").Text!.Alpha);
        Assert.Equal(1f, t.View("icon4/name").Text!.Alpha);
        t.host.Run(0.2);
        Assert.Equal(0f, t.View("icon3/name").Text!.Alpha);
        Assert.Equal(0f, t.View("icon4/name").Text!.Alpha);
        t.host.Run(10);
        Assert.Equal(0f, t.View("icon4/name").Text!.Alpha);
    }
}
