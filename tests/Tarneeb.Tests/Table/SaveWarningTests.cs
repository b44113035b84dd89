/*
 * Runs one seeded table on its own clock while its store first reports a save problem and then
 * none, and checks the banner's text and visibility at each stage; the stages share that table, so
 * their order matters.
 */
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

public class SaveWarningTests : ScopedTest
{
    [Fact]
    public void WhileSavesFailABannerSaysWhyAndStaysThenSaysWhenTheyWorkAgain()
    {
        using var t = new TableFixture(3);
        var banner = t.View(SaveWarning.BANNER);
        t.runTo(t.now + 1);
        Assert.False(banner.ActiveInHierarchy);

        t.prefs.SaveProblem = "the disk is full";
        t.runTo(t.now + 0.6);
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal("The match cannot be saved: the disk is full. Still trying.", t.View(SaveWarning.BANNER_TEXT).Text!.Text);
        // The condition never holds, so play simply goes on for 30 seconds: the warning must
        // outlast ordinary play.
        t.playUntil(() => false, 30);
        Assert.True(banner.ActiveInHierarchy);

        t.prefs.SaveProblem = null;
        t.runTo(t.now + 0.6);
        Assert.Equal(SaveWarning.RECOVERED_TEXT, t.View(SaveWarning.BANNER_TEXT).Text!.Text);
        Assert.True(banner.ActiveInHierarchy);
        // The 0.6 s step above has already used part of the stay, so by now the banner must be
        // gone.
        t.runTo(t.now + SaveWarning.RECOVERED_STAY);
        Assert.False(banner.ActiveInHierarchy);
    }
}
