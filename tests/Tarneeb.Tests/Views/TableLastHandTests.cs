/*
 * Exercises the viewer that replays finished tricks of the current hand. The script sits on the
 * table button and controls a separate panel; whether it is open, the trick shown and the list of
 * tricks are static members of ShowLastHand, so they outlast a single opening. Most tests play
 * three full tricks first, open the viewer by a tap or by show, and compare the panel's card
 * images with the rounds held by the engine.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Tests.Views.TableViewsFixture;

namespace Tarneeb.Tests.Views;

/// <summary>The last-hand viewer: its content, paging, opening and closing.</summary>
public sealed class TableLastHandTests : TableViewsTest
{
    private static ViewObject Button => View("showlasthandbutton");
    private static ShowLastHand Viewer => Button.GetBehaviour<ShowLastHand>()!;
    private static ViewObject Panel => View("showlasthand");

    private static ViewImage CardImage(PlayerPosition seat) =>
        View("playedcardlasthand/player" + PlayerPositionHelper.getNameLower(seat) + "cardlh").Image!;

    /// <summary>Three complete tricks and a fourth one begun.</summary>
    private void ThreeTricksPlayed()
    {
        t.Deal(31);
        t.BidAndNameTrumps();
        var rules = new BrayCardHelper();
        // Stops as soon as the hand has a fourth round, so rounds 0 to 2 are complete and index 2
        // is the newest trick to show.
        while (t.Hand.rounds.Count < 4)
        {
            var seat = t.Hand.getCurrentRound()!.nextMovePlayer;
            // Plays the first card the rules allow for the seat whose turn it is, so no move is
            // refused and the loop moves on.
            t.Play(seat, rules.validCards(t.Hand, seat)[0]);
        }
    }

    private void AssertShows(int trickIndex)
    {
        // Matches images by the seat that played, not by the order of play; a card id such as H10
        // becomes the sprite "Cards/h10".
        foreach (var move in t.Hand.rounds[trickIndex].moves)
            Assert.Equal("Cards/" + move.card.getCardId().ToLowerInvariant(), CardImage(move.playerPosition).Sprite);
    }

    [Fact]
    public void Opening_shows_the_last_complete_trick_card_by_card_in_the_order_played()
    {
        ThreeTricksPlayed();
        t.host.Tap(Button);
        Assert.True(ShowLastHand.open);
        AssertShows(2);
        Assert.Equal(1, t.audio.Count(AudioClipType.DEFAULT_NOTIFICATION));
        // Each seat's face in the panel is the one on the table.
        Assert.Equal(View("playereastavatar").Image!.Sprite, View("showlasthand/playerEastSeatLastHand/PlayerScreen").Image!.Sprite);
        Assert.Equal("avatars/avatar8", View("showlasthand/playerSouthSeatLastHand/PlayerScreen").Image!.Sprite);

        // The k-th card fades in at k x 0.4 s after the tap.
        var moves = t.Hand.rounds[2].moves;
        // Read right after the tap, before time moves on, so the fade times below count from the
        // opening.
        double opened = Clock.Time;
        for (int k = 1; k <= 4; k++)
        {
            // For k = 2 the card is still invisible at 0.78 s and fully visible at 0.92 s. The
            // card before it must stay visible meanwhile.
            t.RunTo(opened + k * 0.4 - 0.02);
            Assert.Equal(0f, CardImage(moves[k - 1].playerPosition).Alpha);
            if (k > 1) Assert.Equal(1f, CardImage(moves[k - 2].playerPosition).Alpha);
            t.RunTo(opened + k * 0.4 + 0.12);
            Assert.Equal(1f, CardImage(moves[k - 1].playerPosition).Alpha);
        }
        // The panel opened to 0.8 in the middle of the screen.
        Assert.Equal(0.8f, Panel.LocalScale.X, 3);
        Assert.Equal(new Vector3(640, 360, 1), Panel.Position);
    }

    [Fact]
    public void Paging_walks_the_hands_complete_tricks_and_stops_at_both_ends()
    {
        ThreeTricksPlayed();
        Viewer.show();
        Assert.Equal(2, ShowLastHand.currentRound);
        // Already on the newest trick, so paging forward changes nothing; two steps back go 2, 1,
        // 0, and a third stays at 0.
        Viewer.nextRound();
        Assert.Equal(2, ShowLastHand.currentRound);
        Viewer.previousRound();
        Viewer.previousRound();
        Assert.Equal(0, ShowLastHand.currentRound);
        AssertShows(0);
        Viewer.previousRound();
        Assert.Equal(0, ShowLastHand.currentRound);

        // The panel's own arrows page too.
        t.Run(0.4);
        t.host.Tap(View("showlasthand/nexticon"));
        Assert.Equal(1, ShowLastHand.currentRound);
        AssertShows(1);
    }

    [Fact]
    public void Opening_again_in_the_same_hand_rebuilds_the_list_of_tricks()
    {
        ThreeTricksPlayed();
        Viewer.show();
        Viewer.close();
        // A fourth trick completes meanwhile.
        var rules = new BrayCardHelper();
        // The fourth trick counts as complete once a fifth round exists.
        while (t.Hand.rounds.Count < 5)
        {
            var seat = t.Hand.getCurrentRound()!.nextMovePlayer;
            t.Play(seat, rules.validCards(t.Hand, seat)[0]);
        }
        Viewer.show();
        // The list is static: a stale one would still hold 3 tricks, and one added to without
        // clearing would hold 7.
        Assert.Equal(4, ShowLastHand.allMoves.Count);
        Assert.Equal(3, ShowLastHand.currentRound);
    }

    [Fact]
    public void A_second_tap_on_the_button_or_a_press_outside_closes_it_and_a_press_on_the_panel_does_not()
    {
        ThreeTricksPlayed();
        t.host.Tap(Button);
        // Lets the opening finish before the second tap, so the close starts from the panel's full
        // size.
        t.Run(0.5);
        t.host.Tap(Button);
        Assert.False(ShowLastHand.open);
        t.Run(0.3);
        Assert.Equal(0f, Panel.LocalScale.X);

        t.host.Tap(Button);
        t.Run(0.5);
        t.host.Tap(new Vector2(640, 360)); // on the panel
        Assert.True(ShowLastHand.open);
        t.host.Tap(new Vector2(40, 700)); // far from both
        Assert.False(ShowLastHand.open);
        t.Run(0.3);
        Assert.Equal(0f, Panel.LocalScale.X);
    }

    [Fact]
    public void With_no_complete_trick_the_panel_stays_invisible_and_the_next_tap_clears_the_open_flag()
    {
        t.Deal(32);
        t.BidAndNameTrumps();
        t.host.Tap(Button);
        t.Run(0.5);
        // The flag is set even though there is nothing to show. The next tap therefore takes the
        // closing path, which is what puts the flag back to false.
        Assert.True(ShowLastHand.open);
        Assert.Equal(0f, Panel.LocalScale.X);
        Assert.Equal(0, t.audio.Count(AudioClipType.DEFAULT_NOTIFICATION));
        t.host.Tap(Button);
        Assert.False(ShowLastHand.open);
    }

    [Fact]
    public void The_table_button_fades_in_and_out_with_its_caption()
    {
        var caption = View("showlasthandbutton/btntxt").Text!;
        Viewer.disableButton();
        // Both fades must be over within 0.55 s. Button image and caption have separate alphas, so
        // each is checked in both directions.
        t.Run(0.55);
        Assert.Equal(0f, Button.Image!.Alpha);
        Assert.Equal(0f, caption.Alpha);
        Viewer.enableButton();
        t.Run(0.55);
        Assert.Equal(1f, Button.Image!.Alpha);
        Assert.Equal(1f, caption.Alpha);
    }
}
