/*
 * Plays seeded hands on a headless table and compares what the views show with what the engine
 * knows: turn markers, the contract label, the layout of the bid bubbles and the winner's mark in
 * the last-trick viewer. Each test builds its own TableFixture, moves it with playUntil, which
 * also acts for the user, and then reads views by path. Views catch up with the engine in a frame,
 * so a step of the clock comes between an engine change and the check. Two tests step that frame
 * inside playUntil's condition, to look straight after it.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>The table's quiet clues: whose turn it is, the contract, the winner in the last-trick viewer.</summary>
public class TableCluesTests : ScopedTest
{
    /// <summary>
    /// Any alpha above 0.01 counts as marked, so a marker still fading in or out is found too. The
    /// seats come in the order of PLAYER_POSITIONS.
    /// </summary>
    private static List<PlayerPosition> MarkedSeats(TableFixture t) =>
        PlayerPositionHelper.PLAYER_POSITIONS.Where(s => t.View(TurnMarkers.markerName(s)).Image!.Alpha > 0.01f).ToList();

    [Fact]
    public void TheSeatTheTableWaitsForIsMarkedFromTheFirstFrameOfItsTurn()
    {
        // The driver only tests userCall for zero: with 7 it taps the bid button and so takes
        // whatever number the panel offers.
        using var t = new TableFixture(5) { userCall = 7 };
        var marked = new HashSet<PlayerPosition>();
        int checkedFrames = 0;
        Assert.True(t.playUntil(() =>
        {
            if (GamePlay.matchState?.latestCallbreakGame is not { } h) return false;
            if (h.gameStatus == WhistGameState.GameStatus.COMPLETED)
            {
                // The last play may have lit a marker in the previous frame; one more frame must
                // put out all of them.
                t.host.Step(t.host.FrameSeconds);
                Assert.Empty(MarkedSeats(t));
                return true;
            }
            // The turn as the engine knows it, read before the frame that must show it.
            PlayerPosition? turn = h.gameStatus switch
            {
                WhistGameState.GameStatus.BIDDING when h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS => h.bidding.currentCallPosition,
                WhistGameState.GameStatus.BIDDING when h.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED => h.trumpSetter,
                WhistGameState.GameStatus.IN_PROGRESS when h.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED } r => r.nextMovePlayer,
                _ => null,
            };
            // Stepping here, inside the condition, puts exactly one frame between reading the turn
            // and checking the markers.
            t.host.Step(t.host.FrameSeconds);
            // The step itself can play a card, end the bidding or replace the hand. The turn read
            // before it is then out of date, so such a frame is skipped rather than compared.
            if (!ReferenceEquals(h, GamePlay.matchState?.latestCallbreakGame) || turn != TurnMarkers.seatToAct(h)) return false;
            // With no seat to act the expected list is empty, so a marker left lit fails as well.
            Assert.Equal(turn == null ? [] : [turn.Value], MarkedSeats(t));
            if (turn != null) marked.Add(turn.Value);
            checkedFrames++;
            return false;
        }, 900));
        // These two checks keep the test from passing on nothing: each seat had a marked turn, and
        // more than 100 frames were really compared.
        Assert.Equal(4, marked.Count);
        Assert.True(checkedFrames > 100);
    }

    [Fact]
    public void TheContractIsShownFromTheEndOfTheBiddingToTheEndOfTheHand()
    {
        using var t = new TableFixture(5) { userCall = 7 };
        var label = t.View(ContractLabel.VIEW_NAME + "/contracttxt").Text!;
        Assert.True(t.playUntil(() => t.count(Status.BIDDING_COMPLETE) >= 1, 120));
        // playUntil tests its condition before it steps again, so no frame has run since the
        // bidding ended and the label is still empty.
        Assert.Equal("", label.Text);
        t.host.Step(t.host.FrameSeconds);
        var call = t.hand.bidding.winningCall!;
        string side = call.playerPosition is PlayerPosition.SOUTH or PlayerPosition.NORTH ? "Us" : "Them";
        // The trump may already be named after this one frame, in which case the plain form is not
        // checked. A winning call of 7 by South reads "Us 7", by East "Them 7".
        if (t.hand.trumpCard == null) Assert.Equal(side + " " + call.bidValue, label.Text);

        Assert.True(t.playUntil(() => t.count(Status.MOVE) >= 1, 120));
        // The label adds the suit only when the indicator has turned face up, so the turn must be
        // over before the full text is compared.
        Assert.True(t.runUntil(() => t.Behaviour<FixedCardScript>("trumpCard").mCardState == CardState.Front, 4));
        t.host.Step(t.host.FrameSeconds);
        string icon = new BrayCardHelper().suitToSpriteNumMap(t.hand.trumpCard!.suit);
        Assert.Equal(side + " " + call.bidValue + " " + icon, label.Text);
        Assert.Equal(1f, t.View(ContractLabel.VIEW_NAME).Image!.Alpha);

        // The last hand of a match may be reported as MATCH_COMPLETE, so either notification ends
        // the wait.
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) + t.count(Status.MATCH_COMPLETE) >= 1, 900));
        t.host.Step(t.host.FrameSeconds);
        Assert.Equal("", label.Text);
        Assert.Equal(0f, t.View(ContractLabel.VIEW_NAME).Image!.Alpha);
    }

    private static readonly Dictionary<string, string> SuitIcons = new() { ["S"] = "spadeicon", ["H"] = "hearticon", ["D"] = "diamondicon", ["C"] = "clubicon" };

    [Fact]
    public void TheContractNamesTheTrumpOnlyOnceTheIndicatorShowsItsFace()
    {
        using var t = new TableFixture(5) { userCall = 7 };
        var label = t.View(ContractLabel.VIEW_NAME + "/contracttxt").Text!;
        var indicator = t.Behaviour<FixedCardScript>("trumpCard");
        var front = t.View("trumpCard/cardfront").Image!;
        var icons = new BrayCardHelper();
        int named = 0, hidden = 0;
        Assert.True(t.playUntil(() =>
        {
            t.host.Step(t.host.FrameSeconds);
            // Before a trump is named both counters are zero and play goes on. The test ends at a
            // completed hand, or one without a trump, once both states have been seen.
            if (GamePlay.matchState?.latestCallbreakGame is not { trumpCard: { } trump } h || h.gameStatus == WhistGameState.GameStatus.COMPLETED)
                return named > 0 && hidden > 0;
            string icon = icons.suitToSpriteNumMap(trump.suit);
            bool face = indicator.mCardState == CardState.Front;
            // A label without the suit while the face is already up is neither counted nor failed:
            // only naming the trump too early is an error.
            if (label.Text.EndsWith(icon, StringComparison.Ordinal))
            {
                Assert.True(face, $"the label says '{label.Text}' while the indicator still shows its back");
                Assert.Equal("Cards/" + SuitIcons[trump.suit], front.Sprite);
                named++;
            }
            else if (!face) hidden++;
            return false;
        }, 900));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBidBubblesKeepClearOfTheContractAndOfNorthsSeatAndCards(bool large)
    {
        var prefs = new Tarneeb.Platform.MemoryPreferences();
        // The fixture installs these preferences as the store before it builds the table, so the
        // size is in force from the start.
        if (large) prefs.SetInt("TarneebLargeCards", 1);
        using var t = new TableFixture(5, prefs);
        t.host.Step(t.host.FrameSeconds);
        Rect R(string name) => RectViewExt.GetWorldRect(t.View(name));
        // The comparisons are strict, so rectangles that only touch do not overlap: x from 0 to 10
        // and x from 10 to 20 are clear of each other.
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        float k = large ? Tarneeb.Progress.TableOptions.LARGE : 1f;
        // The same factor goes into the spot and the card size. The spot is the card's centre, so
        // half the size is taken off to get the rectangle's corner.
        var spot = TableLook.playSpot(PlayerPosition.NORTH, k);
        var played = new Vector2(TableScene.PLAYED_CARD_WIDTH, TableScene.PLAYED_CARD_HEIGHT) * k;
        var others = new List<(string, Rect)>
        {
            (ContractLabel.VIEW_NAME, R(ContractLabel.VIEW_NAME)), ("scorepanel", R("scorepanel")), ("toolpanel", R("toolpanel")),
            ("north's marker", R(TurnMarkers.markerName(PlayerPosition.NORTH))), ("north's name", R("playernorthnameplate")),
            ("north's card", new Rect(spot.X - played.X / 2, spot.Y - played.Y / 2, played.X, played.Y)),
        };
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var bubble = R(PlayerPositionHelper.getNameLower(seat) + "bubble");
            foreach (var (name, r) in others) Assert.False(Overlap(bubble, r), $"{seat}'s bid bubble covers {name}");
        }
    }

    [Fact]
    public void TheLastTrickViewerMarksTheCardThatWon()
    {
        using var t = new TableFixture(5) { userCall = 7 };
        // Two finished tricks are needed so that there is an earlier one to page back to.
        Assert.True(t.playUntil(() => t.count(Status.ROUND_COMPLETE) >= 2 && !t.southToPlay, 300));
        t.host.Run(1);
        var viewer = t.Behaviour<ShowLastHand>("showlasthandbutton");
        viewer.show();
        t.host.Run(2.5);
        var last = t.hand.getLastCompletedRound()!;
        var lit = PlayerPositionHelper.PLAYER_POSITIONS
            .Where(s => t.View("playedcardlasthand/" + ShowLastHand.winMarkName(s)).Image!.Alpha > 0.5f).ToList();
        Assert.Equal([last.winner], lit);

        // Paging back at once to the first trick: its own winner, not the one before.
        viewer.previousRound();
        t.host.Run(2.5);
        // The index is read after paging, so the expected winner belongs to the trick the viewer
        // says it is on.
        var first = t.hand.rounds[ShowLastHand.currentRound];
        lit = PlayerPositionHelper.PLAYER_POSITIONS
            .Where(s => t.View("playedcardlasthand/" + ShowLastHand.winMarkName(s)).Image!.Alpha > 0.5f).ToList();
        Assert.Equal([first.winner], lit);
    }
}
