/*
 * Drives the table's keyboard handling from key press to match state, on a headless host with
 * seats that never act by themselves. Each test builds its own PanelsFixture, brings a match to
 * the wanted point, presses keys and then reads both the match and the views. The match has to
 * exist before the hand views are bound, because they take their cards from it. The running match
 * is class-level state, so every fixture is disposed when its test ends.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Tests.Table;

public class PanelsKeyboardTests : ScopedTest
{
    /// <summary>The hand views bound to the user's dealt cards and laid out, as the deal leaves them.</summary>
    private static List<CardScript> DealHand(PanelsFixture t, WhistMatchState match)
    {
        // View i gets card i and distribution index i, so an index into the returned list is also
        // the card's place in the hand. The tests compare selections by that index.
        var cards = match.latestCallbreakGame!.playerCardMap[PlayerPosition.SOUTH];
        var views = ViewObjectFinder.getCardObjects();
        var scripts = new List<CardScript>();
        for (int i = 0; i < 13; i++)
        {
            // A view that already carries the script keeps it, so binding a second deal in the
            // same fixture does not attach another one.
            var script = views[i].GetBehaviour<CardScript>() ?? views[i].AddBehaviour<CardScript>();
            script.setCardSprite(cards[i]);
            script.distributionIndex = i;
            views[i].Position = new Vector3(300 + 50 * i, i < 7 ? 266 : 122, 0);
            scripts.Add(script);
        }
        t.host.Step(1.0 / 60);
        return scripts;
    }

    /// <summary>A hand in play with trumps named by the user, the user to lead the first trick.</summary>
    private static WhistMatchState UserToLead(PanelsFixture t)
    {
        // With no earlier calls given, the fixture deals again until the user is the first to
        // call. The 13 then leads straight to naming trumps, with no call from the other seats.
        var match = t.StartMatchWithSouthToCall();
        match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 13, false));
        var hand = match.latestCallbreakGame!;
        match.setTrumpCard(PlayerPosition.SOUTH, new Card("S", "2"));
        // Guards the precondition the callers rely on: with another seat to lead, their key
        // presses would be tested in a different situation.
        Assert.Equal(PlayerPosition.SOUTH, hand.getCurrentRound()!.nextMovePlayer);
        return match;
    }

    private static int? Selected(List<CardScript> hand)
    {
        // FindIndex gives -1 when no card is selected, reported here as null. Only the first
        // selected card is seen, so a second one has to be checked for separately.
        int i = hand.FindIndex(c => c.selected);
        return i < 0 ? null : i;
    }

    [Theory]
    [InlineData("1", "S")]
    [InlineData("s", "S")]
    [InlineData("2", "H")]
    [InlineData("h", "H")] // H names hearts while the selector is open, it does not ask for a hint
    [InlineData("3", "D")]
    [InlineData("d", "D")]
    [InlineData("4", "C")]
    [InlineData("c", "C")]
    public void SuitKeysNameTrumpsWhileTheSelectorIsOpen(string key, string suit)
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall();
        // The 13 ends the bidding with the user to name trumps, which is the state the selector
        // needs.
        match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 13, false));
        t.View("trumpSelector").GetBehaviour<TrumpScript>()!.showTrumpDialogue();
        t.host.Run(2.4);
        t.host.PressKey(key);
        // The null-conditional makes an ignored key fail as a wrong suit instead of as a null
        // reference.
        Assert.Equal(suit, match.latestCallbreakGame!.trumpCard?.suit);
        Assert.False(TrumpScript.isOpen);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("s")]
    [InlineData("h")]
    public void SuitKeysNameNothingWhileTheSelectorIsClosed(string key)
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall();
        match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 13, false));
        // The match stands where it does in the open-selector test, but the dialogue was never
        // shown, so only that difference can keep trumps unnamed.
        t.host.PressKey(key);
        Assert.Null(match.latestCallbreakGame!.trumpCard);
    }

    [Theory]
    [InlineData(new[] { "up", "up", "down" }, "8")]
    [InlineData(new[] { "down" }, "7")]
    [InlineData(new[] { "up", "up", "up", "up", "up", "up", "up", "up" }, "13")]
    public void UpAndDownStepTheBidLikeTheArrows(string[] keys, string shown)
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall();
        // Each row starts from 7: up, up, down gives 8, a single down stays at 7, and eight ups
        // stop at 13 instead of reaching 15.
        t.panel.updateBidText(7);
        t.panel.enableBidding();
        foreach (var k in keys) t.host.PressKey(k);
        Assert.Equal(shown, t.View("biddingparentV2/bidButton/txt").Text!.Text);
    }

    [Theory]
    [InlineData("return", 9, false)]
    [InlineData("space", 9, false)]
    [InlineData("p", 0, true)]
    public void EnterCallsTheNumberAndPPasses(string key, int value, bool pass)
    {
        using var t = new PanelsFixture();
        // One seat has called 8 before the user, so the 9 set below is a higher call.
        var match = t.StartMatchWithSouthToCall(8);
        t.panel.updateBidText(9);
        t.panel.enableBidding();
        t.host.PressKey(key);
        // The indexer throws when the user has no call recorded, so an ignored key fails here. A
        // pass is stored with value 0.
        var call = match.latestCallbreakGame!.bidding.playerLatestCallMap[PlayerPosition.SOUTH];
        Assert.Equal((123, value, pass), (call.bidId, call.bidValue, call.pass));
    }

    [Fact]
    public void BiddingKeysDoNothingWhenTheCallIsNotTheUsers()
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall();
        t.panel.updateBidText(7);
        t.panel.enableBidding();
        t.host.PressKey("return"); // the user calls 7; the panel stays, the call moves on
        var bidding = match.latestCallbreakGame!.bidding;
        // Without this check the keys below could be tested while the call was still the user's.
        Assert.NotEqual(PlayerPosition.SOUTH, bidding.currentCallPosition);
        t.host.PressKey("up");
        t.host.PressKey("p");
        Assert.Equal("7", t.View("biddingparentV2/bidButton/txt").Text!.Text);
        // A pass accepted out of turn would have replaced the user's 7 in this map.
        Assert.False(bidding.playerLatestCallMap[PlayerPosition.SOUTH].pass);
    }

    [Fact]
    public void LeftAndRightMoveTheSelectionOverTheCardsStillHeld()
    {
        using var t = new PanelsFixture();
        var match = UserToLead(t);
        var hand = DealHand(t, match);
        t.host.PressKey("right");
        // With nothing selected, Right starts at the first card.
        Assert.Equal(0, Selected(hand));
        Assert.True(t.View("testCard1/cardselection").ActiveSelf, "the selection is not visible");
        t.host.PressKey("right");
        t.host.PressKey("right");
        t.host.PressKey("left");
        // Two more rights go from 0 to 2, and the left returns to 1.
        Assert.Equal(1, Selected(hand));
        Assert.Single(hand, c => c.selected);

        hand[2].cardPlayed = true; // left the hand
        t.host.PressKey("right");
        // From 1 the selection steps over the played card 2 and lands on 3.
        Assert.Equal(3, Selected(hand));
        // Fifteen presses are more than the nine steps left to card 12, so a selection that
        // wrapped round would show.
        for (int i = 0; i < 15; i++) t.host.PressKey("right");
        Assert.Equal(12, Selected(hand));
    }

    [Fact]
    public void LeftWithNothingSelectedStartsAtTheLastCard()
    {
        using var t = new PanelsFixture();
        var hand = DealHand(t, UserToLead(t));
        t.host.PressKey("left");
        Assert.Equal(12, Selected(hand));
    }

    [Fact]
    public void EnterPlaysTheSelectedCardTheWayATapDoes()
    {
        using var t = new PanelsFixture();
        var match = UserToLead(t);
        var hand = DealHand(t, match);
        t.host.PressKey("right");
        t.host.PressKey("right");
        var chosen = hand[1].card!;
        t.host.PressKey("return");
        Assert.True(hand[1].cardPlayed);
        Assert.False(hand[1].selected);
        Assert.Equal(2, Selected(hand)); // the selection moves on to the next card held
        // The card's view changes with the key press, but the match's trick is read only after
        // this further time.
        t.host.Run(0.6);
        var trick = match.latestCallbreakGame!.getCurrentRound()!;
        Assert.Equal(chosen.getCardId(), trick.moves[0].card.getCardId());
    }

    [Fact]
    public void OnTheUsersTurnTheSelectionSkipsRefusedCardsWhichStillWarnWhenClicked()
    {
        using var t = new PanelsFixture();
        for (int attempt = 0; attempt < 100; attempt++)
        {
            // Another seat leads the first trick; the user follows when the call comes round.
            var match = t.StartMatchWithSouthToCall(0);
            match.updateBid(new CallbreakBid(123, PlayerPosition.SOUTH, 13, false));
            match.setTrumpCard(PlayerPosition.SOUTH, new Card("S", "2"));
            var game = match.latestCallbreakGame!;
            // The deal is of no use when the user leads, since no suit has to be followed then.
            if (game.getCurrentRound()!.nextMovePlayer == PlayerPosition.SOUTH) continue;
            var hand = DealHand(t, match);
            var led = game.getCurrentRound()!.nextMovePlayer;
            // The lead is chosen now but played later, so the hand can be judged against its suit
            // while the user is still out of turn.
            var lead = match.playerMap[led].validCards(game)[0];
            // The user holds the suit led and something else: some cards will be refused.
            var suited = hand.FindAll(c => c.card!.suit == lead.suit);
            if (suited.Count == 0 || suited.Count == 13) continue;
            int refused = hand.FindIndex(c => c.card!.suit != lead.suit);

            // Out of turn the selection goes over every card held, refused ones too.
            for (int i = 0; i <= refused; i++) t.host.PressKey("right");
            // The first press selects card 0, so reaching index 3, for example, takes four
            // presses.
            Assert.Equal(refused, Selected(hand));
            while (game.getCurrentRound()!.nextMovePlayer != PlayerPosition.SOUTH)
            {
                var seat = game.getCurrentRound()!.nextMovePlayer;
                match.updateMove(new SpadeMove(seat, seat == led ? lead : match.playerMap[seat].validCards(game)[0]));
            }
            // The turn comes: the selection moves to the nearest card the rules allow.
            t.host.Step(1.0 / 60);
            int at = Selected(hand)!.Value;
            Assert.Equal(lead.suit, hand[at].card!.suit);
            // On equal distance the higher index wins: with refused 3 and cards 2 and 4 allowed,
            // the keys are (1, -2) and (1, -4), and 4 is the smaller.
            int nearest = Enumerable.Range(0, 13).Where(i => hand[i].card!.suit == lead.suit).MinBy(i => (Math.Abs(i - refused), -i));
            Assert.Equal(nearest, at);

            // Left and Right visit the allowed cards only, in order, and stop at the last one.
            var visited = new List<int> { at };
            for (int i = 0; i < 14; i++)
            {
                t.host.PressKey("right");
                visited.Add(Selected(hand)!.Value);
            }
            // Presses at the last allowed card repeat its index. Distinct drops those repeats and
            // keeps the order of first visits.
            var allowedFromAt = Enumerable.Range(at, 13 - at).Where(i => hand[i].card!.suit == lead.suit).ToList();
            Assert.Equal(allowedFromAt, visited.Distinct().ToList());
            for (int i = 0; i < 14; i++) t.host.PressKey("left");
            Assert.Equal(hand.FindIndex(c => c.card!.suit == lead.suit), Selected(hand));

            // A click on a refused card shows the same warning as before; the selection stays where it was.
            int before = Selected(hand)!.Value;
            t.host.Tap(hand[refused].View);
            // The expected text comes from the rules helper for this very card and trick, so the
            // test holds no wording of its own.
            var reason = new BrayCardHelper().getInvalidReason(game, PlayerPosition.SOUTH, hand[refused].card!)!;
            Assert.Equal(reason.text, t.View("playwarningv2/playwarningtxtv2").Text!.Text);
            Assert.True(t.warnings.isWarning);
            Assert.False(hand[refused].cardPlayed);
            Assert.Equal(before, Selected(hand));
            return;
        }
        // Reached only when all 100 deals were skipped, so the test cannot pass without having
        // checked anything.
        Assert.Fail("no deal gave the user a card to refuse");
    }

    [Theory]
    [InlineData("dim")]
    [InlineData("quit")]
    public void KeysDoNothingWhileAPanelCoversTheTable(string cover)
    {
        using var t = new PanelsFixture();
        var match = t.StartMatchWithSouthToCall();
        t.panel.updateBidText(7);
        t.panel.enableBidding();
        if (cover == "dim") AnimationUtil.openDarkBkg(0.25f);
        else
        {
            // The quit dialog, shown at the centre as the back key shows it.
            var quit = t.host.Scene.FindObject("quitgame") ?? t.host.Scene.Create("quitgame");
            quit.Size = new Vector2(400, 200);
            quit.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        }
        t.host.PressKey("up");
        t.host.PressKey("return");
        Assert.Equal("7", t.View("biddingparentV2/bidButton/txt").Text!.Text);
        // The missing key shows that Enter placed no call at all, where the text above shows only
        // that Up was ignored.
        Assert.False(match.latestCallbreakGame!.bidding.playerLatestCallMap.ContainsKey(PlayerPosition.SOUTH));
    }
}
