/*
 * Drives the explained hint on a full headless table in three situations: choosing a card, calling
 * in the bidding and naming trumps. Each test brings the table to the user's decision, asks for a
 * hint by key or button, and waits through Answered for the search to finish and its line to
 * appear. It then checks the wording by regular expression, and that the marked view is the choice
 * the line names. Hints are switched on by a stored preference, set before the table is built or,
 * in the bidding test, after it.
 */
using System.Text.RegularExpressions;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Table;

/// <summary>The explained hint at the table: the expert's choice marked, its line, how long both stay.</summary>
public class TableCoachTests : ScopedTest
{
    /// <summary>
    /// A rank followed by a suit sprite tag, such as "10&lt;sprite=2&gt;".
    /// </summary>
    private const string Card = @"(10|[2-9JQKA])<sprite=[0-3]>";

    /// <summary>
    /// Two halves joined by a semicolon: what the card does to this trick, then what it saves or
    /// the tricks expected. The deal count must be 1 to 10, so "0 of 10" fails, and the trick total
    /// must be 0 to 13, the size of a hand.
    /// </summary>
    private static readonly Regex CardLine = new(
        "^" + Card + ": (wins this trick in ([1-9]|10) of 10 deals|your partner takes this trick in ([1-9]|10) of 10 deals|lets this trick go); " +
        "(keeps your " + Card + " for later|your side takes about ([0-9]|1[0-3]) tricks in all)$");

