/*
 * Keeps one reusable view per computer seat for the middle of the table, while the user's card
 * stays a hand view that is found by its card. A live card passes through playCardEnumerator, may
 * be greyed by deactivatePreviousLosingCard, and is swept off by moveCardToWinnerEnumerator, which
 * also whitens the shared views for the next trick. These steps are separate coroutines tied
 * together only by their waits, so the timings must be changed together. The score methods read
 * GamePlay.matchState, while the card methods work on the move, trick or match passed in. Views
 * are looked up by name on each call, and a missing one is passed over.
 */
using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Views;

/// <summary>
/// The cards in the middle of the table: a computer seat's card flies from its score group to its
/// play position, cards that are not winning the trick turn grey, and a complete trick flies to
/// its winner and leaves the table. Also writes the seats' score labels and restores the current
/// trick on resume. The user's own card is moved by its hand view; here it is only greyed and collected.
/// </summary>
public sealed class MovePlayedCard : Behaviour
{
    /// <summary>
    /// Seconds before a computer's card starts its flight; with the default moveTime it lands 0.2 +
    /// 0.3 = 0.5 s after the call.
    /// </summary>
    public const float CARD_ARRIVAL_WAIT = 0.2f;

    /// <summary>
    /// Flight time in seconds. LosingCard derives its delay from it, so a longer flight also
    /// postpones the greying.
    /// </summary>
    public float moveTime = 0.3f;
    /// <summary>
    /// Stays the zero vector until Awake has run; parking a view before that would put it at the
    /// origin, not off screen.
    /// </summary>
    public Vector3 OUT_OF_SCREEN_POS;
    public ConfigManager configManager = new();
    public PlayerPositionHelper playerPositionHelper = new();

    private static readonly PlayerPosition[] ComputerSeats = [PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST];

    /// <summary>
    /// Five screen widths along x: on a screen 1000 wide, parked cards stand at x = 5000.
    /// </summary>
    protected internal override void Awake() => OUT_OF_SCREEN_POS = new Vector3(5 * Screen.Width, 0, 0);

    private static string Seat(PlayerPosition seat) => PlayerPositionHelper.getNameLower(seat);

    /// <summary>"player" + seat + suffix: the seat's score group, score labels.</summary>
    private static ViewObject? SeatObject(PlayerPosition seat, string suffix) => Scene.Find("player" + Seat(seat) + suffix);

    /// <summary>A computer seat's played-card view in the middle.</summary>
    private static ViewObject? PlayedCardView(PlayerPosition seat) => Scene.Find("playedCard/player" + Seat(seat) + "card");

    /// <summary>
    /// The invariant lower-casing keeps the sprite path the same in every culture; Turkish rules,
    /// for one, would change the letter I.
    /// </summary>
    private static string CardSprite(Card card) => "Cards/" + card.getCardId().ToLowerInvariant();

    // ---- a card is played ----------------------------------------------------------------------

    public void playCard(SpadeMove move) => StartCoroutine(playCardEnumerator(move));

    /// <summary>
    /// Takes the same path as playCard, so both kinds of play have the same wait, flight and sound.
    /// </summary>
    public void autoplayCard(SpadeMove move) => StartCoroutine(playCardEnumerator(move));

    public IEnumerator playCardEnumerator(SpadeMove move)
    {
        yield return new WaitForSeconds(CARD_ARRIVAL_WAIT);
        // The user's move ends here without flight or sound, because this routine has only the
        // computer seats' views to move.
        if (move.playerPosition == PlayerPosition.SOUTH) yield break;
        var view = PlayedCardView(move.playerPosition);
        if (view == null) yield break;
        var image = view.AddImage(CardSprite(move.card));
        image.Enabled = true;
        // The start must be set before MoveTo below: PlaceAt replaces any running flight, so in
        // the other order it would cancel the new one. Without a score group the card starts from
        // where its view already is.
        PlaceAt(view, SeatObject(move.playerPosition, "scoregroup")?.Position ?? view.Position);
        view.MoveTo(playPosition(move.playerPosition), moveTime);
        AudioManagerScript.play(AudioClipType.PLAY_CARD);
    }

