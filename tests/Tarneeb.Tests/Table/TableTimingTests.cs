/*
 * Measures when things appear on, and leave, the table, using a clock that moves only when the
 * test steps it. Most tests play a seeded table up to a notification, take that notification's
 * time as zero, and look at the views just before and just after the expected moment. The narrow
 * gap between the two looks is what fixes the delay, so the first look must come before the clock
 * has passed it. The last test checks the trace lines written for the notifications.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>The moments a player sees, on the whole table with the clock stepped by hand.</summary>
public class TableTimingTests : ScopedTest
{
    [Theory]
    [InlineData(PlayerPosition.SOUTH, 3.75)] // the user opens the bidding: twice the wait
    [InlineData(PlayerPosition.EAST, 1.875)] // the user calls after EAST: the wait once
    public void TheBiddingPanelOpensAfterItsWait(PlayerPosition firstCaller, double wait)
    {
        using var t = TableFixture.dealtWithFirstCaller(firstCaller);
        // isOpen turns true while the panel is still waiting to appear, which leaves time to check
        // biddingPanelShown on both sides of the wait.
        Assert.True(t.runUntil(() => t.biddingPanel.isOpen, 10));
        // The wait counts from the notification that gave SOUTH the call: the deal if SOUTH opens,
        // otherwise the bid made by EAST.
        var asked = t.notifications[^1];
        Assert.Equal(firstCaller == PlayerPosition.SOUTH ? Status.CARD_DISTRIBUTED : Status.BID, asked.status);

        t.runTo(asked.time + wait - 0.02);
        Assert.False(t.biddingPanelShown);
        t.runTo(asked.time + wait + 0.02);
        Assert.True(t.biddingPanelShown);
        Assert.Equal(t.hand.bidding.getMinAllowedBidAmount(PlayerPosition.SOUTH).ToString(),
            t.View("biddingparentV2/bidButton/txt").Text!.Text);
    }

    [Fact]
    public void AHandThrownInIsDealtAnewAfterTwoSecondsAndAFrame()
    {
        using var t = new TableFixture(5);
        t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 1);
        // Kept so that the new hand can be told from this one by reference and its starter
        // compared.
        var first = t.hand;
        // Every seat passes in turn at once; the computer seats' own calls, still waiting, find the
        // bidding over and are dropped.
        while (first.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
            t.match.updateBid(new CallbreakBid(123, first.bidding.currentCallPosition, 0, true));
        double thrownIn = t.now;
        Assert.Equal(Status.NO_BID, t.notifications[^1].status);
        t.host.Step(1.0 / 60);
        Assert.Equal("No BID in this round. Starting new Round", t.View("playwarningv2/playwarningtxtv2").Text!.Text);

        t.runTo(thrownIn + 2.04);
        Assert.Same(first, t.hand);
        t.runTo(thrownIn + 2.06);
        Assert.NotSame(first, t.hand);
        Assert.Equal(2, t.hand.gameNumber);
        // The start passes to the next seat even though the hand was never played.
        Assert.Equal(new PlayerPositionHelper().getNextPlayerPosition(first.matchStarter), t.hand.matchStarter);
    }

    [Fact]
    public void ATrickLeavesTheTableOneAndAHalfSecondsAfterItsLastCard()
    {
        using var t = new TableFixture(3);
        Assert.True(t.playUntil(() => t.count(Status.ROUND_COMPLETE) >= 1));
        double done = t.lastTime(Status.ROUND_COMPLETE);
        var trick = t.hand.rounds[0];
        // The three computer seats have fixed card views, while SOUTH's card is one of the hand
        // views and has to be found by the card itself.
        var views = new List<ViewObject> { t.View("playernorthcard"), t.View("playereastcard"), t.View("playerwestcard") };
        views.Add(ViewObjectFinder.findCardViewObject(trick.roundCards[PlayerPosition.SOUTH])!);
        var parked = t.Behaviour<MovePlayedCard>("ScriptEmpty").OUT_OF_SCREEN_POS;

        // At 1.55 seconds none of the four cards has reached the parking place; by 1.62 all of
        // them have.
        t.runTo(done + 1.55);
        Assert.All(views, v => Assert.False(TableFixture.near(v.Position, parked)));
        t.runTo(done + 1.62);
        Assert.All(views, v => Assert.True(TableFixture.near(v.Position, parked), v.Name + " is still on the table"));
    }

    [Fact]
    public void TheScoreboardComesTwoSecondsAfterAHandAndLeavesFiveSecondsLaterDealingTheNext()
    {
        // The steps add up from the end of the hand: the scoreboard shows at 2.2 seconds, has
        // settled in the centre by 2.65, closes at 2.2 + 5 = 7.2, and the next deal comes about
        // 2.05 after that, at 9.25.
        using var t = new TableFixture(3);
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1));
        double end = t.lastTime(Status.GAME_COMPLETE);
        var first = t.hand;
        var card = t.View("ScoreCardV2");

        t.runTo(end + 2.19);
        Assert.False(t.scoreboard.displayed);
        t.runTo(end + 2.21);
        Assert.True(t.scoreboard.displayed);
        t.runTo(end + 2.65);
        Assert.True(TableFixture.near(card.Position, new Vector3(Screen.Width / 2, Screen.Height / 2, 0)));
        Assert.Equal("Round 1", t.View("roundNumberText").Text!.Text);

        t.runTo(end + 7.19);
        Assert.True(t.scoreboard.displayed);
        t.runTo(end + 7.21);
        Assert.False(t.scoreboard.displayed);

        // Closing starts the next hand, dealt two seconds and a frame later.
        t.runTo(end + 7.2 + 2.04);
        Assert.Same(first, t.hand);
        t.runTo(end + 7.2 + 2.06);
        Assert.Equal(2, t.hand.gameNumber);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheYourTurnReminderBlinksOnlyAfterFiveSecondsWithoutAPlay(bool userPlaysAfterOneSecond)
    {
        using var t = new TableFixture(3);
        Assert.True(t.playUntil(() => t.southToPlay && t.hand.rounds.Count >= 2));
        // The latest notification is the one that passed the turn to SOUTH, so the five seconds
        // run from here.
        double armed = t.notifications[^1].time;
        var text = t.View("warningtxt").Text!;
        var background = t.View("turnWarning").Image!;

        if (userPlaysAfterOneSecond)
        {
            t.runTo(armed + 1);
            t.host.Tap(t.legalCards()[0].View);
            // At 6 seconds the reminder would have been showing had the card not stopped it. A
            // later turn of SOUTH cannot light it yet either, as that turn starts after the tap at
            // 1 second and needs five seconds of its own.
            t.runTo(armed + 6);
            Assert.Equal(0f, text.Alpha);
            Assert.Equal(0f, background.Alpha);
            return;
        }

        t.runTo(armed + 4.98);
        Assert.Equal(0f, text.Alpha);
        // No sequence exists yet, so the blinking has not merely stayed invisible: it has not
        // started.
        Assert.Null(GamePlay.warningTxtSequence);
        t.runTo(armed + 5.35);
        Assert.True(text.Alpha > 0.3f, $"the reminder's text has alpha {text.Alpha}");
        Assert.True(background.Alpha > 0.05f);
        t.runTo(armed + 6.4);
        Assert.True(text.Alpha < 0.3f, "the reminder blinks: it fades out again");

        // The user's card stops it.
        t.host.Tap(t.legalCards()[0].View);
        // The tap comes at 6.4 seconds, so a later notification shows that the card was played.
        // One more frame then lets the views catch up.
        t.runUntil(() => t.notifications[^1].time > armed + 6.4, 2);
        t.host.Step(1.0 / 60);
        Assert.Equal(0f, text.Alpha);
        Assert.Equal(0f, background.Alpha);
    }

    [Fact]
    public void EachNotificationGoesToTheTraceAsOneLine()
    {
        var lines = new List<string>();
        // The sink is static and would go on collecting from other tests, so the finally block
        // clears it even when an assertion fails.
        Trace.Sink = lines.Add;
        try
        {
            using var t = new TableFixture(3);
            Assert.True(t.playUntil(() => t.count(Status.TRUMP_SET) >= 1));
            Assert.Equal(t.notifications.Count, lines.Count);
            string starter = PlayerPositionHelper.getName(t.hand.matchStarter);
            // Each line carries the game's clock at its notification, to line it up with the layout dump.
            static string Line(string status, int trick, string turn, double time) =>
                Newtonsoft.Json.JsonConvert.SerializeObject(new { status, hand = 1, trick, turn, time = Math.Round(time, 3) });
            Assert.Equal(Line("CARD_DISTRIBUTED", 0, starter, t.notifications[0].time), lines[0]);
            // Naming trumps opens the first trick, so the trick number goes from 0 to 1, and the
            // turn is with the seat that started the hand.
            Assert.Equal(Line("TRUMP_SET", 1, starter, t.notifications[^1].time), lines[^1]);
            // Spelled out as text to pin the property names and their order, which readers of the
            // trace see.
            Assert.StartsWith("{\"status\":\"CARD_DISTRIBUTED\",\"hand\":1,\"trick\":0,\"turn\":\"" + starter + "\",\"time\":", lines[0]);
        }
        finally
        {
            Trace.Sink = null;
        }
    }
}