    private static MemoryPreferences Explained()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(HintSettings.KEY, HintSettings.EXPLAINED);
        return prefs;
    }

    private static ExplainedHint Coach(TableFixture t) => t.Behaviour<ExplainedHint>(ExplainedHint.ROOT);

    /// <summary>Frames until the expert's answer is on show, the clock held while it searches.</summary>
    private static bool Answered(TableFixture t) => t.runUntil(() =>
    {
        // The search runs on a worker in real time while the timeout counts table time, so
        // stepping frames meanwhile would use up the 5 seconds. Each check waits at most 30 real
        // seconds.
        if (BackgroundSearches.anyRunning) SpinWait.SpinUntil(() => !BackgroundSearches.anyRunning, 30_000);
        return Coach(t).shownLine != null;
    }, 5);

    [Fact]
    public void TheExpertsCardIsMarkedAndExplainedUntilAKeyOrTheNextCard()
    {
        using var t = new TableFixture(4, Explained());
        Assert.True(t.playUntil(() => t.southToPlay && !t.handBusy && t.legalCards().Count > 1, 900));
        var banner = t.Behaviour<WarningScript>("ScriptEmpty");
        // Taken before the hint is asked for, so that the later comparison can show no card
        // changed colour or size.
        var faces = Faces(t);
        t.host.PressKey("h");
        Assert.True(Answered(t));
        string line = Coach(t).shownLine!;
        Assert.Matches(CardLine, line);
        var marked = Coach(t).markedView;
        Assert.NotNull(marked);
        var card = marked!.GetBehaviour<CardScript>()!.card!;
        Assert.Contains(t.legalCards(), c => c.card!.getCardId() == card.getCardId());
        // Ties the text to the mark: the line must open with the very card that is marked.
        Assert.StartsWith(CardBitsName(card) + ":", line);
        // A mark of its own: no banner, no card lit the way the standard hint lights it.
        Assert.False(banner.isWarning);
        t.host.Run(0.5);
        Assert.Equal(faces, Faces(t));
        var mark = t.View(ExplainedHint.MARK).GetWorldRect();
        var rect = marked.GetWorldRect();
        // The mark's centre must lie right of the card's left edge, at most 20 units past its
        // right edge and at most 20 below its top.
        Assert.True(mark.center.X > rect.xMin && mark.center.X <= rect.xMax + 20 && mark.center.Y >= rect.yMax - 20, "the mark sits on the card's top corner");

        // It stays while the player reads, then a key puts it away.
        t.host.Run(20);
        Assert.Equal(line, Coach(t).shownLine);
        t.host.PressKey("left");
        Assert.Null(Coach(t).shownLine);
        Assert.False(t.View(ExplainedHint.MARK).ActiveSelf);

        // Asked again, it goes with the card played.
        t.host.PressKey("h");
        Assert.True(Answered(t));
        // Counted before the tap so that the wait ends on a new move, not on one made earlier.
        int moves = t.count(Status.MOVE);
        t.host.Tap(t.legalCards()[0].View);
        Assert.True(t.runUntil(() => t.count(Status.MOVE) > moves, 5));
        t.host.Step(t.host.FrameSeconds);
        Assert.Null(Coach(t).shownLine);
    }

    /// <summary>
    /// Tint and scale of each hand card, in hand order; as value tuples, two snapshots compare by
    /// content.
    /// </summary>
    private static List<(Rgba, System.Numerics.Vector3)> Faces(TableFixture t) =>
        t.handCards().Select(c => (c.View.FindChild("cardfront")!.Image!.Color, c.View.LocalScale)).ToList();

    private static string CardBitsName(Card card) => card.number + new BrayCardHelper().suitToSpriteNumMap(card.suit);

    [Fact]
    public void TheUsersCallIsExplainedOnlyWithExplainedHints()
    {
        // Disposed at the end of this block, before the second table is built, because tables
        // share class-level state.
        using (var standard = TableFixture.dealtWithFirstCaller(PlayerPosition.SOUTH))
        {
            Assert.True(standard.runUntil(() => standard.biddingPanelShown, 10));
            standard.host.Step(standard.host.FrameSeconds);
            Assert.Equal(ControlDimmer.DIMMED, standard.View("hintbutton").Image!.Alpha);
            standard.host.PressKey("h");
            standard.host.Run(1);
            Assert.Null(Coach(standard).shownLine);
            // With nothing stored the table behaves as with standard hints, and pressing the key
            // has not written a setting either.
            Assert.False(standard.prefs.HasKey(HintSettings.KEY));
        }

        using var t = TableFixture.dealtWithFirstCaller(PlayerPosition.SOUTH);
        // The helper that deals this table takes no preferences, so the setting is changed on the
        // running table and has to work without a rebuild.
        HintSettings.Hints.set(HintSettings.EXPLAINED);
        Assert.True(t.runUntil(() => t.biddingPanelShown, 10));
        t.host.Step(t.host.FrameSeconds);
        Assert.Equal(1f, t.View("hintbutton").Image!.Alpha);
        t.host.Tap(t.View("hintbutton"));
        Assert.True(Answered(t));
        var m = Regex.Match(Coach(t).shownLine!, @"^(Pass|Bid (7|8|9|1[0-3])): your hand takes about ([0-9]|1[0-3]) tricks$");
        Assert.True(m.Success, Coach(t).shownLine);
        // Button 1 is the pass and the bids follow from button 2, hence the offset of 5: "Bid 7"
        // is spadeBidButton2 and "Bid 13" is spadeBidButton8.
        string button = m.Groups[1].Value == "Pass" ? "spadeBidButton1" : "spadeBidButton" + (int.Parse(m.Groups[2].Value) - 5);
        Assert.Same(t.View(button), Coach(t).markedView);
        int calls = t.hand.bidding.getCalls().Count;
        t.host.Tap(t.View("spadeBidButton1"));
        Assert.True(t.runUntil(() => t.hand.bidding.getCalls().Count > calls, 5));
        t.host.Step(t.host.FrameSeconds);
        Assert.Null(Coach(t).shownLine);
    }

    [Fact]
    public void TheTrumpChoiceIsExplainedWithTheSuitsTricks()
    {
        // Whether the user wins the contract depends on the deal, so seeds are tried until the
        // trump selector opens; tables without it are disposed on the way to the next seed.
        for (int seed = 1; seed < 60; seed++)
        {
            using var t = new TableFixture(seed, Explained()) { userCall = 7 };
            // Stops as soon as the selector opens, before the driver's own step could tap spades
            // and close the question.
            if (!t.playUntil(() => TrumpScript.isOpen || t.count(Status.TRUMP_SET) > 0, 120) || !TrumpScript.isOpen) continue;
            // runUntil never acts for the user, so the selector can grow to full size and still be
            // unanswered when the hint is tapped.
            Assert.True(t.runUntil(() => t.View("trumpSelector").LocalScale.X >= TrumpScript.initialTrumpScale.X * 0.999f, 5));
            t.host.Tap(t.View("hintbutton"));
            Assert.True(Answered(t));
            var m = Regex.Match(Coach(t).shownLine!, @"^<sprite=([0-3])>: your hand takes about ([0-9]|1[0-3]) tricks with these trumps; <sprite=([0-3])> about ([0-9]|1[0-3])$");
            Assert.True(m.Success, Coach(t).shownLine);
            string suit = Coach(t).markedView!.GetBehaviour<TrumpScript>()!.suit;
            Assert.Equal(new BrayCardHelper().suitToSpriteNumMap(suit), "<sprite=" + m.Groups[1].Value + ">");
            Assert.NotEqual(m.Groups[1].Value, m.Groups[3].Value); // the other suit named is another one
            return;
        }
        Assert.Fail("no seed gave the user the contract");
    }
}
