using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>What the table shows from one hand to the next, and the hint through the whole table.</summary>
public class TableBetweenHandsTests : ScopedTest
{
    // A seed whose second hand opens its bidding at a computer seat.
    private const int SEED_SECOND_HAND_NOT_SOUTH_FIRST = 5;

    /// <summary>The seats whose bubble (image or text) can be seen now.</summary>
    public static List<PlayerPosition> SeatsWithBubble(TableFixture t) =>
        PlayerPositionHelper.PLAYER_POSITIONS.Where(seat =>
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            return t.View(s + "bubble").Image!.Alpha > 0.01f || t.View(s + "bidval").Text!.Alpha > 0.01f;
        }).ToList();

    public static CardState TrumpFace(TableFixture t) => t.Behaviour<FixedCardScript>("trumpCard").mCardState;

    [Fact]
    public void APlayedHandLeavesNoBubbleAndTheNextDealShowsNoTrumpUntilItIsNamed()
    {
        using var t = new TableFixture(5) { userCall = 7 };
        // The first match of a fresh table has no hand to show on the scoreboard yet.
        Assert.True(t.runUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 1, 5));
        Assert.False(t.View("score").Image!.Enabled);
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1, 900));
        Assert.True(t.View("score").Image!.Enabled);
        var first = t.hand;
        Assert.Equal(WhistGameState.GameStatus.COMPLETED, first.gameStatus);
        Assert.NotNull(first.trumpCard);
        t.host.Step(t.host.FrameSeconds);
        Assert.Empty(SeatsWithBubble(t));

        // The next deal: no bubble and the trump indicator turned to its back, until trumps are named.
        Assert.True(t.playUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 2, 30));
        t.host.Step(t.host.FrameSeconds);
        Assert.Empty(SeatsWithBubble(t));
        Assert.Equal(CardState.Back, TrumpFace(t));
        bool sawBack = false;
        Assert.True(t.playUntil(() =>
        {
            if (t.hand.trumpCard != null) return true;
            Assert.Equal(CardState.Back, TrumpFace(t));
            sawBack = true;
            return false;
        }, 120));
        Assert.True(sawBack);
        Assert.NotSame(first, t.hand);

        // In play the declarer's bubble is the only one, and the named trump is shown.
        double named = t.lastTime(Status.TRUMP_SET);
        t.runTo(named + 3.6);
        Assert.Equal([t.hand.bidding.winningCall!.playerPosition], SeatsWithBubble(t));
        Assert.Equal(CardState.Front, TrumpFace(t));
    }

    [Fact]
    public void TheScoresButtonShowsTheLastHandDuringTheBiddingAndTheCallWaitsUnderItForItsKeys()
    {
        using var t = new TableFixture(SEED_SECOND_HAND_NOT_SOUTH_FIRST) { userCall = 7 };
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1, 900));
        Assert.True(t.playUntil(() => t.count(Status.CARD_DISTRIBUTED) >= 2, 30));
        Assert.True(t.runUntil(() => t.hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS, 10));
        Assert.NotEqual(PlayerPosition.SOUTH, t.hand.bidding.currentCallPosition);
        Assert.Equal(WhistGameState.GameStatus.BIDDING, t.hand.gameStatus);

        t.host.Tap(t.View("score"));
        t.host.Run(0.6);
        Assert.True(t.scoreboard.displayed);
        Assert.Equal("Round 1", t.View("roundNumberText").Text!.Text);
        Assert.Equal(t.match.team1ScoreCard[1].ToString(), t.View("southScore/roundscore").Text!.Text);
        Assert.Equal(t.match.team2ScoreCard[1].ToString(), t.View("eastScore/roundscore").Text!.Text);

        // The computer seats call on; the user's call opens the panel under the card, which stays.
        Assert.True(t.runUntil(() => t.biddingPanelShown && t.View("biddingparentV2").LocalScale.X >= 0.999f, 20));
        Assert.True(t.scoreboard.displayed);
        var focus = t.Behaviour<Tarneeb.Shell.KeyboardFocus>("ScriptEmpty");
        t.host.Step(t.host.FrameSeconds);
        Assert.Equal("scoreclosebutton", focus.Focused?.Name);

        // The card has the keys: Up does not step the bid under it, Enter closes the card and calls nothing.
        string Bid() => t.View("biddingparentV2/bidButton/txt").Text!.Text;
        string before = Bid();
        t.host.PressKey("up");
        Assert.Equal(before, Bid());
        t.host.PressKey("return");
        Assert.False(t.scoreboard.displayed);
        Assert.Equal(PlayerPosition.SOUTH, t.hand.bidding.currentCallPosition);
        Assert.True(t.biddingPanel.isOpen);

        t.host.Run(0.6);
        Assert.Null(focus.Focused);
        t.host.PressKey("up");
        Assert.Equal((int.Parse(before) + 1).ToString(), Bid());
    }

    [Fact]
    public void TheHintButtonAndTheSettingsGearAreDimmedWheneverAPressWouldDoNothing()
    {
        using var t = new TableFixture(3) { userCall = 7 };
        var hint = t.View("hintbutton");
        var gear = t.View("bottomBar/settingsiconbtn");
        // The image and its label alike; -1 when they differ.
        float Lit(ViewObject v, string label) => v.Image!.Alpha == v.FindChild(label)!.Text!.Alpha ? v.Image!.Alpha : -1;
        Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame?.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS, 10));
        t.host.Step(t.host.FrameSeconds);
        Assert.Equal(ControlDimmer.DIMMED, Lit(hint, "hinttext"));
        Assert.Equal(ControlDimmer.DIMMED, Lit(gear, "settingsiconbtnglyph"));
        t.host.Tap(gear); // the settings do not open during the bidding
        Assert.False(Tarneeb.Progress.SettingsScript.isOpen);

        Assert.True(t.playUntil(() => t.southToPlay && !t.handBusy, 900));
        t.host.Step(t.host.FrameSeconds);
        Assert.Equal(1f, Lit(hint, "hinttext"));
        Assert.Equal(1f, Lit(gear, "settingsiconbtnglyph"));
        t.host.Tap(t.legalCards()[0].View);
        Assert.True(t.runUntil(() => !t.southToPlay, 5));
        t.host.Step(t.host.FrameSeconds);
        Assert.Equal(ControlDimmer.DIMMED, Lit(hint, "hinttext"));
        Assert.Equal(1f, Lit(gear, "settingsiconbtnglyph"));
    }

    [Fact]
    public void TheHintKeyTintsExactlyOneLegalCardTheStrategysChoice()
    {
        using var t = new TableFixture(3) { userCall = 7 };
        // A later trick with a choice: the first trick of a hand may bring up the rating panel.
        Assert.True(t.playUntil(() => t.southToPlay && !t.handBusy && t.hand.getCurrentRound()!.roundNumber >= 2 &&
                                      t.legalCards().Count >= 2 && t.handCards().All(c => c.mCardState == CardState.Front), 900));
        t.host.Run(1.2); // any earlier highlight has faded back
        var expected = new MoveManeger().playMove(t.hand, PlayerPosition.SOUTH).getCardId();

        t.host.PressKey("h");

        var tinted = t.handCards().Where(c => c.View.FindChild("cardfront")!.Image!.Color == CardFaceScript.HIGHLIGHT_TINT).ToList();
        Assert.Equal([expected], tinted.Select(c => c.cardId));
        Assert.Contains(tinted[0], t.legalCards());
        // The keyboard's frame goes to that very card, so Enter plays what the hint lit.
        Assert.Equal([expected], t.handCards().Where(c => c.selected).Select(c => c.cardId));
        t.host.PressKey("return");
        Assert.True(t.runUntil(() => t.hand.getCurrentRound()!.moves.Any(m => m.playerPosition == PlayerPosition.SOUTH)
                                     || t.hand.getCurrentRound()!.roundState == global::Tarneeb.Engine.SpadeRound.RoundState.COMPLETED, 3));
        Assert.Contains(t.hand.rounds.SelectMany(r => r.moves), m => m.playerPosition == PlayerPosition.SOUTH && m.card.getCardId() == expected);
    }

    [Fact]
    public void TheUsersSeatKnowsWhichHandCardIsBeingDragged()
    {
        using var t = new TableFixture(3) { userCall = 7 };
        Assert.True(t.playUntil(() => t.southToPlay && !t.handBusy && t.legalCards().Count >= 2 &&
                                      t.handCards().All(c => c.mCardState == CardState.Front), 900));
        var legal = t.legalCards();
        var from = HeadlessHost.CentreOf(legal[0].View);
        t.host.Input.PointerDown(from);
        t.host.Step(t.host.FrameSeconds);
        // Downwards: released there, the card goes back into the hand.
        t.host.Input.PointerMove(from + new System.Numerics.Vector2(0, -20));
        t.host.Step(t.host.FrameSeconds);

        Assert.True(HumanPlayer.isCardDragged(legal[0].card!));
        Assert.False(HumanPlayer.isCardDragged(legal[1].card!));

        t.host.Input.PointerUp(from + new System.Numerics.Vector2(0, -20));
        t.host.Step(t.host.FrameSeconds);
        Assert.False(HumanPlayer.isCardDragged(legal[0].card!));
    }
}