    /// <summary>Greys, a little after the latest card lands, every card of the trick that is not winning it.</summary>
    public void deactivatePreviousLosingCard(SpadeRound trick)
    {
        // An empty trick has no winning move to compare with, so findWinningMove is not asked.
        if (trick.moves.Count == 0) return;
        var winning = trick.findWinningMove();
        // Calling this after each card also greys a card that was winning until it was beaten. A
        // trick of one card greys nothing, since that card is the winner.
        foreach (var move in trick.moves)
            if (move.card.getCardId() != winning.card.getCardId())
                StartCoroutine(LosingCard(move));
    }

    private IEnumerator LosingCard(SpadeMove move)
    {
        // With the defaults this is (0.3 + 0.2) * 1.1 = 0.55 s, just past the 0.5 s at which a
        // card played at the same moment lands.
        yield return new WaitForSeconds((moveTime + 0.2f) * 1.1f);
        if (move.playerPosition == PlayerPosition.SOUTH)
            ViewObjectFinder.findCardViewObject(move.card)?.GetBehaviour<CardScript>()?.inactivate();
        else
            inactivateOtherPlayerCard(move);
    }

    /// <summary>
    /// Whitens only the three computer views. They are reused from trick to trick, so a grey tint
    /// left on one would show on the seat's next card.
    /// </summary>
    public void activateAllCards()
    {
        foreach (var seat in ComputerSeats)
        {
            var image = PlayedCardView(seat)?.Image;
            if (image != null) image.Color = CardFaceScript.WHITE;
        }
    }

    /// <summary>
    /// Only the seat of the move is used: the tint falls on whatever card that seat's view shows at
    /// the time.
    /// </summary>
    public void inactivateOtherPlayerCard(SpadeMove move)
    {
        var image = PlayedCardView(move.playerPosition)?.Image;
        if (image != null) image.Color = CardFaceScript.GREYED;
    }

    /// <summary>
    /// Sets the face without moving the view; resume places it afterwards.
    /// </summary>
    public void attachSpriteForCardObject(SpadeMove move)
    {
        var view = PlayedCardView(move.playerPosition);
        if (view == null) return;
        view.AddImage(CardSprite(move.card)).Enabled = true;
    }

    /// <summary>A seat's place for its card in the middle. The user's is used only on resume; a
    /// card played live goes to "playersouthpos".</summary>
    public Vector3 playPosition(PlayerPosition seat)
    {
        // The computer seats have marker views; the user's place is computed from the middle area.
        // A missing marker or middle gives the zero vector.
        switch (seat)
        {
            case PlayerPosition.WEST: return Scene.Find("playedCard/playerwestpos")?.Position ?? Vector3.Zero;
            case PlayerPosition.EAST: return Scene.Find("playereastpos")?.Position ?? Vector3.Zero;
            case PlayerPosition.NORTH: return Scene.Find("playedCard/playernorthpos")?.Position ?? Vector3.Zero;
            default:
                var middle = Scene.Find("playedCard");
                if (middle == null) return Vector3.Zero;
                float height = ViewRectUtil.Get_Height(middle);
                float southWidth = ViewRectUtil.Get_Width(Scene.Find("playedCard/playedsouthcard"));
                // Half the area's height above its position, less half the south card's width:
                // with y 400, height 300 and width 80 the result is 400 + 150 - 40 = 510.
                return new Vector3(middle.Position.X, middle.Position.Y + height * 0.5f - southWidth * 0.5f, 0);
        }
    }

    // ---- the trick goes to its winner ----------------------------------------------------------

    public void moveCardToWinner(WhistMatchState match) => StartCoroutine(moveCardToWinnerEnumerator(match));

