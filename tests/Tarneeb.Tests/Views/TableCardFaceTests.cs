/*
 * Checks how a card view shows a card: two child views, front and back, are turned about the Y
 * axis so that one faces the player while the other stands edge-on. The tests take a card view by
 * number from the fixture, call its methods, and use t.Run to let flips, bounces and timed tints
 * play out. Several of them start a timed effect and then override it, since a late callback must
 * not undo a newer state.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;
using static Tarneeb.Tests.Views.TableViewsFixture;

namespace Tarneeb.Tests.Views;

/// <summary>A card view's faces, flips, tints and binding to a card.</summary>
public sealed class TableCardFaceTests : TableViewsTest
{
    /// <summary>
    /// At 90 degrees about Y a flat face has no visible width, which is how the face not in use is
    /// hidden.
    /// </summary>
    private static readonly Vector3 EdgeOn = new(0, 90, 0);

    private static Vector3 FrontRotation(CardFaceScript c) => c.View.FindChild(CardFaceScript.FRONT_NAME)!.Rotation;
    private static Vector3 BackRotation(CardFaceScript c) => c.View.FindChild(CardFaceScript.BACK_NAME)!.Rotation;
    private static ViewImage FrontImage(CardFaceScript c) => c.View.FindChild(CardFaceScript.FRONT_NAME)!.Image!;

    [Fact]
    public void A_new_card_view_shows_its_back_and_setFront_setBack_turn_the_faces_at_once()
    {
        var card = CardScriptOf(1);
        Assert.Equal(CardState.Back, card.mCardState);
        Assert.Equal(EdgeOn, FrontRotation(card));
        Assert.Equal(Vector3.Zero, BackRotation(card));

        card.setFront();
        Assert.Equal(CardState.Front, card.mCardState);
        Assert.Equal(Vector3.Zero, FrontRotation(card));
        Assert.Equal(EdgeOn, BackRotation(card));

        card.setBack();
        t.host.Step(0.02);
        Assert.Equal(CardState.Back, card.mCardState);
        Assert.Equal(EdgeOn, FrontRotation(card));
    }

    [Fact]
    public void A_flip_reports_its_new_face_when_the_second_half_starts_and_ends_after_twice_mTime()
    {
        var card = CardScriptOf(2);
        // mTime is the length of one half: the back turns away from 0 to 0.5 s and the front turns
        // in from 0.5 to 1 s.
        card.mTime = 0.5f;
        card.moveToFront();
        Assert.True(card.isActive);

        t.Run(0.45);
        Assert.Equal(CardState.Back, card.mCardState);
        // A turn at constant speed would stand at 81 degrees after 0.45 of 0.5 s, so this range
        // asks for one that slows towards its end.
        Assert.InRange(BackRotation(card).Y, 85f, 90f); // the back has (nearly) turned away
        t.Run(0.1);
        // At 0.55 s the state already says Front and isActive is false, though the front is still
        // turning in until 1 s. Code that waits for isActive does not wait for the whole flip.
        Assert.Equal(CardState.Front, card.mCardState);
        Assert.False(card.isActive);
        t.Run(0.55);
        Assert.Equal(Vector3.Zero, FrontRotation(card));
        Assert.Equal(EdgeOn, BackRotation(card));
    }

    [Fact]
    public void A_face_set_at_once_during_a_flip_wins_over_the_flips_second_half()
    {
        var card = CardScriptOf(3);
        card.mTime = 0.3f;
        card.moveToFront();
        t.Run(0.1);
        card.setBack(); // a new deal gathers the card face down
        // The flip's second half was due at 0.3 s, so running to 1.1 s gives it every chance to
        // turn the front back in.
        t.Run(1.0);
        Assert.Equal(CardState.Back, card.mCardState);
        Assert.Equal(EdgeOn, FrontRotation(card));
        Assert.Equal(Vector3.Zero, BackRotation(card));
    }

    [Fact]
    public void Binding_a_card_sets_its_sprites_clears_its_play_state_and_restores_its_scale()
    {
        var card = CardScriptOf(4);
        card.initialScale = Vector3.One;
        card.initialScaleSet = true;
        card.View.LocalScale = new Vector3(1.3f, 1.3f, 1);
        // Scale, flags and tint are all put out of order first, so the checks below can pass only
        // if setCardSprite resets them.
        card.cardPlayed = card.isDragging = card.isClicked = true;
        card.inactivate();

        card.setCardSprite(Fixtures.Card("H10"));

        Assert.Equal("H10", card.cardId);
        Assert.Equal("Cards/h10", card.frontSprite);
        Assert.Equal("Cards/h10", FrontImage(card).Sprite);
        Assert.Equal("Cards/card_back", card.backSprite);
        Assert.False(card.cardPlayed || card.isDragging || card.isClicked);
        Assert.Equal(Vector3.One, card.View.LocalScale);
        Assert.Equal(CardFaceScript.WHITE, FrontImage(card).Color);
    }

    [Fact]
    public void Highlight_tints_pale_green_bounces_and_returns_to_white_after_its_duration()
    {
        var card = CardScriptOf(5);
        card.setCardSprite(Fixtures.Card("SA"));
        float y0 = card.View.Position.Y;
        // No delay and a duration of 1 s: the tint appears within the call, before any time
        // passes.
        card.highlight(0, 1);
        Assert.Equal(CardFaceScript.HIGHLIGHT_TINT, FrontImage(card).Color);

        t.Run(2 / 60.0); // in the first swing down
        Assert.NotEqual(y0, card.View.Position.Y, 2);
        t.Run(0.9);
        Assert.Equal(y0, card.View.Position.Y, 3); // the bounce is over and back where it began
        Assert.Equal(CardFaceScript.HIGHLIGHT_TINT, FrontImage(card).Color);
        // The total is now about 1.23 s, past the 1 s duration. At 0.93 s the bounce had ended but
        // the tint was still on, so the two have separate lengths.
        t.Run(0.3);
        Assert.Equal(CardFaceScript.WHITE, FrontImage(card).Color);
    }

    [Fact]
    public void Greying_a_highlighted_card_is_not_undone_by_the_highlights_return_to_white()
    {
        var card = CardScriptOf(6);
        card.setCardSprite(Fixtures.Card("D4"));
        card.highlight(0, 0.2f);
        card.inactivate();
        // The highlight would have gone back to white at 0.2 s; the grey has to survive that
        // moment.
        t.Run(1.0);
        Assert.Equal(new Rgba(0.7372549f, 0.69411767f, 0.69411767f, 1f), FrontImage(card).Color);
        card.activate();
        Assert.Equal(Rgba.White, FrontImage(card).Color);
    }
}
