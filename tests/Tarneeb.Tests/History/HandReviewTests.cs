/*
 * Drives the hand review panel and the statistics panel on a TableFixture with keys, taps and
 * stepped time, and checks what their views show. PlayedHand plays a separate seeded match to
 * obtain a HandRecord, which the tests open in the review on top of the fixture's own match.
 * Sprite and Text read a view by its name below the review panel. Frames advance when a test steps
 * or runs the host, so a check usually follows a step. Grading runs on a worker, and its result
 * appears in the review only with the next frame after it has finished.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Tests.Engine;
using Tarneeb.Tests.Table;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.History;

public class HandReviewTests : ScopedTest
{
    /// <summary>The first played-out hand of a seeded match, as the recorder kept it.</summary>
    private static HandRecord PlayedHand(int seed)
    {
        var recorder = new HandRecorder(new HandHistory(new MemoryPreferences()));
        using var table = new TestTable(seed) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
        table.observe = (seat, match, status) =>
        {
            // One seat's notifications are enough; passing on those of all seats would give the
            // recorder each event several times.
            if (seat.playerPosition == EAST) recorder.notify(match, status);
        };
        table.playMatch();
        // Thrown-in hands have no result and so nothing to step through. First throws if the match
        // had no played-out hand, which ends the test at once.
        return recorder.finished.First(h => h.result != null);
    }

    private static string Sprite(TableFixture t, string name) => t.View(HandReviewView.PANEL + "/" + name).Image!.Sprite!;

    private static string Text(TableFixture t, string name) => t.View(HandReviewView.PANEL + "/" + name).Text!.Text;

    [Fact]
    public void TheReviewShowsAllFourHandsAndStepsTrickByTrickWithTheWinnerMarkedAndTheCountAgainstTheContract()
    {
        var record = PlayedHand(3);
        using var t = new TableFixture(3);
        t.host.Step(0.1);
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        Assert.False(review.isOpen);
        review.open(record);
        t.host.Step(0.1);
        Assert.True(review.isOpen);
        Assert.True(Tarneeb.Table.TableKeyboard.tableCovered());

        // The deal: 52 cards face up, each seat's own, none faded; no trick in the middle.
        foreach (var seat in HandRecord.DealOrder)
        {
            // Both sides are sorted because only the set of cards matters here: the panel may lay
            // a hand out in another order than the record keeps.
            var shown = Enumerable.Range(0, 13).Select(i => Sprite(t, HandReviewView.HandCard(seat, i))).ToList();
            Assert.Equal(record.hands[seat].Select(c => "Cards/" + c.ToLowerInvariant()).Order(), shown.Order());
        }
        Assert.All(HandRecord.DealOrder, s => Assert.False(t.View(HandReviewView.PANEL + "/" + HandReviewView.TrickCard(s)).ActiveSelf));
        Assert.Contains(record.contract!.value.ToString(), Text(t, "reviewcontract"));
        // The calls are joined by a middle dot, so five calls have four dots and split into five
        // parts.
        Assert.Equal(record.calls.Count, Text(t, "reviewcalls").Split('\u00b7').Length);

        // Right steps to trick 1, then on; each step shows that trick with its winner marked.
        for (int k = 1; k <= 3; k++)
        {
            t.host.PressKey("right");
            t.host.Step(0.05);
            Assert.Equal(k, review.step);
            var trick = record.tricks[k - 1];
            foreach (var play in trick.plays)
                Assert.Equal("Cards/" + play.card.ToLowerInvariant(), Sprite(t, HandReviewView.TrickCard(play.seat)));
            var mark = t.View(HandReviewView.PANEL + "/reviewwinmark");
            var winner = t.View(HandReviewView.PANEL + "/" + HandReviewView.TrickCard(trick.winner!.Value));
            Assert.True(mark.ActiveSelf);
            Assert.True(TableFixture.near(mark.Position, winner.Position));
            // The count line shows the tricks of the contract's side after k tricks. If EAST bid 8
            // and its team has 2 of the first 3, the text ends in ": 2 / 8".
            var (t1, t2) = record.tricksTaken(k);
            int bidder = record.contract.seat is SOUTH or NORTH ? t1 : t2;
            Assert.EndsWith($": {bidder} / {record.contract.value}", Text(t, "reviewcount1"));
        }
        // The cards of the tricks shown are faded in the hands, the others not.
        var played = record.tricks.Take(3).SelectMany(tr => tr.plays).Select(p => "Cards/" + p.card.ToLowerInvariant()).ToHashSet();
        foreach (var seat in HandRecord.DealOrder)
            for (int i = 0; i < 13; i++)
            {
                var image = t.View(HandReviewView.PANEL + "/" + HandReviewView.HandCard(seat, i)).Image!;
                Assert.Equal(played.Contains(image.Sprite!), image.Alpha < 0.5f);
            }
        t.host.PressKey("left");
        t.host.Step(0.05);
        Assert.Equal(2, review.step);

        // Play steps on every 0.8 seconds to the last trick, then stops with the result shown.
        review.togglePlay();
        Assert.True(review.playing);
        // Stops just short of the 0.8 second interval and then passes it: 0.79 must not step yet,
        // 0.79 + 0.02 = 0.81 must step once.
        t.host.Step(0.79);
        Assert.Equal(2, review.step);
        t.host.Step(0.02);
        Assert.Equal(3, review.step);
        // Going from trick 3 to 13 takes ten intervals. The eleventh leaves room for the playback
        // to notice the end and switch itself off.
        t.host.Run(0.8 * 11);
        Assert.Equal(13, review.step);
        Assert.False(review.playing);
        Assert.NotEqual("", Text(t, "reviewresult"));
        // Two more seconds are over two intervals, enough to show a playback that went on past the
        // last trick.
        t.host.Run(2);
        Assert.Equal(13, review.step);

        // Read-only: the running match is untouched by all of it; Close puts the panel away.
        review.close();
        Assert.False(review.isOpen);
    }

    [Fact]
    public void ThePlayIsGradedOnAWorkerWithAProgressMarkAndTheGradesAreTakenOnTheFrameThread()
    {
        var record = PlayedHand(3);
        using var t = new TableFixture(3);
        t.host.Step(0.1);
        // Taken before the grading starts, to show afterwards that neither the review nor the
        // grades changed the saved match.
        string saved = t.savedText;
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        review.open(record);
        Assert.True(review.isGrading);
        Assert.Null(review.handGrades);
        t.host.Step(t.host.FrameSeconds);
        // One or two digits allow 0 to 99: the line must not claim 100 % while the grades are
        // still outstanding.
        Assert.Matches(@"^Grading your play\u2026 \d{1,2}%$", Text(t, HandReviewView.COACH_LINE));

        // This waits in real time for the worker and steps no frame meanwhile. That is why
        // handGrades must still be null on the next line and be filled by the single step after
        // it.
        Assert.True(SpinWait.SpinUntil(() => review.gradingFinished, 30_000));
        Assert.Null(review.handGrades); // the worker's result waits for the frame
        t.host.Step(t.host.FrameSeconds);
        var grades = review.handGrades!;
        Assert.Equal(HandGrader.Decisions(record), grades.Count);
        // The grades are also kept in the current recorder's history under this hand, which lets
        // the second opening below show them without grading again.
        Assert.Equal(grades, HandRecorder.Current.History.Grades(record));
        Assert.Equal(saved, t.savedText);
        Assert.DoesNotContain("grades", t.savedText);

        // Each trick marks the cards of ours that cost half a trick or more, the better card beside them.
        for (int k = 1; k <= 13; k++)
        {
            review.stepTo(k);
            foreach (var seat in new[] { SOUTH, NORTH })
            {
                // Single makes this check the completeness of the grades too: each trick must have
                // exactly one card grade for SOUTH and one for NORTH.
                var g = grades.Single(g => g.kind == GradeKind.Card && g.trick == k && g.seat == seat);
                bool costly = g.cost >= HandGrader.COSTLY;
                Assert.Equal(costly, t.View(HandReviewView.PANEL + "/" + HandReviewView.CostMark(seat)).ActiveSelf);
                // When the card was not costly the label must be empty, so that a hint from the
                // trick shown before does not stay behind.
                Assert.Equal(costly ? "better: " + Tarneeb.Table.CoachText.CardName(HandGrader.IndexOf(g.best)) : "", Text(t, HandReviewView.Better(seat)));
            }
        }
        // The loop has left the review on trick 13, where the coach line ends with the totals:
        // SOUTH is "you" and NORTH the partner.
        string end = $"You gave away about {Tarneeb.Table.CoachText.Tenths(HandGrader.GaveAway(grades, SOUTH))} tricks; " +
                     $"your partner {Tarneeb.Table.CoachText.Tenths(HandGrader.GaveAway(grades, NORTH))}";
        Assert.EndsWith(end, Text(t, HandReviewView.COACH_LINE));

        // Opened again, the kept grades show at once, in Arabic too.
        review.close();
        // The language changes while the panel is closed, so the kept grades have to be turned
        // into text anew on opening instead of being shown as the earlier English line.
        Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        review.open(record);
        Assert.False(review.isGrading);
        review.stepTo(13);
        Assert.Contains("\u062e\u0633\u0631\u062a", Text(t, HandReviewView.COACH_LINE));
    }

    [Fact]
    public void TheReviewsLabelsKeepClearOfItsCardsAndTheScoreboardsReviewButtonOfItsEdge()
    {
        var record = PlayedHand(3);
        using var t = new TableFixture(3);
        t.host.Step(0.1);
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        review.open(record);
        t.host.Step(0.1);
        // Moves to trick 1 so that the trick cards, the winner text and the counts are filled when
        // their bounds are measured.
        t.host.PressKey("right");
        var panel = t.View(HandReviewView.PANEL);
        // The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to
        // 10 and 10 to 20 are clear of each other.
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        // Four seats with 13 hand cards and one trick card each make 56 views to keep clear of.
        var cards = HandRecord.DealOrder.SelectMany(s => Enumerable.Range(0, 13).Select(i => HandReviewView.HandCard(s, i)).Append(HandReviewView.TrickCard(s)))
            .Select(n => t.View(HandReviewView.PANEL + "/" + n)).ToList();
        var labels = new[] { "reviewwintext", "reviewtrickno", "reviewcount1", "reviewcount2", "reviewresult", "reviewcontract", "reviewcalls" }
            .Concat(HandRecord.DealOrder.Select(s => "review" + HandReviewView.Seat(s) + "name"));
        foreach (var name in labels)
        {
            var label = t.View(HandReviewView.PANEL + "/" + name);
            var hit = cards.FirstOrDefault(c => Overlap(label.ScreenBounds, c.ScreenBounds));
            Assert.True(hit == null, $"{name} lies over {hit?.Name}");
        }
        // An empty label could pass the overlap check without proving anything, so the winner text
        // must really be there.
        Assert.NotEqual("", Text(t, "reviewwintext"));

        // The Review button lies inside the scoreboard card, clear of its lower edge.
        var board = t.View("ScoreCardV2").ScreenBounds;
        var button = t.View("ScoreCardV2/" + HandReviewView.REVIEW_BUTTON).ScreenBounds;
        // yMin is the lower edge, so the button must start at least 10 units above the bottom of
        // the scoreboard card.
        Assert.InRange(button.yMin - board.yMin, 10, board.height);
        Assert.True(button.xMin > board.xMin && button.xMax < board.xMax);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReviewStartsOnCloseInEitherReadingDirection(bool arabic)
    {
        var record = PlayedHand(3);
        using var t = new TableFixture(3);
        if (arabic) Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        t.host.Step(0.1);
        var focus = t.Behaviour<Tarneeb.Shell.KeyboardFocus>("ScriptEmpty");
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        review.open(record);
        t.host.Step(0.1);
        Assert.Equal("reviewclose", focus.Focused?.Name);
        // The arrows and Space are the review's: they step and play, and the focus stays where it is, so
        // Space never presses "Play this deal again" (which would ask to end the match under way).
        foreach (var key in new[] { "right", "right", "right", "right", "right", "right", "left", "up", "down" }) t.host.PressKey(key);
        Assert.Equal(5, review.step);
        Assert.Equal("reviewclose", focus.Focused?.Name);
        t.host.PressKey("space");
        Assert.True(review.playing);
        t.host.PressKey("space");
        Assert.False(review.playing);
        Assert.False(t.View(HandReviewView.PANEL + "/reviewconfirm").ActiveSelf);
        Assert.True(review.isOpen);
        // Tab moves the focus; Enter presses the control it is on, and only that.
        t.host.PressKey("tab");
        Assert.NotEqual("reviewclose", focus.Focused?.Name);
        // Shift is held down around the Tab press to move the focus backwards, and released so
        // that it does not affect the Enter press below.
        t.host.Input.KeyDown("shift");
        t.host.PressKey("tab");
        t.host.Input.KeyUp("shift");
        Assert.Equal("reviewclose", focus.Focused?.Name);
        Assert.Equal(5, review.step);
        t.host.PressKey("return");
        t.host.Step(0.05);
        Assert.False(review.isOpen);
    }

    [Fact]
    public void TheStatisticsPanelShowsTheCountersAndResetsThemOnlyAfterTheConfirmation()
    {
        // The fresh statistics are made current before the table is built, so the panel shows and
        // resets this instance and starts from zero.
        var stats = PlayerStatistics.Current = new PlayerStatistics(new MemoryPreferences());
        using var t = new TableFixture(2);
        var record = PlayedHand(2);
        stats.countHand(record);
        // A match won 45 to 20 gives a margin of 25, which row 8 shows with its sign as +25.
        stats.countMatch(1, 45, 20, record);
        t.host.Step(0.1);
        t.host.Tap(t.View("bottomBar/" + StatisticsView.ICON));
        t.host.Step(0.1);
        var panel = t.View(StatisticsView.PANEL);
        Assert.True(panel.ActiveSelf);
        // Rows are numbered from 0 here but from 1 in the view names, so Value(8) reads inside
        // statrow9.
        string Value(int row) => t.View($"{StatisticsView.PANEL}/statrow{row + 1}/{StatisticsView.Value(row)}").Text!.Text;
        Assert.Equal("1", Value(0));
        Assert.Equal("1", Value(1));
        Assert.Equal("100 %", Value(2));
        Assert.Equal("1", Value(3));
        Assert.Equal("+25", Value(8));

        // Reset only brings up the question. The counter must stay at 1 while it is open and after
        // the answer no, both on the panel and in the statistics.
        t.host.Tap(t.View(StatisticsView.PANEL + "/statisticsreset"));
        t.host.Step(0.1);
        Assert.Equal("1", Value(0));
        Assert.True(t.View(StatisticsView.PANEL + "/statisticsconfirm").ActiveSelf);
        t.host.Tap(t.View(StatisticsView.PANEL + "/statisticsconfirm/statisticsconfirmno"));
        t.host.Step(0.1);
        Assert.Equal(1, stats.get(PlayerStatistics.MATCHES_PLAYED));

        t.host.Tap(t.View(StatisticsView.PANEL + "/statisticsreset"));
        t.host.Step(0.1);
        t.host.Tap(t.View(StatisticsView.PANEL + "/statisticsconfirm/statisticsconfirmyes"));
        t.host.Step(0.1);
        Assert.Equal(0, stats.get(PlayerStatistics.MATCHES_PLAYED));
        // After a reset there is no margin at all, so the row shows the placeholder, while a plain
        // counter goes back to 0.
        Assert.Equal(StatisticsScript.NONE, Value(8));
        Assert.Equal("0", Value(0));
        t.host.Tap(t.View(StatisticsView.PANEL + "/statisticsclose"));
        t.host.Step(0.1);
        Assert.False(panel.ActiveSelf);
    }
}
