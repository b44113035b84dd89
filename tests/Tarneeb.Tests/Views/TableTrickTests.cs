/*
 * Follows cards through the middle of the table with MovePlayedCard: a computer's card coming in,
 * a beaten card turning grey, a finished trick leaving for its winner, and the state set up by a
 * resume or restart. Computer seats have fixed slots under "playedCard", while the user's card is
 * one of the hand views and must be bound by LayOutHand before ViewOf can find it. Timed steps are
 * coroutines, so a test starts one and moves the clock to just before and just after the moment it
 * checks. Greying works on a lone SpadeRound, whereas flights and resume need a hand really
 * played.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Tests.Views.TableViewsFixture;

namespace Tarneeb.Tests.Views;

/// <summary>Cards played to the middle, greying of losing cards, and the trick's flight to its winner.</summary>
public sealed class TableTrickTests : TableViewsTest
{
    private MovePlayedCard Cards => t.Behaviour<MovePlayedCard>();

    /// <summary>
    /// Valid for "north", "east" and "west"; the scene has no such slot for the south seat.
    /// </summary>
    private static ViewObject Slot(string seat) => View("playedCard/player" + seat + "card");

    /// <summary>A trick built by hand: spades trumps, the given cards played in order from the leader.</summary>
    private static SpadeRound Trick(PlayerPosition leader, params string[] cards)
    {
        // The round belongs to no hand or match, so cards need not come from a deal. Seats advance
        // from the leader, so WEST with two cards gives the second to NORTH.
        var trick = new SpadeRound(1, leader) { trumpSuit = "S" };
        var seat = leader;
        var helper = new PlayerPositionHelper();
        foreach (var id in cards)
        {
            trick.updateMove(new SpadeMove(seat, Fixtures.Card(id)));
            seat = helper.getNextPlayerPosition(seat);
        }
        return trick;
    }

    [Fact]
    public void A_computer_card_appears_at_its_score_group_after_0_2_s_and_lands_0_3_s_later_with_a_sound()
    {
        var move = new SpadeMove(PlayerPosition.WEST, Fixtures.Card("DK"));
        Cards.StartCoroutine(Cards.playCardEnumerator(move));
        var west = Slot("west");

        // Frame 11, then frame 13 below: they enclose the 0.2 s start at frame 12. Landing is due
        // at 0.5 s, frame 30, and is read at frame 31.
        t.RunTo(0.18);
        Assert.Equal(0, t.audio.Count(AudioClipType.PLAY_CARD));
        t.RunTo(0.21);
        Assert.Equal("Cards/dk", west.Image!.Sprite);
        Assert.True(west.Image.Enabled);
        Assert.Equal(1, t.audio.Count(AudioClipType.PLAY_CARD));
        // The sprite and the sound come at the start of the flight, while the card is still on its
        // way.
        Assert.NotEqual(Cards.playPosition(PlayerPosition.WEST), west.Position);
        t.RunTo(0.52);
        Assert.Equal(Cards.playPosition(PlayerPosition.WEST), west.Position);
    }

    [Fact]
    public void The_users_own_card_is_left_to_its_hand_view()
    {
        var north = Slot("north").Position;
        Cards.StartCoroutine(Cards.playCardEnumerator(new SpadeMove(PlayerPosition.SOUTH, Fixtures.Card("DK"))));
        // Longer than the 0.5 s a computer's card takes in all, so a late sound or movement would
        // be seen.
        t.Run(0.6);
        Assert.Equal(0, t.audio.Count(AudioClipType.PLAY_CARD));
        Assert.Equal(north, Slot("north").Position);
    }

    [Fact]
    public void Play_positions_of_the_seats_and_the_users_place_on_resume()
    {
        // The west marker is a child of the middle, so its offset of -130 is added to x = 640; the
        // east marker hangs from the root and is already in scene coordinates.
        Assert.Equal(new Vector3(640 - 130, 400, 0), Cards.playPosition(PlayerPosition.WEST));
        Assert.Equal(new Vector3(770, 400, 0), Cards.playPosition(PlayerPosition.EAST));
        Assert.Equal(new Vector3(640, 490, 0), Cards.playPosition(PlayerPosition.NORTH));
        // x of the middle; its y + half its height (300) - half the south slot's width (80)
        Assert.Equal(new Vector3(640, 400 + 150 - 40, 0), Cards.playPosition(PlayerPosition.SOUTH));
    }

    [Fact]
    public void A_card_that_is_beaten_turns_grey_0_55_s_after_the_beating_card_and_the_winner_never_does()
    {
        // WEST leads the D5, NORTH beats it with the DK.
        var first = Trick(PlayerPosition.WEST, "D5");
        // A single card has beaten nothing, so even a full second later it must be white.
        Cards.deactivatePreviousLosingCard(first);
        t.Run(1);
        Assert.Equal(CardFaceScript.WHITE, Slot("west").Image!.Color);

        var second = Trick(PlayerPosition.WEST, "D5", "DK");
        Cards.deactivatePreviousLosingCard(second);
        // 0.53 s and then 0.53 + 0.04 = 0.57 s lie on either side of the 0.55 s delay, which
        // counts from the call.
        t.Run(0.53);
        Assert.Equal(CardFaceScript.WHITE, Slot("west").Image!.Color);
        t.Run(0.04);
        Assert.Equal(CardFaceScript.GREYED, Slot("west").Image!.Color);
        Assert.Equal(CardFaceScript.WHITE, Slot("north").Image!.Color);
    }

    [Fact]
    public void The_users_losing_card_is_greyed_on_its_hand_view()
    {
        t.Deal(3);
        // Ties the thirteen views to the dealt cards; ViewOf searches by card id and would find
        // nothing for an unbound card.
        t.LayOutHand();
        // The user leads a card that is not a trump; WEST trumps it with the two of spades.
        var mine = t.SouthHand.First(c => c.suit != "S");
        var trick = new SpadeRound(1, PlayerPosition.SOUTH) { trumpSuit = "S" };
        // Seats are given by hand here because the user's card must be one really dealt, whose
        // view can be looked up.
        trick.updateMove(new SpadeMove(PlayerPosition.SOUTH, mine));
        trick.updateMove(new SpadeMove(PlayerPosition.WEST, Fixtures.Card("S2")));

        Cards.deactivatePreviousLosingCard(trick);
        t.Run(0.6);
        // A hand view has separate front and back images, and the grey goes on the front one.
        var front = t.ViewOf(mine).View.FindChild(CardFaceScript.FRONT_NAME)!.Image!;
        Assert.Equal(CardFaceScript.GREYED, front.Color);
        Assert.Equal(CardFaceScript.WHITE, Slot("west").Image!.Color);
    }

    [Theory]
    [InlineData(PlayerPosition.SOUTH, 1)]
    [InlineData(PlayerPosition.NORTH, 0)]
    [InlineData(PlayerPosition.EAST, 0)]
    public void A_complete_trick_flies_to_its_winner_from_1_1_s_is_off_screen_at_1_6_s_and_only_the_users_win_chimes(
        PlayerPosition winner, int chimes)
    {
        t.Deal(5);
        t.BidAndNameTrumps();
        t.LayOutHand();
        // May deal again and replace the fixture's match, so the trick, its cards and their views
        // are fetched after it.
        CompleteTrickWonBy(winner);
        var trick = t.Hand.getLastCompletedRound()!;
        Assert.Equal(winner, trick.winner);
        var south = t.ViewOf(trick.roundCards[PlayerPosition.SOUTH]).View;
        var north = Slot("north");
        // Greyed beforehand, so that the white at the end proves the colour is restored and was
        // not simply left alone.
        north.Image!.Color = CardFaceScript.GREYED;
        var before = north.Position;

        Cards.StartCoroutine(Cards.moveCardToWinnerEnumerator(t.match));
        // The chime is already counted at frame 65, before the flight starts at 1.1 s, frame 66.
        t.RunTo(1.09);
        Assert.Equal(before, north.Position);
        Assert.Equal(chimes, t.audio.Count(AudioClipType.ROUND_WON));
        t.RunTo(1.35);
        Assert.NotEqual(before, north.Position);
        // Frame 97, one after 1.6 s; the user's hand view must be gone by then along with the
        // computers' slots.
        t.RunTo(1.61);
        Assert.Equal(Cards.OUT_OF_SCREEN_POS, north.Position);
        Assert.Equal(Cards.OUT_OF_SCREEN_POS, south.Position);
        Assert.Equal(Cards.OUT_OF_SCREEN_POS, Slot("east").Position);
        Assert.Equal(CardFaceScript.WHITE, north.Image.Color); // ready for the next trick
        Assert.Equal(new Vector3(5 * 1280, 0, 0), Cards.OUT_OF_SCREEN_POS);
    }

    /// <summary>Plays the first trick so that the given seat wins it: it plays the strongest card it
    /// may, everyone else the weakest.</summary>
    private void CompleteTrickWonBy(PlayerPosition winner)
    {
        // Tries deal after deal, because a seat can win only if its cards allow it. It needs a
        // hand with trumps named and no trick finished, and leaves the fixture on the deal that
        // worked.
        var rules = new BrayCardHelper();
        for (int seed = 0; seed < 300; seed++)
        {
            // The first attempt uses the caller's own deal; later ones use seeds 101 to 399 and
            // must bid and bind the hand views again.
            if (seed > 0) { t.Deal(100 + seed); t.BidAndNameTrumps(); t.LayOutHand(); }
            // Stops when the first trick is complete, whether or not the hand has already opened a
            // second one.
            while (t.Hand.rounds.Count == 1 && t.Hand.getCurrentRound()!.roundState != SpadeRound.RoundState.COMPLETED)
            {
                var seat = t.Hand.getCurrentRound()!.nextMovePlayer;
                var valid = new List<Card>(rules.validCards(t.Hand, seat));
                var trick = t.Hand.getCurrentRound()!;
                // Sorts from weakest to strongest. The leader has no led suit to follow yet, so
                // each card is ranked in its own suit; "S" matches the trumps BidAndNameTrumps
                // names by default.
                valid.Sort((a, b) => rules.rank(a, trick.roundSuit ?? a.suit, "S").CompareTo(rules.rank(b, trick.roundSuit ?? b.suit, "S")));
                t.Play(seat, seat == winner ? valid[^1] : valid[0]);
            }
            if (t.Hand.getLastCompletedRound()?.winner == winner) return;
        }
        // Fails loudly after 300 deals, so that a caller never goes on with a trick won by another
        // seat.
        throw new InvalidOperationException("no deal found where " + winner + " wins the first trick");
    }

    [Fact]
    public void Resume_puts_the_current_tricks_cards_in_place_at_once_and_removes_cards_of_complete_tricks()
    {
        t.Deal(8);
        t.BidAndNameTrumps();
        // At least one whole trick, then a trick still open with the user's card in it.
        bool Open(SpadeRound r) => r.moves.Count is > 0 and < 4 && r.roundCards.ContainsKey(PlayerPosition.SOUTH);
        // Ends with at least one finished trick and one of one to three cards that includes the
        // user's, so a single resume covers both kinds.
        while (t.Hand.rounds.Count < 2 || !Open(t.Hand.getCurrentRound()!))
        {
            var seat = t.Hand.getCurrentRound()!.nextMovePlayer;
            t.Play(seat, new BrayCardHelper().validCards(t.Hand, seat)[0]);
        }
        // Puts all hand views back in place first; the resume after it then moves the user's
        // played cards away from there.
        t.LayOutHand();
        // No frame is run after this, so the positions below must be set directly and not by a
        // flight.
        Cards.resume(t.match);

        var current = t.Hand.getCurrentRound()!;
        foreach (var move in current.moves)
        {
            if (move.playerPosition == PlayerPosition.SOUTH)
                Assert.Equal(Cards.playPosition(PlayerPosition.SOUTH), t.ViewOf(move.card).View.Position);
            else
            {
                var slot = Slot(PlayerPositionHelper.getNameLower(move.playerPosition));
                Assert.Equal(Cards.playPosition(move.playerPosition), slot.Position);
                Assert.Equal("Cards/" + move.card.getCardId().ToLowerInvariant(), slot.Image!.Sprite);
            }
        }
        var collected = t.Hand.rounds[0].roundCards[PlayerPosition.SOUTH];
        Assert.Equal(Cards.OUT_OF_SCREEN_POS, t.ViewOf(collected).View.Position);

        // A card of the current trick can't be dragged out again, though its view was just rebound.
        var view = t.ViewOf(current.roundCards[PlayerPosition.SOUTH]).View;
        var at = view.Position;
        t.host.Drag(view, new Vector2(0, 50));
        Assert.Equal(at, view.Position);
    }

    [Fact]
    public void Score_labels_show_each_seats_points_in_the_hand_and_in_the_match()
    {
        t.Deal(9);
        // The two labels of a seat have different sources: the match total comes from the
        // aggregate card and the other from the hand's gameScore.
        t.match.aggregateScoreCardWithLatestRound[PlayerPosition.EAST] = 7;
        t.Hand.gameScore[PlayerPosition.NORTH] = 3;
        Cards.initAllScores();
        Assert.Equal("7", View("playereasttotalscore").Text!.Text);
        Assert.Equal("3", View("playernorthscore").Text!.Text);
        Assert.Equal("0", View("playersouthscore").Text!.Text);
    }

    [Theory]
    [InlineData(13, true)]
    [InlineData(12, false)]
    public void The_no_trick_refresh_and_pulse_touch_only_seats_without_a_trick_and_only_after_the_last_trick(int trickNumber, bool pulses)
    {
        var match = GamePlay.createMatch();
        var hand = new WhistGameState { gameStatus = WhistGameState.GameStatus.IN_PROGRESS };
        // Fills up with empty tricks, so the one built next is number 13 or 12; the count of
        // tricks decides whether the hand is at its end.
        for (int n = 1; n < trickNumber; n++) hand.rounds.Add(new SpadeRound(n, PlayerPosition.NORTH));
        var last = new SpadeRound(trickNumber, PlayerPosition.NORTH) { trumpSuit = "S" };
        // NORTH leads the ace of trumps and takes the trick.
        foreach (var (seat, id) in new[] { (PlayerPosition.NORTH, "SA"), (PlayerPosition.EAST, "S2"), (PlayerPosition.SOUTH, "S3"), (PlayerPosition.WEST, "S4") })
            last.updateMove(new SpadeMove(seat, Fixtures.Card(id)));
        hand.rounds.Add(last);
        // 7 + 3 + 3 + 0 = 13, which leaves WEST as the one seat without a trick.
        hand.tricksWinnerCount[PlayerPosition.NORTH] = 7;
        hand.tricksWinnerCount[PlayerPosition.EAST] = 3;
        hand.tricksWinnerCount[PlayerPosition.SOUTH] = 3;
        hand.tricksWinnerCount[PlayerPosition.WEST] = 0;
        hand.gameScore[PlayerPosition.NORTH] = 9;
        match.aggregateScoreCardWithLatestRound[PlayerPosition.NORTH] = 20;
        match.aggregateScoreCardWithLatestRound[PlayerPosition.WEST] = 4;
        match.aggregateScoreCardWithLatestRound[PlayerPosition.EAST] = 6;
        match.latestCallbreakGame = hand;
        GamePlay.matchState = match;
        // A marker text: if EAST's label were rewritten, even with an empty string, it would be
        // lost.
        View("playereasttotalscore").Text!.Text = "old";

        Cards.setScoreStringNoTrickWinMoonShoot();
        t.Run(0.2);

        // NORTH's points in the hand are written in both cases, while the match totals of NORTH
        // and WEST are filled in after trick 13 and blank after trick 12.
        Assert.Equal("9", View("playernorthscore").Text!.Text);
        Assert.Equal(pulses ? "20" : "", View("playernorthtotalscore").Text!.Text);
        Assert.Equal(pulses ? "4" : "", View("playerwesttotalscore").Text!.Text);
        Assert.Equal("old", View("playereasttotalscore").Text!.Text); // it won tricks: left alone
        // Read 0.2 s in, while the label is enlarged; EAST's scale must be exactly 1.
        Assert.Equal(pulses, View("playerwestscore").LocalScale.X > 1.05f);
        Assert.Equal(1f, View("playereastscore").LocalScale.X);
    }

    [Fact]
    public void Restart_parks_the_three_computer_cards_off_screen()
    {
        // Puts one slot back on the table. The other two are built at x = 640 + 6400 with y = 400,
        // so reaching exactly (6400, 0) shows that they are moved as well.
        Slot("north").Position = new Vector3(640, 490, 0);
        Cards.restart();
        foreach (var seat in new[] { "north", "east", "west" })
            Assert.Equal(new Vector3(5 * 1280, 0, 0), Slot(seat).Position);
    }
}
