/*
 * Follows a user's card from tap, drag or automatic throw to the engine's record of the move. Most
 * of the tests call UserToPlayWithLeadSuit to reach a turn where some cards are legal and some are
 * not, then act on a card view and advance the clock. A play has three moments: the card is marked
 * as played at once, the move reaches the engine at 0.5 s, and the hand unlocks at 1.5 s. The
 * waits in the tests are chosen around those times, so a change to them means changing the waits
 * too.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Tests.Views.TableViewsFixture;

namespace Tarneeb.Tests.Views;

/// <summary>The user's hand cards: tap and drag play, refusals, the one-play guard, auto-throw.</summary>
public sealed class TableCardPlayTests : TableViewsTest
{
    /// <summary>A dealt hand with trumps named and the computers played up to the user's turn,
    /// where the user holds a card of the suit led (so some cards are refused).</summary>
    private void UserToPlayWithLeadSuit()
    {
        // Tries deals until one fits: somebody has already led (moveNumber above 0) and the user
        // holds a card that may not be played. The assertion after the loop catches the case where
        // no seed up to 199 gave such a deal.
        for (int seed = 1; seed < 200; seed++)
        {
            t.Deal(seed);
            t.BidAndNameTrumps();
            t.PlayComputersUntilSouth();
            if (t.Hand.getCurrentRound()!.moveNumber > 0 && t.IllegalSouthCard() != null) break;
        }
        Assert.NotNull(t.IllegalSouthCard());
        // The cards are laid out only once the deal is settled, as their views must match the hand
        // the search stopped at.
        t.LayOutHand();
        t.Run(0.05);
    }

    [Fact]
    public void Tapping_a_legal_card_flies_it_to_the_table_submits_at_half_a_second_and_unlocks_the_hand_at_one_and_a_half()
    {
        UserToPlayWithLeadSuit();
        var card = t.LegalSouthCard();
        var view = t.ViewOf(card);

        t.host.Tap(view.View);
        Assert.True(view.isClicked);
        Assert.True(view.cardPlayed);

        // Steps of 0.49 and 0.01 s stand on both sides of the 0.5 s mark: nothing is submitted
        // just before it, and the move is there on it.
        t.host.Step(0.49);
        Assert.Null(LastSouthMove());
        t.host.Step(0.01);
        Assert.Equal(card.getCardId(), LastSouthMove()!.card.getCardId());
        Assert.Equal(SouthPlayPos, view.View.Position);
        // 1.2 times the partner's played-card slot (80 x 112) for a card of 90 x 126 at scale 1.
        Assert.Equal(80 * 1.2f / CARD_W, view.View.LocalScale.X, 3);
        Assert.Equal(112 * 1.2f / CARD_H, view.View.LocalScale.Y, 3);

        // 0.49 + 0.01 + 0.99 = 1.49 s, still locked; the last 0.01 s reaches 1.5 s.
        t.host.Step(0.99);
        Assert.True(view.isClicked);
        t.host.Step(0.01);
        Assert.False(view.isClicked);
        Assert.Equal(1, t.audio.Count(AudioClipType.PLAY_CARD));
    }

    private SpadeMove? LastSouthMove()
    {
        // Searches from the newest round backwards, so the move is found even if the trick has
        // ended and another round has begun. Null means the user has not played in this hand.
        foreach (var round in Enumerable.Reverse(t.Hand.rounds))
            foreach (var move in round.moves)
                if (move.playerPosition == PlayerPosition.SOUTH) return move;
        return null;
    }

    [Theory]
    [InlineData(0, 60, true)]     // straight up
    [InlineData(40, 0, true)]     // sideways, dropped at the same height: still a play
    [InlineData(30, -1, false)]   // dropped one unit lower: back to the hand
    [InlineData(0, -60, false)]
    public void A_drag_plays_the_card_unless_it_ends_lower_than_it_began(float dx, float dy, bool plays)
    {
        UserToPlayWithLeadSuit();
        var card = t.LegalSouthCard();
        var view = t.ViewOf(card).View;
        var home = view.Position;

        t.host.Drag(view, new Vector2(dx, dy));
        // 0.6 s covers the submission at 0.5 s in the cases that play, and the way home in the
        // others.
        t.Run(0.6);

        if (plays)
        {
            Assert.Equal(card.getCardId(), LastSouthMove()?.card.getCardId());
            Assert.Equal(SouthPlayPos, view.Position);
        }
        else
        {
            Assert.Null(LastSouthMove());
            Assert.Equal(home, view.Position);
            // The drag flag has to be cleared as well, because autoThrow skips a card whose
            // isDragging is set.
            Assert.False(view.GetBehaviour<CardScript>()!.isDragging);
        }
    }

    [Fact]
    public void A_refused_card_stays_shows_the_reason_and_lets_the_next_tap_through_at_once()
    {
        UserToPlayWithLeadSuit();
        var wrong = t.IllegalSouthCard()!;
        var view = t.ViewOf(wrong);
        var home = view.View.Position;
        // The expected text comes from the rules helper before the tap, so the banner must repeat
        // the rule's own reason.
        var reason = new BrayCardHelper().getInvalidReason(t.Hand, PlayerPosition.SOUTH, wrong)!;

        t.host.Tap(view.View);
        t.Run(0.2);
        Assert.Equal(reason.text, t.BannerText);
        Assert.StartsWith("Player have to play  <sprite=", t.BannerText);
        Assert.False(view.isClicked);
        Assert.False(view.cardPlayed);
        Assert.Equal(home, view.View.Position);

        // The same refusal for a drag, and the card goes home.
        t.host.Drag(view.View, new Vector2(0, 80));
        t.Run(0.3);
        Assert.Equal(home, view.View.Position);
        Assert.Equal(0, t.SouthMovesInHand);

        // Called straight after two refusals with no unlock time in between: a refusal must not
        // leave the one-play guard set, as an accepted play does for 1.5 s.
        Assert.True(t.ViewOf(t.LegalSouthCard()).tap());
        t.Run(0.6);
        Assert.Equal(1, t.SouthMovesInHand);
    }

    [Fact]
    public void While_a_play_is_under_way_no_other_card_can_be_tapped_or_dragged()
    {
        UserToPlayWithLeadSuit();
        var legal = new BrayCardHelper().validCards(t.Hand, PlayerPosition.SOUTH);
        var first = t.ViewOf(legal[0]);
        var other = HandCards().First(c => c != first && c.inHand);
        var otherHome = other.View.Position;

        Assert.True(first.tap());
        t.host.Step(0.2); // still the user's turn in the engine: only the guard stops a second play
        Assert.False(other.tap());
        t.host.Tap(other.View);
        Assert.False(other.cardPlayed);
        t.host.Drag(other.View, new Vector2(0, 80));
        // A refused drag never moved the card (an accepted one would still be on its way back).
        Assert.Equal(otherHome, other.View.Position);
        // Goes past the first card's submission at 0.5 s, so a count of 1 means the first play
        // went in and the second card added nothing.
        t.Run(0.5);
        Assert.Equal(1, t.SouthMovesInHand);
    }

    [Fact]
    public void Outside_the_users_turn_a_tap_does_nothing_and_a_drag_goes_back_without_a_message()
    {
        // Deals without bidding, so the hand is dealt but play has not begun.
        t.Deal(7);
        t.LayOutHand();
        t.Run(0.05);
        var view = CardScriptOf(3);
        var home = view.View.Position;

        t.host.Tap(view.View);       // bidding: not IN_PROGRESS
        t.host.Drag(view.View, new Vector2(0, 100));
        t.Run(0.3);

        Assert.False(view.cardPlayed);
        Assert.False(view.isClicked || view.isDragging);
        Assert.Equal(home, view.View.Position);
        Assert.Equal("", t.BannerText);
    }

    [Fact]
    public void A_restart_during_the_flight_drops_the_card_instead_of_playing_it_into_the_new_match()
    {
        UserToPlayWithLeadSuit();
        var view = t.ViewOf(t.LegalSouthCard());
        Assert.True(view.tap());
        GamePlay.matchState = null; // a restart clears the running match at once
        // Passes the 0.5 s mark at which the move would have been submitted; the match is looked
        // at again then, not only when the card is tapped.
        t.Run(0.6);

        Assert.Equal(0, t.SouthMovesInHand);
        // The log line shows that the submission was reached and turned down, which a count of 0
        // alone would not prove.
        Assert.Contains(t.log, l => l.Contains("dropped: its match is no longer running"));
        t.Run(1.0);
        Assert.False(view.isClicked); // the hand is unlocked all the same
    }

    [Fact]
    public void Auto_throw_moves_the_card_to_the_table_keeping_its_size_but_not_while_it_is_dragged()
    {
        UserToPlayWithLeadSuit();
        var thrown = t.ViewOf(t.LegalSouthCard());
        // Kept for comparison: a tapped card is resized to 1.2 times the partner's slot, a thrown
        // one is not.
        var scale = thrown.View.LocalScale;
        thrown.autoThrow();
        t.Run(0.55);
        Assert.Equal(SouthPlayPos, thrown.View.Position);
        Assert.Equal(scale, thrown.View.LocalScale);
        Assert.True(thrown.cardPlayed);
        Assert.Equal(1, t.audio.Count(AudioClipType.PLAY_CARD));

        var dragged = HandCards().First(c => c.inHand && c != thrown);
        var home = dragged.View.Position;
        // Sets the flag directly instead of dragging, so no pointer movement can affect the
        // position being checked.
        dragged.isDragging = true;
        dragged.autoThrow();
        t.Run(0.55);
        Assert.Equal(home, dragged.View.Position);
        Assert.False(dragged.cardPlayed);
    }

    [Fact]
    public void The_keyboard_selection_frame_follows_setSelected_and_goes_when_the_card_is_played()
    {
        UserToPlayWithLeadSuit();
        var view = t.ViewOf(t.LegalSouthCard());
        view.setSelected(true);
        var frame = view.View.FindChild(CardScript.SELECTION_NAME)!;
        Assert.True(frame.ActiveSelf);
        Assert.True(view.selected);

        Assert.True(view.tap());
        // No time has passed since tap: the frame, the selection and inHand change within the
        // call, half a second before the engine gets the move.
        Assert.False(frame.ActiveSelf);
        Assert.False(view.selected);
        Assert.False(view.inHand);
    }
}
