/*
 * Checks the card that shows hand and match scores: when it slides in and out, which hand it opens
 * on, how paging treats hands without a score, and how the end of a match looks. Tests either play
 * out a real hand through the fixture or use FourthHand, which fills in a match directly, then
 * drive ScoreboardScript by call, tap or key. RunTo goes to a point on the table's clock and Run
 * goes on by an interval, so text and positions are read once the slides and fades have had time
 * to finish.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Tests.Views.TableViewsFixture;

namespace Tarneeb.Tests.Views;

/// <summary>The scoreboard: after a hand, on request, at the end of the match, paging and closing.</summary>
public sealed class TableScoreboardTests : TableViewsTest
{
    private ScoreboardScript Board => t.Behaviour<ScoreboardScript>();

    private static ViewObject Card => View("ScoreCardV2");
    private static readonly Vector3 Centre = new(640, 360, 0);
    /// <summary>
    /// Two screen widths of 1280 put the hidden card at x = 2560, well to the right of the visible
    /// area.
    /// </summary>
    private static readonly Vector3 Parked = new(2 * 1280, 360, 0);

    private static string Text(string path) => View(path).Text!.Text;
    private static float Alpha(string path) => View(path).Image!.Alpha;

    [Fact]
    public void After_a_hand_it_slides_in_at_2_2_s_shows_the_hand_and_totals_and_slides_out_5_s_later()
    {
        t.Deal(21);
        t.BidAndNameTrumps();
        t.PlayOutHand();
        Assert.Equal(WhistGameState.GameStatus.COMPLETED, t.Hand.gameStatus);

        Board.enableScoreCardAndDisappear(t.match);
        // The checks at 2.18 and 2.21 enclose the start of the slide at 2.2. The displayed flag
        // turns true when the slide starts, while the card reaches the centre about 0.4 seconds
        // later.
        t.RunTo(2.18);
        Assert.Equal(Parked, Card.Position);
        Assert.False(Board.displayed);
        t.RunTo(2.21);
        Assert.True(Board.displayed);
        t.RunTo(2.62);
        Assert.Equal(Centre, Card.Position);
        Assert.Equal("Round 1", Text("roundNumberText"));
        Assert.Equal("* Match ends when one team reaches 41", Text("ScoreCardV2/footer"));
        Assert.Equal(t.Hand.team1Score.ToString(), Text("southScore/roundscore"));
        Assert.Equal(t.Hand.team2Score.ToString(), Text("eastScore/roundscore"));
        Assert.Equal(t.match.team1MatchScore.ToString(), Text("southScore/totalscore"));
        Assert.Equal(t.match.team2MatchScore.ToString(), Text("eastScore/totalscore"));
        Assert.Equal(t.match.team1MatchScore.ToString(), Text("matchscore1"));
        Assert.False(View("ScoreCardV2/winner").Image!.Enabled);
        // With a single scored hand there is nowhere to page to, so both arrows are invisible.
        Assert.Equal(0f, Alpha("previousroundicon"));
        Assert.Equal(0f, Alpha("nextroundicon"));

        // The closing slide starts 5 seconds after the opening one, at 7.2. The flag drops at its
        // start and the card is parked by 7.62.
        t.RunTo(7.18);
        Assert.True(Board.displayed);
        t.RunTo(7.22);
        Assert.False(Board.displayed);
        t.RunTo(7.62);
        Assert.Equal(Parked, Card.Position);
    }

    [Fact]
    public void Before_any_hand_is_over_it_is_not_shown_even_on_request_but_the_score_icon_still_chimes()
    {
        t.Deal(22); // the first hand's bidding: nothing to show yet
        // The return value tells whether there was a scored hand to show.
        Assert.False(Board.enableScoreCard(t.match, false));

        t.host.Tap(View("score"));
        t.Run(0.5);
        Assert.False(Board.displayed);
        Assert.Equal(Parked, Card.Position);
        // The tap is acknowledged by its sound even though no card opens.
        Assert.Equal(1, t.audio.Count(AudioClipType.DEFAULT_NOTIFICATION));
    }

    /// <summary>A match in its fourth hand, three hands scored.</summary>
    private WhistMatchState FourthHand()
    {
        // Filled in directly so that the scores are known numbers. The score cards are keyed by
        // hand number, and the match totals are their sums: 8 - 7 + 0 = 1 for team 1 and 0 + 6 +
        // 10 = 16 for team 2.
        var match = GamePlay.createMatch();
        match.latestCallbreakGame = new WhistGameState { gameNumber = 4, gameStatus = WhistGameState.GameStatus.IN_PROGRESS };
        match.latestCallbreakGame.rounds.Add(new SpadeRound(2, PlayerPosition.SOUTH));
        match.team1ScoreCard[1] = 8; match.team2ScoreCard[1] = 0;
        match.team1ScoreCard[2] = -7; match.team2ScoreCard[2] = 6;
        match.team1ScoreCard[3] = 0; match.team2ScoreCard[3] = 10;
        match.team1MatchScore = 1;
        match.team2MatchScore = 16;
        // The score icon's tap carries no match, so the match is put in the class-level state as
        // well as in the fixture.
        GamePlay.matchState = match;
        t.match = match;
        return match;
    }

    [Fact]
    public void Opened_in_hand_4_it_shows_hand_3_and_pages_back_to_1_and_forward_to_3_with_the_arrows_fading()
    {
        var match = FourthHand();
        t.host.Tap(View("score"));
        t.Run(0.5);
        Assert.True(Board.displayed);
        // Hand 4 is still being played and has no score, so the card opens on hand 3, the latest
        // scored one.
        Assert.Equal("Round 3", Text("roundNumberText"));
        Assert.Equal("10", Text("eastScore/roundscore"));
        Assert.Equal(0f, Alpha("nextroundicon"));
        Assert.Equal(1f, Alpha("previousroundicon"));

        Board.nextRound(); // already the last scored hand
        // The arrows fade over a short time, so their alpha is read after a further 0.2 seconds.
        t.Run(0.2);
        Assert.Equal("Round 3", Text("roundNumberText"));
        Assert.Equal(0f, Alpha("nextroundicon"));

        Board.previousRound();
        t.Run(0.2);
        Assert.Equal("Round 2", Text("roundNumberText"));
        Assert.Equal("-7", Text("southScore/roundscore"));
        // Hand 2 has a scored hand on either side, so both arrows are shown.
        Assert.Equal(1f, Alpha("nextroundicon"));
        Assert.Equal(1f, Alpha("previousroundicon"));

        Board.previousRound();
        t.Run(0.2);
        Assert.Equal("Round 1", Text("roundNumberText"));
        Assert.Equal(0f, Alpha("previousroundicon"));
        // A step back from the first scored hand must leave both the page and the class-level
        // gameNumber at 1.
        Board.previousRound();
        Assert.Equal(1, ScoreboardScript.gameNumber);
        Assert.Equal("Round 1", Text("roundNumberText"));

        Board.nextRound();
        t.Run(0.2);
        Assert.Equal("Round 2", Text("roundNumberText"));
        Assert.Equal(1f, Alpha("nextroundicon"));
        Board.nextRound();
        t.Run(0.2);
        Assert.Equal("Round 3", Text("roundNumberText"));
        Assert.Equal(0f, Alpha("nextroundicon"));
        // The totals are the match's current ones on every page.
        Assert.Equal("1", Text("southScore/totalscore"));
        Assert.Equal("16", Text("eastScore/totalscore"));
        Assert.Equal(match.team2MatchScore.ToString(), Text("eastScore/totalscore"));
    }

    [Fact]
    public void A_thrown_in_hand_has_no_page_and_no_arrow_leads_where_there_is_no_scored_hand()
    {
        var match = FourthHand();
        // A hand counts as scored when its number is a key in the score cards, so it is taken out
        // of both teams' cards.
        match.team1ScoreCard.Remove(2); // hand 2: four passes, never scored
        match.team2ScoreCard.Remove(2);
        Board.enableScoreCard(match, false);
        t.Run(0.5);
        Assert.Equal("Round 3", Text("roundNumberText"));
        Board.previousRound();
        t.Run(0.2);
        // Paging back from 3 jumps over the missing 2 to 1, and paging forward jumps over it
        // again.
        Assert.Equal("Round 1", Text("roundNumberText"));
        Assert.Equal("8", Text("southScore/roundscore"));
        Assert.Equal(0f, Alpha("previousroundicon"));
        Board.nextRound();
        t.Run(0.2);
        Assert.Equal("Round 3", Text("roundNumberText"));
        Assert.Equal(0f, Alpha("nextroundicon"));
        Board.disableScoreCard();
        t.Run(0.5);

        // Only the first hand scored, the second thrown in: that hand is shown, with no arrow back.
        match.team1ScoreCard.Remove(3);
        match.team2ScoreCard.Remove(3);
        // With hand 3 in progress and 2 unscored, the card has to go back to hand 1, which has no
        // scored hand before it.
        match.latestCallbreakGame!.gameNumber = 3;
        Assert.True(Board.enableScoreCard(match, false));
        t.Run(0.5);
        Assert.Equal("Round 1", Text("roundNumberText"));
        Assert.Equal(0f, Alpha("previousroundicon"));
        Board.disableScoreCard();
        t.Run(0.5);

        // Nothing scored yet (the first hand thrown in): nothing to show.
        match.team1ScoreCard.Clear();
        match.team2ScoreCard.Clear();
        match.latestCallbreakGame!.gameNumber = 2;
        Assert.False(Board.enableScoreCard(match, false));
    }

    [Fact]
    public void The_paging_arrows_and_close_button_of_the_card_work_by_tap()
    {
        FourthHand();
        Board.enableScoreCard(t.match, false);
        t.Run(0.5);
        t.host.Tap(View("previousroundicon"));
        // Read straight after the tap: the page text changes at once and does not wait for the
        // arrows to fade.
        Assert.Equal("Round 2", Text("roundNumberText"));
        t.host.Tap(View("nextroundicon"));
        Assert.Equal("Round 3", Text("roundNumberText"));

        t.host.Tap(View("ScoreCardV2/scoreclosebutton"));
        Assert.False(Board.displayed);
        t.Run(0.5);
        // The displayed flag drops with the tap, but the card needs the closing slide to reach its
        // parking place.
        Assert.Equal(Parked, Card.Position);
    }

    [Fact]
    public void The_keys_page_the_card_and_close_it_through_its_controls()
    {
        FourthHand();
        Board.enableScoreCard(t.match, false);
        t.Run(0.5);
        // This table is built without the shell's panels; the keyboard's focus is added alone.
        var focus = View("ScriptEmpty").AddBehaviour<Tarneeb.Shell.KeyboardFocus>();
        t.Run(0.1);
        // An open card puts the focus on its close button first, and tab moves on to the arrow for
        // the previous hand.
        Assert.Equal("scoreclosebutton", focus.Focused?.Name);
        t.host.PressKey("tab");
        Assert.Equal("previousroundicon", focus.Focused?.Name);
        t.host.PressKey("return");
        Assert.Equal("Round 2", Text("roundNumberText"));
        // On page 2 both arrows are there, so the right key can move the focus from the previous
        // arrow to the next one. Space then presses it just as return does.
        t.host.PressKey("right");
        t.host.PressKey("space");
        Assert.Equal("Round 3", Text("roundNumberText"));
        while (focus.Focused?.Name != "scoreclosebutton") t.host.PressKey("tab");
        t.host.PressKey("return");
        Assert.False(Board.displayed);
    }

    [Fact]
    public void Two_close_taps_in_the_same_instant_close_once_and_log_the_second()
    {
        FourthHand();
        Board.enableScoreCard(t.match, false);
        t.Run(0.5);
        var close = View("ScoreCardV2/scoreclosebutton").GetBehaviour<CloseScoreboard>()!;
        // Both calls come without a frame between them, so the first has to mark the card as
        // closed at once for the second to be recognised and logged.
        close.close();
        close.close();
        Assert.Single(t.log, l => l == "Double click on close scoreboard");
        Assert.False(Board.displayed);
    }

    [Fact]
    public void Closed_by_hand_before_the_automatic_close_the_later_automatic_close_leaves_a_new_showing_alone()
    {
        t.Deal(23);
        t.BidAndNameTrumps();
        t.PlayOutHand();
        Board.enableScoreCardAndDisappear(t.match);
        // The card opened at 2.2, so its automatic close is due at 7.2 and is still pending when
        // it is closed here.
        t.RunTo(3);
        Board.close();
        Assert.False(Board.displayed);
        // No time has passed since close, so it parks the card immediately, unlike
        // disableScoreCard, which slides it away.
        Assert.Equal(Parked, Card.Position);

        t.RunTo(4);
        Assert.True(Board.enableScoreCard(t.match, false)); // shown again on request
        // Runs past 7.2, when the close belonging to the first showing would have fallen due.
        t.RunTo(8);
        Assert.True(Board.displayed);
    }

    [Theory]
    [InlineData(1, "southScore/prize", "eastScore/prize", true)]
    [InlineData(2, "eastScore/prize", "southScore/prize", false)]
    public void At_the_end_of_the_match_the_winners_get_the_first_prize_and_the_ribbon_shows_only_for_the_user(
        int winnerTeam, string first, string second, bool ribbon)
    {
        var match = FourthHand();
        // Both the hand and the match are marked completed, and winnerTeam then decides the
        // ribbon, the result line and the prizes.
        match.latestCallbreakGame!.gameStatus = WhistGameState.GameStatus.COMPLETED;
        match.matchState = WhistMatchState.MatchState.COMPLETED;
        match.winnerTeam = winnerTeam;

        Board.enableScoreCardWithDelay(match, false);
        // The delayed opening must still be pending at 2.0 and have finished its slide by 2.7.
        t.RunTo(2.0);
        Assert.False(Board.displayed);
        t.RunTo(2.7);
        Assert.Equal("Match Complete", Text("roundNumberText"));
        Assert.Equal(ribbon, View("ScoreCardV2/winner").Image!.Enabled);
        // The line under the card is for the opponents' win alone: ours has the ribbon.
        Assert.Equal(ribbon ? "" : "Opponents win", Text("ScoreCardV2/matchresult/matchresulttxt"));
        Assert.Equal(ribbon ? 0f : 1f, View("ScoreCardV2/matchresult").Image!.Alpha);
        Assert.Equal("bray/firstPrize", View(first).Image!.Sprite);
        Assert.Equal(Vector3.One, View(first).LocalScale);
        Assert.Equal("bray/secondPrize", View(second).Image!.Sprite);
        // The losing side's prize is drawn at nine tenths of the winners' size.
        Assert.Equal(new Vector3(0.9f, 0.9f, 1), View(second).LocalScale);
        t.RunTo(2.85);
        // The prizes fade in after the card has arrived, so they are fully visible slightly later
        // than its text.
        Assert.Equal(1f, Alpha(first));

        // The prizes wobble while shown, and fade when the card slides away.
        float y0 = View(first).Position.Y;
        t.RunTo(4.9);
        Assert.NotEqual(y0, View(first).Position.Y, 3);
        Board.disableScoreCard();
        // The closing slide and the fade end within 0.7 seconds, after which no animation may
        // remain in the board's list, the endless-looking wobble included.
        t.Run(0.7);
        Assert.Equal(0f, Alpha(first));
        Assert.Empty(Board.sequences);
    }

    /// <summary>
    /// The four numbers are the points of South, East, West and North. With 1, 5, 5 and 9, North
    /// comes first, East and West tie at 5 and East goes ahead as the earlier seat, and South is
    /// last. Equal points throughout give the plain seat order.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "SOUTH EAST WEST NORTH")]
    [InlineData(1, 5, 5, 9, "NORTH EAST WEST SOUTH")]
    [InlineData(3, 2, 4, 1, "WEST SOUTH EAST NORTH")]
    public void Ranks_go_by_match_points_with_ties_to_the_seat_first_in_the_seat_order(int south, int east, int west, int north, string order)
    {
        var match = GamePlay.createMatch();
        match.aggregateScoreCardWithLatestRound[PlayerPosition.SOUTH] = south;
        match.aggregateScoreCardWithLatestRound[PlayerPosition.EAST] = east;
        match.aggregateScoreCardWithLatestRound[PlayerPosition.WEST] = west;
        match.aggregateScoreCardWithLatestRound[PlayerPosition.NORTH] = north;
        var ranks = Board.scoreRank(match);
        // scoreRank maps a seat to its rank, so sorting by the value lists the seats from first to
        // last.
        Assert.Equal(order, string.Join(" ", ranks.OrderBy(r => r.Value).Select(r => r.Key)));
    }
}
