/*
 * Plays a whole table on the fixture's clock while the tests set the preferences' SaveProblem by
 * hand, and watches the banner that reports it. One test follows the banner from hidden to failing
 * to recovered and hidden again; the other compares its screen area with what is drawn during
 * play.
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
        // The condition is never true, so play goes on to the time limit with the problem still
        // set.
        t.playUntil(() => false, 30);
        Assert.True(banner.ActiveInHierarchy);

        t.prefs.SaveProblem = null;
        t.runTo(t.now + 0.6);
        Assert.Equal(SaveWarning.RECOVERED_TEXT, t.View(SaveWarning.BANNER_TEXT).Text!.Text);
        Assert.True(banner.ActiveInHierarchy);
        // The recovery text was already showing before this wait, so a full stay from here must
        // outlast it.
        t.runTo(t.now + SaveWarning.RECOVERED_STAY);
        Assert.False(banner.ActiveInHierarchy);
    }

    [Fact]
    public void TheBannerCoversNothingThePlayerReadsWhilePlaying()
    {
        using var t = new TableFixture(4);
        // Stops at the user's turn, when the hand is on the table to be covered.
        t.playUntil(() => t.southToPlay, 200);
        t.prefs.SaveProblem = "the disk is full";
        t.runTo(t.now + 0.6);
        var banner = t.View(SaveWarning.BANNER);
        Assert.True(banner.ActiveInHierarchy);
        var b = banner.ScreenBounds;
        var covered = new List<string>();
        foreach (var v in t.host.Scene.All())
        {
            if (!v.ActiveInHierarchy || v.Image is not { Enabled: true } || v == banner || v.Path.StartsWith(SaveWarning.BANNER, StringComparison.Ordinal)) continue;
            // Everything drawn on the felt but the felt itself and panels that are closed off-screen.
            if (v.Name is "tablefelt" or "tablering" or "darkbkg" || v.SortOrder >= banner.SortOrder) continue;
            var r = v.ScreenBounds;
            // Empty rectangles and those wholly outside the 1280 by 720 screen cannot be covered.
            if (r.width <= 0 || r.height <= 0 || r.x >= 1280 || r.y >= 720 || r.x + r.width <= 0 || r.y + r.height <= 0) continue;
            // The comparisons are strict, so rectangles that only share an edge do not overlap.
            bool overlaps = r.x < b.x + b.width && b.x < r.x + r.width && r.y < b.y + b.height && b.y < r.y + r.height;
            if (overlaps && (v.Path.StartsWith("TopObj", StringComparison.Ordinal) || v.Path.StartsWith("player", StringComparison.Ordinal)
                             || v.Path.StartsWith("activePlayerCards", StringComparison.Ordinal) || v.Path.Contains("trump", StringComparison.Ordinal)))
                covered.Add(v.Path);
        }
        Assert.True(covered.Count == 0, "the banner covers " + string.Join(", ", covered));
    }
}
