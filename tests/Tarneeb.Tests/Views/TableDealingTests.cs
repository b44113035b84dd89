/*
 * Covers where the hand's cards belong and how they get there. The layout tests build a fixture
 * for each screen size and compare getCardPositionInScreen with worked-out coordinates. The
 * dealing tests then use that same method as the expected end point, both for the animated deal
 * and for a resumed hand. The timed tests count seconds from the start of the animation, so their
 * checkpoints sit just before or just after a phase begins.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Tests.Views.TableViewsFixture;

namespace Tarneeb.Tests.Views;

/// <summary>Where the hand's cards lie on screens of several shapes.</summary>
public sealed class TableHandLayoutTests : ScopedTest
{
    /// <summary>
    /// Indices 0 to 6 form the upper row and 7 to 12 the lower. With m the short side, the values
    /// fit steps of m / 7 above and m / 6 below, starting a third of a step in. For m = 1080 the
    /// upper step is 154, so index 6 is at 51 + 6 x 154 = 975; the lower step is 180, so index 12
    /// is at 60 + 5 x 180 = 960. On wide screens half the difference of the sides is added: (1920 -
    /// 1080) / 2 = 420.
    /// </summary>
    [Theory]
    // portrait 1080 x 1920
    [InlineData(1080, 1920, 0, 51)]
    [InlineData(1080, 1920, 6, 975)]
    [InlineData(1080, 1920, 7, 60)]
    [InlineData(1080, 1920, 12, 960)]
    // landscape 1920 x 1080: the hand is centred in a square of side 1080, 420 to the right
    [InlineData(1920, 1080, 0, 471)]
    [InlineData(1920, 1080, 12, 1380)]
    // the desktop table 1280 x 720: b = 280, m = 720
    [InlineData(1280, 720, 3, 280 + 34 + 3 * 102)]
    [InlineData(1280, 720, 8, 280 + 40 + 120)]
    // square: no offset
    [InlineData(800, 800, 1, 38 + 114)]
    public void Cards_sit_in_two_rows_by_integer_divisions_of_the_short_side(int w, int h, int index, int x)
    {
        using var t = new TableViewsFixture(w, h);
        Assert.Equal(x, t.Behaviour<DeckDistribution>().getCardPositionInScreen(index).X);
    }

    /// <summary>
    /// The gap depends on the height left under the top area, compared with 5 x 126 = 630. At 720
    /// only 620 is left, so the gap is 1.2 cards and the row lies at 53.8; at 1920 there is 1820,
    /// so it is 1.5 cards and the row lies at 16.
    /// </summary>
    [Theory]
    // top of "playerSouthTopCard" is 205; card height 126; "TopObj" 100 high
    [InlineData(1280, 720, 205 - 126 * 1.2f)]   // 720 - 100 is not above 5 card heights (630)
    [InlineData(1080, 1920, 205 - 126 * 1.5f)]  // plenty of room below the top area
    public void The_lower_row_sits_one_and_a_half_or_one_point_two_card_heights_below_the_upper(int w, int h, float lowerY)
    {
        using var t = new TableViewsFixture(w, h);
        var deck = t.Behaviour<DeckDistribution>();
        Assert.Equal(205f, deck.getCardPositionInScreen(0).Y, 3);
        Assert.Equal(205f, deck.getCardPositionInScreen(6).Y, 3);
        Assert.Equal(lowerY, deck.getCardPositionInScreen(7).Y, 3);
        Assert.Equal(0f, deck.getCardPositionInScreen(12).Z);
    }
}

/// <summary>The deal animation, the resumed hand and the trump indicator.</summary>
public sealed class TableDealingTests : TableViewsTest
{
    [Fact]
    public void The_deal_gathers_the_hand_face_down_on_the_dealers_deck_sends_it_out_at_0_8_s_and_flips_from_1_9_s()
    {
        t.Deal(11);
        var deck = t.Behaviour<DeckDistribution>();
        // The dealer is the seat just before the one that starts the match, and the cards gather
        // at that seat's deck.
        var dealer = new PlayerPositionHelper().getPreviousPlayerPosition(t.Hand.matchStarter);
        var spot = DeckPos(dealer);

        // The coroutine's first part runs within this call, so the sound, the binding and the
        // gathering can be checked before any time passes.
        t.scriptEmpty.GetBehaviour<DeckDistribution>()!.StartCoroutine(deck.distributeEnumaratorWithOtherPlayerTrump(t.Hand));
        Assert.Equal(1, t.audio.Count(AudioClipType.SHUFFLE_CARD));
        for (int i = 1; i <= 13; i++)
        {
            var c = CardScriptOf(i);
            // Card views count from 1 and the hand from 0. During the deal the cards keep the
            // order of the hand as dealt, while a resumed hand is sorted.
            Assert.Equal(t.SouthHand[i - 1].getCardId(), c.cardId);
            Assert.Equal(i - 1, c.distributionIndex);
            Assert.Equal(CardState.Back, c.mCardState);
            Assert.Equal(spot, c.View.Position);
        }

        // Just before the 0.8 s start the cards are still on the deck; by 1.11 s they must all
        // have landed.
        t.RunTo(0.78);
        Assert.Equal(spot, CardScriptOf(5).View.Position);
        t.RunTo(1.11);
        for (int i = 0; i < 13; i++)
            Assert.Equal(deck.getCardPositionInScreen(i), CardScriptOf(i + 1).View.Position);

        // Flips start one by one, 0.1 s apart, from 1.9 s.
        t.RunTo(1.88);
        Assert.False(CardScriptOf(1).isActive);
        for (int i = 1; i <= 13; i++)
        {
            // Looks 0.01 s after card i is due to flip. Card 3 starts at 2.1 s and is checked at
            // 2.11 s, while card 4, due at 2.2 s, must still be waiting.
            t.RunTo(1.91 + 0.1 * (i - 1));
            Assert.True(CardScriptOf(i).isActive);
            if (i < 13) Assert.False(CardScriptOf(i + 1).isActive);
        }
        t.Run(4);
        Assert.All(HandCards(), c => Assert.Equal(CardState.Front, c.mCardState));
    }

    [Fact]
    public void A_resumed_hand_is_face_up_in_sorted_places_at_once_and_shows_the_trump()
    {
        t.Deal(12);
        t.BidAndNameTrumps("H");
        t.PlayComputersUntilSouth();
        var deck = t.Behaviour<DeckDistribution>();

        deck.resume(t.match);

        // The expected places follow the rules helper's sorted order. Views are matched by card
        // id, as a view's number says nothing about its place.
        var sorted = new BrayCardHelper().rearrange(t.SouthHand);
        foreach (var c in HandCards())
        {
            int index = sorted.FindIndex(s => s.getCardId() == c.cardId);
            // Checked with no time run after resume: positions and faces are set directly, not
            // animated.
            Assert.Equal(deck.getCardPositionInScreen(index), c.View.Position);
            Assert.Equal(CardState.Front, c.mCardState);
        }
        Assert.Equal("Cards/hearticon", View("trumpCard/cardfront").Image!.Sprite);
        Assert.True(View("trumpCard").GetBehaviour<FixedCardScript>()!.isActive);
    }

    [Theory]
    [InlineData("S", "Cards/spadeicon")]
    [InlineData("D", "Cards/diamondicon")]
    [InlineData("H", "Cards/hearticon")]
    [InlineData("C", "Cards/clubicon")]
    [InlineData("X", "Cards/spadeicon")]
    public void The_trump_indicator_shows_the_suit_icon_flips_in_and_shakes(string suit, string sprite)
    {
        var hand = new WhistGameState { trumpCard = new Card(suit, "2") };
        var front = View("trumpCard/cardfront");
        float x0 = front.Position.X;

        t.Behaviour<DeckDistribution>().setUpperTrumpAnimation(hand);
        Assert.Equal(sprite, front.Image!.Sprite);
        // 0.15 s is 0.05 s into the first swing, as the shake begins after 0.1 s. The full shake
        // ends at 0.1 + 8 x 0.25 = 2.1 s, and the second run goes on to 2.15 s.
        t.Run(0.15);
        Assert.NotEqual(x0, front.Position.X, 2);
        t.Run(2.0); // 8 shrinking swings of 0.25 s after 0.1 s
        Assert.Equal(x0, front.Position.X, 3);
    }

    [Fact]
    public void Without_a_trump_the_indicator_is_left_alone()
    {
        var front = View("trumpCard/cardfront");
        t.Behaviour<DeckDistribution>().setUpperTrumpAnimation(new WhistGameState());
        // A sprite that is still null shows that the method returned before choosing an icon, so
        // the spade fallback is not used for a missing trump.
        Assert.Null(front.Image!.Sprite);
        Assert.False(View("trumpCard").GetBehaviour<FixedCardScript>()!.isActive);
    }
}
