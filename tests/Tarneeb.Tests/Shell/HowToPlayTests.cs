/*
 * Follows the help panel through opening, paging and closing, as seen in its position, header,
 * picture and arrow icons. Open taps the help button and lets the slide finish; Page then gathers
 * what the player would see into one tuple to compare. The page number and the open flag are
 * class-level, so each test runs in its own game scope. Movement and fades take simulated time, so
 * a test settles the shell before it compares exact values.
 */
using System.Numerics;
using Tarneeb.Shell;

namespace Tarneeb.Tests.Shell;

public class HowToPlayTests : ScopedTest
{
    private static HowToPlayScript Help(ShellFixture t) => t.On<HowToPlayScript>(HowToPlayScript.PANEL);

    /// <summary>
    /// Expects a closed panel, because the same button closes an open one.
    /// </summary>
    private static void Open(ShellFixture t)
    {
        t.host.Tap(t.View(HowToPlayScript.HELP_BUTTON));
        t.Settle();
    }

    /// <summary>
    /// An arrow's alpha tells whether there is a page that way: 0 at the end of the pages, 1
    /// otherwise. The values are compared exactly, so fades must be over, except where just the
    /// sprite is read.
    /// </summary>
    private static (string header, string sprite, float previous, float next) Page(ShellFixture t) =>
        (t.TextOf("howtoplay/header"), t.View("howtoplay/helpimage").Image!.Sprite!,
         t.View("howtoplay/previoushelpicon").Image!.Alpha, t.View("howtoplay/nexthelpicon").Image!.Alpha);

    [Fact]
    public void TheHelpButtonSlidesThePanelUpOverADimmedTable()
    {
        using var t = new ShellFixture();
        var panel = t.View(HowToPlayScript.PANEL);
        // The panel waits one table height, 720, below its open place at y = 360.
        Assert.Equal(new Vector3(640, -360, 1), panel.Position);
        t.host.Tap(t.View(HowToPlayScript.HELP_BUTTON));
        t.host.Run(0.25);
        // The range leaves out both ends, -360 and 360, so a panel that has not started or that
        // jumps into place fails.
        Assert.InRange(panel.Position.Y, -359, 359); // on its way
        t.Settle();
        Assert.Equal(new Vector3(640, 360, 1), panel.Position);
        Assert.True(HowToPlayScript.open);
        Assert.True(t.View("darkbkg").Image!.Enabled);
        Assert.Equal(("Objective", "howtoplay/help1", 0f, 1f), Page(t));
    }

    [Fact]
    public void ThePagesStepWithTheArrowsAndStopAtBothEnds()
    {
        using var t = new ShellFixture();
        Open(t);
        var help = Help(t);
        // Called directly because the arrow is faded out on page 1. The call must leave the page
        // at 1.
        help.previous();
        t.Settle();
        Assert.Equal(1, HowToPlayScript.pageNumber);

        var expected = new[] { ("GamePlay", 2, 1f, 1f), ("GamePlay (Trump)", 3, 1f, 1f), ("Scoring", 4, 1f, 0f) };
        foreach (var (header, page, previous, next) in expected)
        {
            t.host.Tap(t.View("howtoplay/nexthelpicon"));
            t.Settle();
            Assert.Equal((header, "howtoplay/help" + page, previous, next), Page(t));
            // The picture fades out and in with the change, so it must be back at full strength
            // once settled.
            Assert.Equal(1f, t.View("howtoplay/helpimage").Image!.Alpha);
        }
        Assert.Equal("4 / 4", t.TextOf("howtoplay/pagecount"));
        help.next();
        t.Settle();
        Assert.Equal(4, HowToPlayScript.pageNumber);

        t.host.Tap(t.View("howtoplay/previoushelpicon"));
        t.Settle();
        Assert.Equal(("GamePlay (Trump)", "howtoplay/help3", 1f, 1f), Page(t));
    }

    [Fact]
    public void ThePageChangesHalfwayThroughItsCrossFade()
    {
        using var t = new ShellFixture();
        Open(t);
        Help(t).next();
        // At 0.1 s the old picture is still there but partly faded; at 0.25 s in all the new one
        // has replaced it. The swap therefore falls between these two moments.
        t.host.Run(0.1);
        Assert.Equal("howtoplay/help1", Page(t).sprite);
        Assert.InRange(t.View("howtoplay/helpimage").Image!.Alpha, 0.01f, 0.99f);
        t.host.Run(0.15);
        Assert.Equal("howtoplay/help2", Page(t).sprite);
    }

    [Theory]
    [InlineData("help button")]
    [InlineData("outside")]
    [InlineData("close button")]
    public void ClosingOnPage3AndOpeningAgainShowsPage1(string closeBy)
    {
        using var t = new ShellFixture();
        Open(t);
        // Two steps with no time between them must both count, giving page 3 even though the first
        // cross-fade has not run.
        Help(t).next();
        Help(t).next();
        t.Settle();
        Assert.Equal(3, HowToPlayScript.pageNumber);
        switch (closeBy)
        {
            case "help button": t.host.Tap(t.View(HowToPlayScript.HELP_BUTTON)); break;
            // A point in the table's top left corner, clear of the panel.
            case "outside": t.PressAt(new Vector2(60, 700)); break;
            default: t.host.Tap(t.View("howtoplay/howtoplayclose")); break;
        }
        t.Settle();
        Assert.False(HowToPlayScript.open);
        Assert.Equal(new Vector3(640, -360, 1), t.View(HowToPlayScript.PANEL).Position);
        Assert.False(t.View("darkbkg").Image!.Enabled);

        // The page number outlives the closing, being class-level; unless it is reset on the way,
        // this would show page 3 again.
        Open(t);
        Assert.Equal(("Objective", "howtoplay/help1", 0f, 1f), Page(t));
    }
}
