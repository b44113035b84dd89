/*
 * Plays whole hands through the table's own views, with taps and drags on a headless host, then
 * checks the trick record, card positions and scoreboard. Each test builds a TableFixture with a
 * fixed seed and a south bid of 7, and lets playUntil advance the game until a condition holds. In
 * the first test that condition also acts as the player, making a move whenever south is to play.
 * The second works from the time of the hand's end, so its steps must run in time order.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Tests.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Views;

/// <summary>The hand cards, trick and scoreboard in the real table, driven as a person plays.</summary>
public sealed class TableViewsInTableTests : ScopedTest
{
    [Fact]
    public void A_whole_hand_is_played_with_taps_and_upward_drags_and_a_refused_card_shows_its_reason()
    {
        using var t = new TableFixture(41) { userCall = 7 };
        var rules = new BrayCardHelper();
        int taps = 0, drags = 0;
        string? refusal = null;
        // The callback returns true only once the hand is completed. Every other path returns
        // false, so play goes on after each move.
        bool ok = t.playUntil(() =>
        {
            if (GamePlay.matchState?.latestCallbreakGame is not { } h) return false;
            if (h.gameStatus == WhistGameState.GameStatus.COMPLETED) return true;
            if (!t.southToPlay || t.handBusy) return false;
            var legal = t.legalCards();
            // A single legal card with auto-throw on is the seat's own to play.
            if (legal.Count == 0 || (legal.Count == 1 && new Tarneeb.Progress.SettingsManager().getBraySettings().autothrowEnabled)) return false;
            var illegal = t.handCards().FirstOrDefault(c => c.inHand && !legal.Contains(c));
            // Only the first illegal card found is tried. Setting refusal stops later turns from
            // repeating it, and returning false leaves the legal move to a later call.
            if (refusal == null && illegal != null)
            {
                var reason = rules.getInvalidReason(t.hand, PlayerPosition.SOUTH, illegal.card!)!;
                t.host.Tap(illegal.View);
                t.host.Run(0.2);
                Assert.Equal(reason.text, t.View("playwarningv2/playwarningtxtv2").Text!.Text);
                Assert.True(illegal.inHand);
                refusal = reason.text;
                return false;
            }
            var card = legal[0];
            // The parity of the moves made so far alternates the gestures: 0 taps, 1 drags, 2
            // taps.
            if ((taps + drags) % 2 == 0) { t.host.Tap(card.View); taps++; }
            else { t.host.Drag(card.View, new Vector2(0, 90)); drags++; }
            Assert.True(card.cardPlayed);
            return false;
        }, 900);

        Assert.True(ok);
        Assert.NotNull(refusal);
        Assert.True(taps >= 3 && drags >= 3, $"taps {taps}, drags {drags}");
        var southCards = t.hand.rounds.Select(r => r.roundCards[PlayerPosition.SOUTH].getCardId()).ToList();
        Assert.Equal(13, southCards.Distinct().Count());
        // Every trick but the last has been collected off the table by now.
        var parked = new Vector3(5 * Screen.Width, 0, 0);
        // The wait ends as soon as the hand completes, so the thirteenth trick is left out.
        foreach (var round in t.hand.rounds.Take(12))
            Assert.Equal(parked, ViewObjectFinder.findCardViewObject(round.roundCards[PlayerPosition.SOUTH])!.Position);
    }

    [Fact]
    public void Closing_the_after_hand_scoreboard_early_deals_the_next_hand_once()
    {
        using var t = new TableFixture(42) { userCall = 7 };
        // Either ending stops the wait; the next assertion then proves the hand did not also end
        // the match.
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) + t.count(Status.MATCH_COMPLETE) == 1, 900));
        Assert.Equal(1, t.count(Status.GAME_COMPLETE));
        double done = t.lastTime(Status.GAME_COMPLETE);
        // Counted before the scoreboard is closed, as the baseline for the one extra deal.
        int deals = t.count(Status.CARD_DISTRIBUTED);

        t.runTo(done + 3);
        Assert.True(t.scoreboard.displayed);
        Assert.Equal("Round " + (t.hand.gameNumber), t.View("roundNumberText").Text!.Text);
        t.host.Tap(t.View("ScoreCardV2/scoreclosebutton"));
        Assert.False(t.scoreboard.displayed);

        t.runTo(done + 3 + 2.2);
        Assert.Equal(deals + 1, t.count(Status.CARD_DISTRIBUTED));
        // Running on well past the first deal would expose a second one, as a count of deals + 2.
        t.runTo(done + 12);
        Assert.Equal(deals + 1, t.count(Status.CARD_DISTRIBUTED));
        Assert.False(t.scoreboard.displayed);
    }
}
