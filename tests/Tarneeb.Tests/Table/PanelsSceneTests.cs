/*
 * Checks the scene that PanelsFixture builds: the names the behaviours look up, the places and
 * sizes of the views, and a few views whose look follows another view. LookedUp supplies the
 * names, and the lookup test resolves each one through Scene.Find. The layout tests read positions
 * and bounds without running a frame. The tests of dependent views change the source, step one
 * frame and then read the result, because the dependent view catches up during the frame.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Tests.Table;

public class PanelsSceneTests : ScopedTest
{
    /// <summary>Every name or path the table's behaviours look up.</summary>
    public static List<string> LookedUp()
    {
        // Entries with a slash are paths and the others are bare names. Some views are listed both
        // ways, such as playernorthcard, because each form has to lead to one place. A lookup of a
        // new name needs an entry here, or the test below will not cover it.
        var names = new List<string>
        {
            // controller, top area and indicators
            "ScriptEmpty", "TopObj", "endscore", "score", "fps", "infoText", "turnWarning", "warningtxt",
            "team1score/scoretxt", "team2score/scoretxt", "matchscore1", "matchscore2",
            "trumpCard", "trumpCard/cardfront", "showlasthandbutton", "showlasthandbutton/btntxt",
            // bidding panel and trump selector
            "biddingparentV2", "biddingparentV2/bidButton", "biddingparentV2/bidButton/txt", "bidFinalBtn",
            "bidcontinuetext", "trumpSelector", "playerSouthTopCard",
            // banner and bottom bar
            "playwarningv2", "playwarningv2/playwarningtxtv2", "bottomBar", "bottomBar/help", "bottomBar/icon4",
            "icon3/name", "icon4/name", "settingsiconbtn", "achievementIconv2", "othergamesicon", "darkbkg",
            // the trick and the hand
            "playedCard", "playedCard/playedsouthcard", "playedCard/playerwestpos", "playereastpos",
            "playedCard/playernorthpos", "playersouthpos", "playernorthcard", "playereastcard", "playerwestcard",
            "playersouthcard", "playedCard/playernorthcard", "playedCard/playereastcard", "playedCard/playerwestcard",
            "activePlayerCards", "passcardparent",
            // scoreboard and last-hand viewer
            "ScoreCardV2", "ScoreCardV2/footer", "ScoreCardV2/winner", "roundNumberText", "previousroundicon",
            "nextroundicon", "southScore/roundscore", "southScore/totalscore", "southScore/prize", "eastScore/roundscore",
            "eastScore/totalscore", "eastScore/prize", "westScore/prize", "northScore/prize", "ScoreArea1", "ScoreArea2",
            "ScoreArea1/penalty", "ScoreArea1/penalty1", "ScoreArea1/penalty2", "ScoreArea2/penalty2",
            "showlasthand", "showlasthand/previousicon", "showlasthand/nexticon",
            "playerSouthSeat", "playerNorthSeat", "playerEastSeat", "playerWestSeat",
        };
        // Numbering starts at 1, while lists of the same views are indexed from 0: testCard1 is
        // the first of the thirteen cards.
        for (int i = 1; i <= 13; i++) names.Add("testCard" + i);
        for (int i = 1; i <= 8; i++) names.Add("spadeBidButton" + i);
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            string cap = PlayerPositionHelper.getName(seat);
            // Makes the first letter upper case and the rest lower case, whatever casing getName
            // returns, to form names such as playerSouthSeatLastHand.
            string title = char.ToUpperInvariant(cap[0]) + cap[1..].ToLowerInvariant();
            names.AddRange([
                s + "bubble", s + "bidval", s + "nilBubble", "deck" + s, s + "trump", s + "trump/cardfront", s + "trump/desc",
                "player" + s + "score", "player" + s + "totalscore", "player" + s + "scoregroup", "player" + s + "avatar",
                "showlasthand/player" + title + "SeatLastHand/PlayerScreen", "playedcardlasthand/player" + s + "cardlh",
            ]);
        }
        return names;
    }

    [Fact]
    public void EveryNameTheBehavioursLookUpIsInTheTableOnce()
    {
        using var t = new PanelsFixture();
        // Faults are gathered rather than asserted one at a time, so a single run names every
        // missing or ambiguous view.
        var faults = new List<string>();
        foreach (var path in LookedUp())
        {
            // Scene.Find throws when a bare name or a path leads to more than one place.
            try { if (Scene.Find(path) == null) faults.Add(path + ": missing"); }
            catch (AmbiguousViewNameException) { faults.Add(path + ": ambiguous"); }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void TheLookupsOfTheViewUtilitiesFindTheirViews()
    {
        using var t = new PanelsFixture();
        Assert.Equal(13, ViewObjectFinder.getCardObjects().Count);
        Assert.Equal(8, ViewObjectFinder.getBiddingButtons().Count);
        Assert.Equal(4, ViewObjectFinder.playerAvatar().Count);
        // A hand card needs both faces, each with an image, since turning it shows one or the
        // other, and it has to take input to be tapped.
        Assert.All(ViewObjectFinder.getCardObjects(), card =>
        {
            Assert.NotNull(card.FindChild("cardfront")?.Image);
            Assert.NotNull(card.FindChild("cardback")?.Image);
            Assert.True(card.TakesInput);
        });
    }

    /// <summary>
    /// A drawn view passes if it is fully on the screen, fully off it, or hidden under the bottom
    /// bar. Anything that straddles an edge is a fault: a view from x = -20 to x = 40 is neither
    /// inside nor parked.
    /// </summary>
    [Fact]
    public void NothingDrawnAtTheStartHangsOverTheScreensEdge()
    {
        using var t = new PanelsFixture();
        var faults = new List<string>();
        var bar = t.View("bottomBar");
        foreach (var view in t.host.Scene.All())
        {
            // A view without an enabled image or a non-empty enabled text puts nothing on the
            // screen, so its bounds do not matter.
            bool drawn = view.Image is { Enabled: true } || view.Text is { Enabled: true, Text.Length: > 0 };
            if (!view.ActiveInHierarchy || !drawn) continue;
            var b = view.ScreenBounds;
            if (b.width == 0 || b.height == 0) continue; // scaled to nothing: at rest
            // One unit of slack on each side absorbs rounding in the computed bounds.
            bool inside = b.xMin >= -1 && b.xMax <= Screen.Width + 1 && b.yMin >= -1 && b.yMax <= Screen.Height + 1;
            bool parked = b.xMin >= Screen.Width || b.xMax <= 0 || b.yMin >= Screen.Height || b.yMax <= 0;
            // A panel resting just below the screen may show a sliver there, if the bottom bar covers it.
            var top = view;
            while (top.Parent != null && top.Parent != t.host.Scene.Root) top = top.Parent;
            // The draw order is compared at the top-level ancestor, the view directly below the
            // scene root, and not at the nested view itself.
            bool underBar = b.yMax <= bar.ScreenBounds.yMax && top.SortOrder < bar.SortOrder;
            if (!inside && !parked && !underBar) faults.Add($"{view.Path} at {b}");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void TheResumedUsersCardGoesWhereALiveCardIsPlayed()
    {
        using var t = new PanelsFixture();
        var area = t.View("playedCard");
        // The inset from the area's top edge is half the card's width, not half its height. With
        // the area at y = 400, 200 high, and a card 60 wide, the result is 400 + 100 - 30 = 470.
        // The views are compared exactly, so playersouthpos must move whenever the area or the
        // card changes size.
        float resumedY = area.Position.Y + ViewRectUtil.Get_Height(area) * 0.5f - ViewRectUtil.Get_Width(t.View("playedCard/playedsouthcard")) * 0.5f;
        Assert.Equal(t.View("playersouthpos").Position, new Vector3(area.Position.X, resumedY, 0));
    }

    [Fact]
    public void TheHandRowsHaveTheShortGapBecauseTheTopAreaIsTall()
    {
        using var t = new PanelsFixture();
        float topArea = t.View("TopObj").GetWorldRect().height;
        float card = t.View("testCard1").GetWorldRect().height;
        // Five card heights is the limit: with cards 100 high, the space below the top area may be
        // 500 at most for the short gap to apply.
        Assert.False(Screen.Height - topArea > 5 * card, "the rows would be 1.5 card heights apart and the lower row off screen");
        // The lower row's middle lies 1.2 card heights below the top edge of playerSouthTopCard,
        // and its bottom edge half a card further down. With cards 100 high and that edge at 400,
        // the middle is at 280 and the bottom at 230, which must not be below the top of the bar.
        float lowerRowMiddle = t.View("playerSouthTopCard").GetWorldRect().yMax - 1.2f * card;
        Assert.True(lowerRowMiddle - card / 2 >= t.View("bottomBar").ScreenBounds.yMax, "the lower row covers the bottom bar");
    }

    /// <summary>
    /// Only the image of "score" is switched; the caption is a separate view and has to follow
    /// within one frame, in both directions.
    /// </summary>
    [Fact]
    public void TheScoreButtonsCaptionGoesAndComesWithItsImage()
    {
        using var t = new PanelsFixture();
        var caption = t.View("scoreicontext").Text!;
        t.View("score").Image!.Enabled = false;
        t.host.Step(1.0 / 60);
        Assert.False(caption.Enabled);
        t.View("score").Image!.Enabled = true;
        t.host.Step(1.0 / 60);
        Assert.True(caption.Enabled);
    }

    /// <summary>
    /// The expected width is the cosine of the angle of the face turned more towards the viewer:
    /// cos 0 = 1, cos 60 = 0.5 and cos 90 = 0. It makes no difference which of the two faces that
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f)]   // face up
    [InlineData(90f, 0f, 1f)]   // face down
    [InlineData(90f, 90f, 0f)]  // both edge-on, halfway through a flip
    [InlineData(60f, 90f, 0.5f)]
    public void ACardsShadowNarrowsAsTheCardTurnsEdgeOn(float frontY, float backY, float width)
    {
        using var t = new PanelsFixture();
        var card = t.View("testCard5");
        card.FindChild("cardfront")!.Rotation = new Vector3(0, frontY, 0);
        card.FindChild("cardback")!.Rotation = new Vector3(0, backY, 0);
        t.host.Step(1.0 / 60);
        // Three decimals are compared because the cosine of 90 degrees does not come out as
        // exactly zero in floating point.
        Assert.Equal(width, card.FindChild("cardshadow")!.LocalScale.X, 3);
    }

    /// <summary>
    /// The total goes from no text to "5" and back to empty, with a frame after each step. The way
    /// back matters: a plate that stayed on once lit would pass the first two steps.
    /// </summary>
    [Fact]
    public void ASeatsScorePlateShowsOnlyWhileItsTotalHasText()
    {
        using var t = new PanelsFixture();
        var plate = t.View("playerwestscoregroup");
        t.host.Step(1.0 / 60);
        Assert.False(plate.Image!.Enabled);
        Assert.False(t.View("playerwesttotalcaption").Text!.Enabled);
        t.View("playerwesttotalscore").AddText("5");
        t.host.Step(1.0 / 60);
        Assert.True(plate.Image!.Enabled);
        Assert.True(t.View("playerwesttotalcaption").Text!.Enabled);
        t.View("playerwesttotalscore").AddText("");
        t.host.Step(1.0 / 60);
        Assert.False(plate.Image!.Enabled);
    }
}
