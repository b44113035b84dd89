/*
 * Checks the small displays around the cards against the engine's record and the clock. The timed
 * tests play to a notification, take its moment from lastTime and use runTo to stop just before
 * and just after the view should change. Other tests set off a single action themselves, such as a
 * tap on pass, increaseTo on a label or highlightCard, and then read the text, colour or position
 * that results.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>The small things around the cards: team scores, bid bubbles, the panel closing on a pass,
/// the last card of a trick, the counting label and the hint.</summary>
public class TableIndicatorTests : ScopedTest
{
    [Fact]
    public void TheTeamScoresReadBidUntilTheBiddingEndsThenCountTricks()
    {
        using var t = new TableFixture(3);
        // The clock has not moved yet, so no hand has been dealt and there is no bidding.
        Assert.False(GamePlay.isBiddingHappening());
        Assert.True(t.runUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 1, 1));
        Assert.True(GamePlay.isBiddingHappening());
        t.host.Step(1.0 / 60);
        var team1 = t.View("team1score/scoretxt").Text!;
        var team2 = t.View("team2score/scoretxt").Text!;
        Assert.Equal(("Bid", "Bid"), (team1.Text, team2.Text));

        Assert.True(t.playUntil(() => t.count(Status.BIDDING_COMPLETE) >= 1));
        double complete = t.lastTime(Status.BIDDING_COMPLETE);
        // 2.28 and 2.32 enclose the change at 2.3 seconds after the bidding ends.
        t.runTo(complete + 2.28);
        Assert.Equal(("Bid", "Bid"), (team1.Text, team2.Text));
        t.runTo(complete + 2.32);
        Assert.Equal(("0", "0"), (team1.Text, team2.Text));

        // After the bidding exactly one bubble stays: the winner's, with the winning bid.
        t.runTo(complete + 3.55);
        var winner = t.hand.bidding.winningCall!;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            Assert.Equal(seat == winner.playerPosition ? 1f : 0f, t.View(s + "bubble").Image!.Alpha);
        }
        Assert.Equal("BID " + winner.bidValue, t.View(PlayerPositionHelper.getNameLower(winner.playerPosition) + "bidval").Text!.Text);

        // A trick won: the winning side's label pulses and shows its one trick 1.3 seconds after.
        Assert.True(t.playUntil(() => t.count(Status.ROUND_COMPLETE) >= 1));
        Assert.False(GamePlay.isBiddingHappening());
        double won = t.lastTime(Status.ROUND_COMPLETE);
        // playUntil stops at the first completed trick, so rounds[0] is the one just won and the
        // winning side's count goes from 0 to 1.
        bool us = t.hand.rounds[0].winner is PlayerPosition.SOUTH or PlayerPosition.NORTH;
        var label = t.View(us ? "team1score/scoretxt" : "team2score/scoretxt");
        t.runTo(won + 1.28);
        Assert.Equal("0", label.Text!.Text);
        t.runTo(won + 1.32);
        Assert.Equal("1", label.Text!.Text);
        // The pulse is caught near its height and must be back at normal size, to three decimals,
        // by 2.2 seconds.
        t.runTo(won + 1.65);
        Assert.True(label.LocalScale.X > 1.2f, "the label pulses");
        t.runTo(won + 2.2);
        Assert.Equal(1f, label.LocalScale.X, 3);
    }

    [Fact]
    public void TheUsersPassClosesTheBiddingPanelAtOnce()
    {
        using var t = TableFixture.dealtWithFirstCaller(PlayerPosition.SOUTH);
        // The panel grows as it opens; the tap waits for full size, as the fixture's own driver
        // does.
        Assert.True(t.runUntil(() => t.biddingPanelShown && t.View("biddingparentV2").LocalScale.X >= 0.999f, 10));
        t.host.Tap(t.View("spadeBidButton1"));
        // Nothing steps the clock between the tap and these three checks: the pass is recorded and
        // the panel closed at once, while the bubble is given 0.15 seconds.
        Assert.Equal(Status.BID, t.notifications[^1].status);
        Assert.True(t.hand.bidding.playerLatestCallMap[PlayerPosition.SOUTH].pass);
        Assert.False(t.biddingPanel.isOpen);
        t.host.Step(0.15);
        Assert.Equal("PASS", t.View("southbidval").Text!.Text);
        Assert.Equal(1f, t.View("southbubble").Image!.Alpha);
    }

    [Fact]
    public void TheLastCardOfATrickIsShownBeforeTheTrickIsCollected()
    {
        using var t = new TableFixture(3);
        // When the table hears of a completed trick the next one is already in the list, so the
        // finished trick is rounds[^2] and moves[3] its fourth card. If South played that card,
        // play goes on to a later trick, since the views looked up below are those of the other
        // seats.
        Assert.True(t.playUntil(() =>
            t.count(Status.ROUND_COMPLETE) >= 1 && t.hand.rounds[^2].moves[3].playerPosition != PlayerPosition.SOUTH, 300));
        var last = t.hand.rounds[^2].moves[3];
        double done = t.lastTime(Status.ROUND_COMPLETE);
        var view = t.View("player" + PlayerPositionHelper.getNameLower(last.playerPosition) + "card");
        // At 0.6 seconds the card must still lie at its play position with its own face.
        t.runTo(done + 0.6);
        Assert.Equal("Cards/" + last.card.getCardId().ToLowerInvariant(), view.Image!.Sprite);
        Assert.True(TableFixture.near(view.Position, t.Behaviour<MovePlayedCard>("ScriptEmpty").playPosition(last.playerPosition)));
    }

    /// <summary>
    /// The number of steps is the distance between the two numbers, up or down: 12 to 7 takes five
    /// steps of 0.2 seconds, 3 to 5 two of 0.5, and 4 to 4 none.
    /// </summary>
    [Theory]
    [InlineData("12", 7, 1.0, 5)] // five steps of 0.2 seconds
    [InlineData("3", 5, 1.0, 2)]
    [InlineData("4", 4, 1.0, 0)]
    public void ACountingLabelStepsOneAtATimeOverTheWholeDelay(string shown, int target, float delay, int steps)
    {
        using var t = new TableFixture(3);
        t.host.Step(1.0 / 60);
        var label = t.View("matchscore1");
        label.Text!.Text = shown;
        var seen = new List<(double time, string text)>();
        t.Behaviour<GamePlay>("ScriptEmpty").increaseTo(label, target, delay);
        double start = t.now;
        // 80 frames of 0.0125 seconds make exactly the one second of the delay.
        for (int i = 0; i < 80; i++)
        {
            t.host.Step(0.0125);
            // Only a changed text is added, so the first entry is the starting text, which is
            // dropped below, and the rest are the steps.
            if (seen.Count == 0 || seen[^1].text != label.Text.Text) seen.Add((t.now - start, label.Text.Text));
        }
        Assert.Equal(target.ToString(), label.Text.Text);
        var changes = seen.Skip(1).ToList();
        Assert.Equal(steps, changes.Count);
        // Step k is due at (k + 1) * delay / steps, for 12 to 7 at 0.2, 0.4 and so on to 1.0. The
        // margin of 0.013 allows for one frame. With no steps the loop does not run, so nothing is
        // divided by zero.
        for (int k = 0; k < changes.Count; k++)
            Assert.InRange(changes[k].time, (k + 1) * delay / steps - 0.013, (k + 1) * delay / steps + 0.013);
    }

    [Fact]
    public void TheHintLightsTheMatchingHandCardOnly()
    {
        using var t = new TableFixture(3);
        Assert.True(t.runUntil(() => t.handCards().All(c => c.mCardState == CardState.Front), 10));
        var cards = t.handCards();
        var target = cards[4].card!;
        // A new Card with the same suit and number shows that the hint matches by value, not by
        // reference.
        GamePlay.highlightCard(new Card(target.suit, target.number));
        // Plain white at full alpha means untinted; any other colour counts as lit.
        var tinted = cards.Where(c => c.View.FindChild("cardfront")!.Image!.Color != new Rgba(1, 1, 1, 1)).ToList();
        Assert.Equal([cards[4]], tinted);
    }

    [Fact]
    public void ACardPlayedByAutoThrowFliesOutOfTheHandByItself()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("BrayAutoThowEnabled", 1);
        using var t = new TableFixture(3, prefs);
        // The user taps only while there is a choice; a single legal card goes by itself.
        SpadeMove? auto = null;
        Assert.True(t.playUntil(() =>
        {
            // Stays null until a hand exists and some trick holds a move flagged autoPlay.
            auto = GamePlay.matchState?.latestCallbreakGame?.rounds.SelectMany(r => r.moves).FirstOrDefault(m => m.autoPlay);
            return auto != null;
        }));
        var view = ViewObjectFinder.findCardViewObject(auto!.card)!;
        Assert.True(view.GetBehaviour<CardScript>()!.cardPlayed);
        // Gives the card time to finish its flight to South's place on the table.
        t.runTo(t.now + 0.55);
        Assert.True(TableFixture.near(view.Position, t.View("playersouthpos").Position));
    }
}