    public IEnumerator moveCardToWinnerEnumerator(WhistMatchState match)
    {
        var timing = configManager.callbreakTimingConfig;
        yield return new WaitForSeconds(timing.waitBeforeWinningMoveAnimationInSeconds);
        // Looked up after the wait, so this is the trick last completed at that moment, not when
        // the routine was started.
        var trick = match.latestCallbreakGame?.getLastCompletedRound();
        if (trick == null) yield break;
        var winner = trick.winner;
        // Without a score group for the winner, the cards fly straight off screen.
        var target = SeatObject(winner, "scoregroup")?.Position ?? OUT_OF_SCREEN_POS;
        float flight = timing.winningMoveAnimationTimeInSeconds;

        var views = new List<ViewObject>();
        foreach (var seat in ComputerSeats)
        {
            var v = Scene.Find("player" + Seat(seat) + "card");
            if (v != null) views.Add(v);
        }
        // The user's card lies in its own hand view, so it is found through the card the trick
        // recorded for SOUTH; with no such entry only the computer cards fly.
        ViewObject? southView = trick.roundCards.TryGetValue(PlayerPosition.SOUTH, out var southCard)
            ? ViewObjectFinder.findCardViewObject(southCard)
            : null;

        if (winner == PlayerPosition.SOUTH) AudioManagerScript.play(AudioClipType.ROUND_WON);
        yield return new WaitForSeconds(0.2f);

        var flights = new List<Tween>();
        foreach (var v in views) flights.Add(v.MoveTo(target, flight));
        // The whitening hangs on the user's flight, so losing cards stay grey on the way to the
        // winner. With no such flight to carry it, it happens at once.
        if (southView != null) flights.Add(southView.MoveTo(target, flight).OnComplete(activateAllCards));
        else activateAllCards();
        yield return new WaitForSeconds(flight);

        // The flights end in this frame's tween phase, after this routine: end them here, so that
        // their completion (the whitening) is not lost when the parking replaces them.
        foreach (var f in flights) f.Kill(complete: true);
        // Parking comes after the kill loop, as completing a flight could otherwise act on a view
        // already parked.
        foreach (var v in views) Park(v);
        if (southView != null) Park(southView);
    }

    private void Park(ViewObject view) => PlaceAt(view, OUT_OF_SCREEN_POS);

    /// <summary>Puts a view at a place now; the zero-length move also replaces a flight still running.</summary>
    private static void PlaceAt(ViewObject view, Vector3 p)
    {
        view.MoveTo(p, 0);
        // Set directly as well, so the view stands at p when this returns, without waiting for the
        // tween to be stepped.
        view.Position = p;
    }

    // ---- score labels --------------------------------------------------------------------------

    private static void SetLabel(PlayerPosition seat, string suffix, int value)
    {
        var label = SeatObject(seat, suffix);
        if (label != null) label.AddText().Text = value.ToString();
    }

    /// <summary>
    /// A seat with no entry counts as 0, so its label shows 0 instead of failing.
    /// </summary>
    private static int Entry(Dictionary<PlayerPosition, int> map, PlayerPosition seat) =>
        map.TryGetValue(seat, out int v) ? v : 0;

