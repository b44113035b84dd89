/*
 * Checks the trump selector from its resting place through opening, naming a suit and closing. The
 * helpers first bring the bidding to an end with 13, won by South or by another seat, since only
 * the trump setter may name a suit. Tests then call showTrumpDialogue on the TrumpScript and run
 * the host past the two-second wait and the growth. The selector's scale shows how far it is open,
 * while the static TrumpScript.isOpen tells whether it counts as open.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Tests.Table;

public class PanelsTrumpTests : ScopedTest
{
    /// <summary>
    /// 0 means closed and 1 fully open, except before the first opening, when the scale is 1 and
    /// the selector is hidden by its position.
    /// </summary>
    private static float SelectorScale(PanelsFixture t) => t.View("trumpSelector").LocalScale.X;

    /// <summary>A hand whose bidding the user has just won with 13, trumps not yet named.</summary>
    private static WhistMatchState UserWonBidding(PanelsFixture t)
    {
        var match = t.StartMatchWithSouthToCall();
        match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 13, false));
        Assert.Equal(PlayerPosition.SOUTH, match.latestCallbreakGame!.trumpSetter);
        return match;
    }

    private static WhistMatchState OtherSeatWonBidding(PanelsFixture t)
    {
        var match = t.StartMatchWithSouthToCall(0);
        // The user raises straight to 13 in another seat's stead would end it with the user as winner;
        // so the seat after the user (who has not passed) takes the bidding with 13 instead.
        var bidding = match.latestCallbreakGame!.bidding;
        match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 0, true));
        // currentCallPosition is read after South's pass has been applied, so it names the seat
        // now due to call; read earlier it would still be South.
        match.updateBid(new CallbreakBid(123, bidding.currentCallPosition, 13, false));
        Assert.NotEqual(PlayerPosition.SOUTH, match.latestCallbreakGame!.trumpSetter);
        return match;
    }

    [Fact]
    public void TheSelectorWaitsBelowTheScreenAtItsOpenScaleUntilFirstShown()
    {
        using var t = new PanelsFixture();
        var selector = t.View("trumpSelector");
        Assert.Equal(1f, selector.LocalScale.X);
        Assert.True(selector.ScreenBounds.yMax < 0, "the selector shows before its first opening");
    }

    [Fact]
    public void TheFirstOpeningGrowsFromNothingInTheMiddleTwoSecondsLater()
    {
        using var t = new PanelsFixture();
        UserWonBidding(t);
        t.View("trumpSelector").GetBehaviour<TrumpScript>()!.showTrumpDialogue();
        var selector = t.View("trumpSelector");
        Assert.Equal((Screen.Width / 2f, Screen.Height / 2f), (selector.Position.X, selector.Position.Y));

        // At 1.98 seconds the wait is not yet over and the scale is exactly 0. The next 0.34
        // seconds reach 2.32, just past the end of the growth at 2.3.
        t.host.Run(1.98);
        Assert.Equal(0f, SelectorScale(t));
        t.host.Run(0.3 + 0.04);
        Assert.Equal(1f, SelectorScale(t), 3);
        Assert.True(TrumpScript.isOpen);
    }

    [Theory]
    [InlineData("trumpsuitS", "S")]
    [InlineData("trumpsuitH", "H")]
    [InlineData("trumpsuitD", "D")]
    [InlineData("trumpsuitC", "C")]
    public void TappingASuitNamesItWithATwoAndTheSelectorCloses(string button, string suit)
    {
        using var t = new PanelsFixture();
        var match = UserWonBidding(t);
        t.View("trumpSelector").GetBehaviour<TrumpScript>()!.showTrumpDialogue();
        t.host.Run(2.4);
        t.host.Tap(t.View(button));

        var trump = match.latestCallbreakGame!.trumpCard!;
        Assert.Equal((suit, "2"), (trump.suit, trump.number));
        // The flag drops as soon as the suit is named, while the view still needs its pulse, pause
        // and closing.
        Assert.False(TrumpScript.isOpen);
        // Pulse 0.2 s and a 0.3 s pause, then 0.3 s of closing (two frames of the tap are gone already).
        t.host.Run(0.45);
        Assert.True(SelectorScale(t) > 0.5f, "closed before the pulse and pause were over");
        // Together with the 0.45 seconds before, this makes 0.85, just past the 0.8 that the whole
        // closing takes.
        t.host.Run(0.4);
        Assert.Equal(0f, SelectorScale(t), 3);
    }

    [Fact]
    public void ASuitTappedWhenTheUserDoesNotNameTrumpsDoesNothing()
    {
        using var t = new PanelsFixture();
        var match = OtherSeatWonBidding(t);
        t.View("trumpSelector").GetBehaviour<TrumpScript>()!.showTrumpDialogue();
        t.host.Run(2.4);
        t.host.Tap(t.View("trumpsuitH"));
        // One second is longer than a full closing, so a scale still at 1 shows that none was
        // started.
        t.host.Run(1);
        Assert.Null(match.latestCallbreakGame!.trumpCard);
        Assert.Equal(1f, SelectorScale(t), 3);
    }

    [Fact]
    public void ACloseWhileTheOpeningWaitsKeepsTheSelectorClosed()
    {
        using var t = new PanelsFixture();
        UserWonBidding(t);
        var trump = t.View("trumpSelector").GetBehaviour<TrumpScript>()!;
        trump.showTrumpDialogue();
        t.host.Run(1);
        // The close comes one second into the two-second wait. Running on to three seconds passes
        // the moment when the opening would have finished, so a pending opening that was not
        // cancelled would show up as a scale of 1.
        trump.close();
        t.host.Run(2);
        Assert.Equal(0f, SelectorScale(t));
    }
}
