/*
 * Checks how ViewObjectFinder looks up table views by name or held card, and how ViewRectUtil and
 * GetWorldRect measure them. Table() builds a headless scene with the names the finder expects.
 * The finder takes no host argument, so a test must create the scene before calling it. The
 * measuring tests build their own small scene or pass null.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Tests.Views;

public class ViewObjectFinderTests : ScopedTest
{
    /// <summary>
    /// A minimal card view: it only holds a card, which is all the lookup by card needs here.
    /// </summary>
    private sealed class HeldCard : Behaviour, ICardView
    {
        public Card? card { get; set; }
    }

    private static HeadlessHost Table()
    {
        var host = new HeadlessHost();
        var hand = host.Scene.Create("activePlayerCards");
        // Created out of order: the lookups give them by number, not by creation.
        foreach (int i in new[] { 13, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })
            hand.CreateChild("testCard" + i).AddBehaviour<HeldCard>();
        // Created from 8 down to 1, so creation order would fail the number-order check.
        for (int i = 8; i >= 1; i--) host.Scene.Create("spadeBidButton" + i);
        foreach (var seat in new[] { "north", "east", "south", "west" })
        {
            host.Scene.Create("player" + seat + "avatar");
            host.Scene.Create("player" + seat + "score");
        }
        return host;
    }

    [Fact]
    public void HandCardsAndBidButtonsComeInNumberOrder()
    {
        Table();
        Assert.Equal(Enumerable.Range(1, 13).Select(i => "testCard" + i), ViewObjectFinder.getCardObjects().Select(v => v.Name));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "spadeBidButton" + i), ViewObjectFinder.getBiddingButtons().Select(v => v.Name));
    }

    [Fact]
    public void TheCardViewIsFoundByCardIdAndACardNoViewHoldsGivesNothing()
    {
        Table();
        var views = ViewObjectFinder.getCardObjects();
        // Indexes start at 0, so views[4] is testCard5. The views before it hold no card, and the
        // search has to get past them.
        views[4].GetBehaviour<HeldCard>()!.card = new Card("H", "10");
        views[9].GetBehaviour<HeldCard>()!.card = new Card("S", "A");
        // A new Card is passed, so the match must rest on the card's identity rather than on the
        // same object.
        Assert.Same(views[4], ViewObjectFinder.findCardViewObject(new Card("H", "10")));
        Assert.Same(views[9], ViewObjectFinder.findCardViewObject(new Card("S", "A")));
        // Shares its suit with one held card and its rank with the other, so matching on either
        // alone would wrongly find a view.
        Assert.Null(ViewObjectFinder.findCardViewObject(new Card("H", "A")));
        Assert.Null(ViewObjectFinder.findCardViewObject(null));
    }

    [Fact]
    public void AvatarsFollowTheSeatLoopOrderAndScoresAreNamedBySeat()
    {
        Table();
        // This order differs from the creation order in Table(), which is north, east, south,
        // west.
        Assert.Equal(["playersouthavatar", "playereastavatar", "playerwestavatar", "playernorthavatar"],
            ViewObjectFinder.playerAvatar().Select(v => v.Name));
        Assert.Equal("playerwestscore", ViewObjectFinder.getPlayerScoreObject(PlayerPosition.WEST)!.Name);
    }

    [Fact]
    public void RectanglesAreUnscaledInTheirOwnCoordinatesAndScaledInTheWorld()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.Create("p");
        parent.LocalScale = new Vector3(2, 0.5f, 1);
        var v = parent.CreateChild("playernorthcard");
        v.Size = new Vector2(80, 120);
        v.LocalPosition = new Vector3(100, 400, 0);
        // The local rectangle is centred on the view's origin, so x is -80 / 2 and y is -120 / 2;
        // position and parent scale play no part.
        Assert.Equal(new Rect(-40, -60, 80, 120), ViewRectUtil.Get_Rect(v));
        Assert.Equal(80f, ViewRectUtil.Get_Width(v));
        Assert.Equal(120f, ViewRectUtil.Get_Height(v));
        // World: centre at (200, 200); 160 x 60; bottom-left corner first.
        Assert.Equal(new Rect(120, 170, 160, 60), v.GetWorldRect());
        Assert.Equal(Rect.Zero, ViewRectUtil.Get_Rect(host.Scene.Create("empty")));
    }

    [Fact]
    public void MeasuringAMissingViewLogsAndGivesZero()
    {
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.LineWritten += OnLine;
        try
        {
            Assert.Equal(0f, ViewRectUtil.Get_Width(null));
            Assert.Equal(Rect.Zero, ((ViewObject?)null).GetWorldRect());
        }
        finally { Log.LineWritten -= OnLine; }
        // Two null measurements are made but exactly one line is expected, so just one of them
        // logs.
        Assert.Equal(["Game object is null."], lines);
    }
}