    /// <summary>
    /// Writes both labels of each seat: the match total from the aggregate card and the score of
    /// the current game. Without a match or game the labels keep their text.
    /// </summary>
    public void initAllScores()
    {
        var match = GamePlay.matchState;
        var game = match?.latestCallbreakGame;
        if (match == null || game == null) return;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            SetLabel(seat, "totalscore", Entry(match.aggregateScoreCardWithLatestRound, seat));
            SetLabel(seat, "score", Entry(game.gameScore, seat));
        }
    }

    /// <summary>
    /// Refreshes only the winner of the last completed trick; the other seats' labels are left as
    /// they are.
    /// </summary>
    public void setScoreString()
    {
        var match = GamePlay.matchState;
        var trick = match?.latestCallbreakGame?.getLastCompletedRound();
        if (match == null || trick == null) return;
        SetLabel(trick.winner, "score", Entry(match.latestCallbreakGame!.gameScore, trick.winner));
        SetLabel(trick.winner, "totalscore", Entry(match.aggregateScoreCardWithLatestRound, trick.winner));
    }

    /// <summary>
    /// Refreshes the last trick winner's score each time, but totals only late in the 13th trick,
    /// where seats without a trick are updated and pulsed too.
    /// </summary>
    public void setScoreStringNoTrickWinMoonShoot()
    {
        var match = GamePlay.matchState;
        var game = match?.latestCallbreakGame;
        var trick = game?.getLastCompletedRound();
        if (match == null || game == null || trick == null) return;
        SetLabel(trick.winner, "score", Entry(game.gameScore, trick.winner));
        var current = game.getCurrentRound();
        // Goes on only in trick 13 with at least three cards down: two cards return here, three
        // pass.
        if (current == null || current.roundNumber != 13 || current.moves.Count <= 2) return;
        SetLabel(trick.winner, "totalscore", Entry(match.aggregateScoreCardWithLatestRound, trick.winner));
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            // A seat missing from the count reads as 0 and so is treated as having won no trick.
            if (Entry(game.tricksWinnerCount, seat) != 0) continue;
            SetLabel(seat, "totalscore", Entry(match.aggregateScoreCardWithLatestRound, seat));
            SetLabel(seat, "score", Entry(game.gameScore, seat));
            var score = ViewObjectFinder.getPlayerScoreObject(seat);
            // Grows for 0.4 s and shrinks for 0.3 s, ending at scale (1, 0.8) whatever the scale
            // was before.
            if (score != null)
                Tweens.Sequence()
                    .Append(score.ScaleTo(new Vector3(2f, 1.6f, 1f), 0.4f))
                    .Append(score.ScaleTo(new Vector3(1f, 0.8f, 1f), 0.3f));
        }
    }

    // ---- resume and restart --------------------------------------------------------------------

    /// <summary>The current trick back in the middle at once; cards of complete tricks off the table.</summary>
    public void resume(WhistMatchState match)
    {
        var game = match.latestCallbreakGame;
        if (game == null) return;
        var current = game.getCurrentRound();
        // Only a trick of one to three cards is laid out: with none there is nothing to show, and
        // four make it complete.
        if (current != null && current.moves.Count is > 0 and < 4)
        {
            foreach (var move in current.moves)
            {
                if (move.playerPosition == PlayerPosition.SOUTH)
                {
                    // The card recorded for the seat in the trick takes precedence; the move's own
                    // card is the fallback.
                    var southCard = current.roundCards.TryGetValue(PlayerPosition.SOUTH, out var c) ? c : move.card;
                    var view = ViewObjectFinder.findCardViewObject(southCard);
                    if (view != null) PlaceAt(view, playPosition(PlayerPosition.SOUTH));
                }
                else
                {
                    attachSpriteForCardObject(move);
                    var view = PlayedCardView(move.playerPosition);
                    if (view != null) PlaceAt(view, playPosition(move.playerPosition));
                }
            }
        }
        // Each of the user's played cards has its own hand view, so every completed trick is
        // checked, not just the last one.
        foreach (var round in game.rounds)
        {
            if (round.roundState != SpadeRound.RoundState.COMPLETED) continue;
            if (!round.roundCards.TryGetValue(PlayerPosition.SOUTH, out var played)) continue;
            var view = ViewObjectFinder.findCardViewObject(played);
            if (view != null) Park(view);
        }
    }

    /// <summary>Parks the three computer played-card views off screen.</summary>
    public void restart()
    {
        // Computed afresh from the current width, so this does not depend on Awake having set
        // OUT_OF_SCREEN_POS.
        var away = new Vector3(5 * Screen.Width, 0, 0);
        foreach (var seat in ComputerSeats)
        {
            var view = Scene.Find("player" + Seat(seat) + "card");
            if (view != null) PlaceAt(view, away);
        }
    }

    /// <summary>
    /// Turns images back on without changing tint, face or position, for the cards in the middle
    /// and for the fronts of the hand cards.
    /// </summary>
    public void enableAllCards()
    {
        foreach (var name in new[] { "playernorthcard", "playersouthcard", "playereastcard", "playerwestcard" })
        {
            var image = Scene.Find(name)?.Image;
            if (image != null) image.Enabled = true;
        }
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var front = view?.GetBehaviour<CardScript>()?.mFront?.Image;
            if (front != null) front.Enabled = true;
        }
    }
}
