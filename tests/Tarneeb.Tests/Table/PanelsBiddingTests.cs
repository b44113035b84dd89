/*
 * Exercises the user's bidding panel, from its delayed opening through choosing a number to the
 * call that lands in the match and the closing animation. PanelsFixture builds the table and deals
 * until South is to call after exactly the listed calls, where 0 is a pass. OpenForUser then opens
 * the panel, and the tests step it by method or by tap. Time moves only through the host, so each
 * Run length is chosen against the opening wait, the growth or the closing delay. Results are read
 * from the view objects and from playerLatestCallMap.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

public class PanelsBiddingTests : ScopedTest
{
    private const double Frame = 1.0 / 60;

    /// <summary>What the table controller does when the call comes to the user.</summary>
    private static void OpenForUser(PanelsFixture t, WhistMatchState match)
    {
        // The minimum comes from the match's bidding and is put on the panel before it opens, so
        // the number shown is already a legal bid.
        t.panel.updateBidText(match.latestCallbreakGame!.bidding.getMinAllowedBidAmount(PlayerPosition.SOUTH));
        t.panel.enableBidding();
    }

    private static float PanelScale(PanelsFixture t) => t.View("biddingparentV2").LocalScale.X;

    private static string Number(PanelsFixture t) => t.View("biddingparentV2/bidButton/txt").Text!.Text;

    [Theory]
    [InlineData(new int[0], 3.75)]      // the user calls first: twice the wait
    [InlineData(new[] { 0 }, 1.875)]    // someone has called before
    [InlineData(new[] { 8, 0 }, 1.875)]
    public void ThePanelOpensAfterItsWaitAndGrowsToFullSize(int[] callsBefore, double wait)
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall(callsBefore);
        OpenForUser(t, match);

        // The samples fall 0.02 s before the wait ends, 0.02 s after it and 0.32 s after it:
        // closed, growing, full size. For a first call that is 3.73, 3.77 and 4.07 s.
        t.host.Run(wait - 0.02);
        Assert.Equal(0f, PanelScale(t));
        t.host.Run(0.04);
        Assert.InRange(PanelScale(t), 0.01f, 0.9f);
        t.host.Run(0.3);
        Assert.Equal(1f, PanelScale(t), 3);
        var panel = t.View("biddingparentV2");
        Assert.Equal(Screen.Width / 2, panel.Position.X);
    }

    [Fact]
    public void TheOpenPanelShowsItsBodyAboveTheHand()
    {
        using var t = new PanelsFixture();
        OpenForUser(t, t.StartMatchWithSouthToCall());
        // Covers the 3.75 s wait of a first call and the growth after it; measured earlier, the
        // body would still be scaled down.
        t.host.Run(4.2);

        var body = t.View("bidpanelbody").ScreenBounds;
        // Y grows upward here, so the top of the hand is the anchor's upper edge plus half a card
        // height.
        float handTop = t.View("playerSouthTopCard").ScreenBounds.yMax + TableScene.CARD_HEIGHT / 2;
        Assert.True(body.yMin > handTop, $"panel body from {body.yMin}, hand up to {handTop}");
        Assert.True(body.yMax <= t.View("TopObj").ScreenBounds.yMin, "the body reaches into the top strip");
    }

    /// <summary>
    /// Without a bid the minimum is 7; after a bid it is one more, so 9 gives 10. A pass leaves it
    /// alone: 12 and then a pass still gives 13.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "7")]
    [InlineData(new[] { 9 }, "10")]
    [InlineData(new[] { 12, 0 }, "13")]
    public void ThePanelOpensOnTheLowestAllowedBid(int[] callsBefore, string shown)
    {
        using var t = new PanelsFixture();
        OpenForUser(t, t.StartMatchWithSouthToCall(callsBefore));
        Assert.Equal(shown, Number(t));
        // The label and the button's bidValue are set apart from each other's view, and a tap
        // calls the value, so both must agree.
        Assert.Equal(int.Parse(shown), t.View("biddingparentV2/bidButton").GetBehaviour<BidButton>()!.bidValue);
    }

    /// <summary>
    /// Traced from a minimum of 10, "+++--" goes 11, 12, 13, 12, 11. From 7, eight steps forward
    /// reach 13 at the sixth, and the last two change nothing.
    /// </summary>
    [Theory]
    // start, steps (+ next, - back), shown after
    [InlineData(new int[0], "-", "7")]          // back at the minimum does nothing
    [InlineData(new int[0], "++-", "8")]
    [InlineData(new int[0], "++++++++", "13")]  // next stops at 13
    [InlineData(new[] { 9 }, "--", "10")]       // never below the minimum after another's bid
    [InlineData(new[] { 9 }, "+++--", "11")]
    public void SteppingStaysBetweenTheMinimumAndThirteen(int[] callsBefore, string steps, string shown)
    {
        using var t = new PanelsFixture();
        OpenForUser(t, t.StartMatchWithSouthToCall(callsBefore));
        foreach (char step in steps)
        {
            if (step == '+') t.panel.next();
            else t.panel.back();
        }
        Assert.Equal(shown, Number(t));
    }

    [Fact]
    public void TheArrowsStepTheNumberWhenTapped()
    {
        using var t = new PanelsFixture();
        OpenForUser(t, t.StartMatchWithSouthToCall());
        t.host.Run(4.2);
        t.host.Tap(t.View("bidUp"));
        t.host.Tap(t.View("bidUp"));
        t.host.Tap(t.View("bidDown"));
        // 7 goes up to 8 and 9, then back to 8.
        Assert.Equal("8", Number(t));
    }

    [Fact]
    public void TappingTheNumberCallsItAndShowsTheContinueControl()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall(0);
        OpenForUser(t, match);
        // One earlier call shortens the wait to 1.875 s, so after 2.2 s the panel is full size and
        // can be tapped.
        t.host.Run(2.2);
        Assert.False(t.panel.isContinueShown);
        t.panel.next();
        t.host.Tap(t.View("biddingparentV2/bidButton"));

        var call = match.latestCallbreakGame!.bidding.playerLatestCallMap[PlayerPosition.SOUTH];
        // The minimum is 7 and next() made it 8, so the call must carry the stepped number and not
        // the opening one.
        Assert.Equal((123, 8, false), (call.bidId, call.bidValue, call.pass));
        Assert.True(t.panel.isContinueShown);
        t.host.Run(0.2);
        Assert.Equal(1f, t.View("bidFinalBtn").Image!.Alpha, 3);
    }

    [Fact]
    public void ThePassButtonCallsAPass()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall(8);
        OpenForUser(t, match);
        t.host.Run(2.2);
        t.host.Tap(t.View("spadeBidButton1"));

        var call = match.latestCallbreakGame!.bidding.playerLatestCallMap[PlayerPosition.SOUTH];
        // Button 1 has bidValue 0, which goes in as a pass and not as a bid of nothing.
        Assert.Equal((0, true), (call.bidValue, call.pass));
    }

    [Fact]
    public void QuickBidsBelowTheMinimumAreOffAndRefuseTaps()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall(9);
        OpenForUser(t, match);
        t.host.Run(2.2);
        var buttons = Enumerable.Range(1, 8).Select(i => t.View("spadeBidButton" + i).GetBehaviour<BidButton>()!).ToList();
        // Button 1 is the pass; from button 2 on, the value is the index plus 5, so button 5 bids
        // 10.
        Assert.Equal(new[] { 0, 7, 8, 9, 10, 11, 12, 13 }, buttons.Select(b => b.bidValue));
        // After a bid of 9 the minimum is 10, which turns off 7, 8 and 9. The pass stays on
        // although its value, 0, is below the minimum.
        Assert.Equal(new[] { false, true, true, true, false, false, false, false }, buttons.Select(b => b.deactivated));

        t.host.Tap(t.View("spadeBidButton3")); // 8: below the lowest allowed 10
        // The refused tap must leave no call behind, so that it is still the user's turn for the
        // tap on 10.
        Assert.False(match.latestCallbreakGame!.bidding.playerLatestCallMap.ContainsKey(PlayerPosition.SOUTH));
        t.host.Tap(t.View("spadeBidButton5")); // 10
        Assert.Equal(10, match.latestCallbreakGame!.bidding.playerLatestCallMap[PlayerPosition.SOUTH].bidValue);
    }

    [Fact]
    public void ClosingShrinksThePanelAndParksItOffTheRightEdge()
    {
        using var t = new PanelsFixture();
        OpenForUser(t, t.StartMatchWithSouthToCall(0));
        t.host.Run(2.3);
        t.panel.disableBidding();
        // isOpen drops at once, ahead of the animation: the panel has shrunk to 0 by 0.3 s and is
        // moved away at 0.5 s, seen here at 0.55 s.
        Assert.False(t.panel.isOpen);
        t.host.Run(0.3);
        Assert.Equal(0f, PanelScale(t), 3);
        Assert.True(t.View("biddingparentV2").Position.X < Screen.Width, "parked before its 0.5 seconds");
        t.host.Run(0.25);
        Assert.Equal(5 * Screen.Width, t.View("biddingparentV2").Position.X);
    }

    [Fact]
    public void AClosePendingWhenThePanelReopensLeavesItOpen()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall(0);
        OpenForUser(t, match);
        t.host.Run(2.3);
        t.panel.disableBidding();
        // Reopening at 0.2 s falls before the 0.5 s at which the first close would park the panel.
        // The 2.5 s run then passes both that moment and the new opening, so a leftover close
        // would show as a wrong position.
        t.host.Run(0.2);
        OpenForUser(t, match);
        t.host.Run(2.5);
        Assert.Equal(Screen.Width / 2, t.View("biddingparentV2").Position.X);
        Assert.Equal(1f, PanelScale(t), 3);
    }

    [Fact]
    public void ContinueClosesThePanelOnlyOnceItShows()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall(0);
        OpenForUser(t, match);
        t.host.Run(2.3);
        // The continue control is not shown before a call is made, so this tap must do nothing;
        // the tap on the number makes the call and brings the control up.
        t.host.Tap(t.View("bidFinalBtn"));
        Assert.True(t.panel.isOpen);

        t.host.Tap(t.View("biddingparentV2/bidButton"));
        t.host.Tap(t.View("bidFinalBtn"));
        Assert.False(t.panel.isOpen);
    }

    [Fact]
    public void SetBidSubmitsTheSelectedButtonsInOrder()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall();
        OpenForUser(t, match);
        // Button 4 bids 4 + 5 = 9. Marking it selected and calling setBid() needs no tap, so the
        // test does not wait for the panel to open.
        var nine = t.View("spadeBidButton4").GetBehaviour<BidButton>()!;
        nine.selected = true;
        t.panel.setBid();
        var call = match.latestCallbreakGame!.bidding.playerLatestCallMap[PlayerPosition.SOUTH];
        Assert.Equal((9, false), (call.bidValue, call.pass));
    }
}
