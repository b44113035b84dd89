using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Views;

/// <summary>
/// One of the user's thirteen hand cards ("testCard1".."testCard13"). A tap, or a drag that ends
/// no lower than it began, plays the card when it is the user's turn and the card is legal; a
/// refused card shows the reason on the warning banner. The thirteen cards' isDragging/isClicked
/// flags together let one play be under way at a time. The keyboard selects a card with
/// <see cref="setSelected"/> and plays it with <see cref="tap"/>, the path a tap takes.
/// </summary>
public sealed class CardScript : CardFaceScript
{
    public const string SELECTION_NAME = "cardselection";
    public const float WARNING_STAY_TIME = 1.5f;

    /// <summary>Draw order of a card that is dragged or on its way to the table, above its neighbours.</summary>
    public const int LIFTED_SORT_ORDER = 100;

    private readonly BrayCardHelper brayCardHelper = new();
    private readonly CardHelper cardHelper = new();
    private Routine? returning;
    private Vector3 returnTarget;

    /// <summary>The keyboard's choice is on this card.</summary>
    public bool selected { get; private set; }

    /// <summary>Still in the hand: bound to a card that has not left it in this deal.</summary>
    public bool inHand => card != null && !cardPlayed && !playedInCurrentHand();

    public override void setCardSprite(Card card1)
    {
        base.setCardSprite(card1);
        View.SortOrder = 0;
        setSelected(false);
    }

    // ---- keyboard ------------------------------------------------------------------------------

    /// <summary>Shows or hides the keyboard's selection frame around the card.</summary>
    public void setSelected(bool on)
    {
        selected = on;
        var frame = View.FindChild(SELECTION_NAME);
        if (frame == null)
        {
            if (!on) return;
            frame = View.CreateChild(SELECTION_NAME);
            frame.AddImage("ui/card_glow").Color = new Rgba(1f, 0.85f, 0.3f, 1f);
            frame.SetAsFirstSibling();
        }
        // Sized on each change: the card may have been rescaled by a play since.
        frame.Size = View.Size * new Vector2(1.24f, 1.17f);
        frame.SetActive(on);
    }

    // ---- touch ---------------------------------------------------------------------------------

    protected internal override void OnTap(PointerEvent e) => tap();

    /// <summary>
    /// The tap: plays the card when it is the user's turn and the card is legal, shows the refusal
    /// on the user's turn otherwise. Answers whether the card is now being played.
    /// </summary>
    public bool tap()
    {
        if (isDragging || isClicked) return false;
        if (anyHandCardBusy()) return false;
        // A card already on the table or collected is not in the hand any more.
        if (cardPlayed || card == null || playedInCurrentHand()) return false;
        isClicked = true;
        var game = GamePlay.matchState?.latestCallbreakGame;
        if (game != null && game.gameStatus == WhistGameState.GameStatus.IN_PROGRESS)
        {
            var (isPlayerTurn, isValid) = turnAndValidity(game);
            if (isPlayerTurn && isValid)
            {
                moveCardAnimation();
                return true;
            }
            if (isPlayerTurn) showRefusal(game);
        }
        isClicked = false;
        return false;
    }

    protected internal override void OnDragBegin(PointerEvent e)
    {
        finishReturn();
        initial = View.Position;
        if (anyHandCardBusy() || cardPlayed || card == null || playedInCurrentHand())
        {
            e.Refuse();
            return;
        }
        isDragging = true;
        View.SortOrder = LIFTED_SORT_ORDER;
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        isDragging = true;
        View.Position += new Vector3(e.Delta.X, e.Delta.Y, 0);
    }

    protected internal override void OnDragEnd(PointerEvent e)
    {
        end = View.Position;
        var game = GamePlay.matchState?.latestCallbreakGame;
        bool isPlayerTurn = false, isValid = false;
        bool inProgress = game != null && game.gameStatus == WhistGameState.GameStatus.IN_PROGRESS;
        if (inProgress)
        {
            (isPlayerTurn, isValid) = turnAndValidity(game!);
            if (isPlayerTurn && !isValid) showRefusal(game!);
        }
        if (inProgress && isPlayerTurn && isValid && end.Y >= initial.Y)
        {
            moveCardAnimation();
            return;
        }
        returnTarget = initial;
        returning = StartCoroutine(MoveTo.MoveOverSeconds(View, initial, timing.humanCardBringToInitialPos / 1000f));
        View.SortOrder = 0;
        isDragging = false;
    }

    /// <summary>The auto-throw: the engine already has the move; the card only travels to the table.</summary>
    public void autoThrow()
    {
        if (isDragging) return;
        cardPlayed = true;
        setSelected(false);
        View.SortOrder = LIFTED_SORT_ORDER;
        float anim = timing.humanCardPlayAnimation;
        StartCoroutine(MoveTo.MoveOverSeconds(View, playSouthPosition(), anim / 1000f));
        StartCoroutine(AudioManagerScript.playWithDelay(AudioClipType.PLAY_CARD, anim * 2 / 3000f));
    }

    // ---- the play ------------------------------------------------------------------------------

    private CallbreakTimingConfig timing => configManager.callbreakTimingConfig;

    private (bool isPlayerTurn, bool isValid) turnAndValidity(WhistGameState game)
    {
        bool isPlayerTurn = game.getCurrentRound()?.nextMovePlayer == PlayerPosition.SOUTH;
        bool isValid = isPlayerTurn && cardHelper.contains(brayCardHelper.validCards(game, PlayerPosition.SOUTH), card!);
        return (isPlayerTurn, isValid);
    }

    private void showRefusal(WhistGameState game)
    {
        var reason = brayCardHelper.getInvalidReason(game, PlayerPosition.SOUTH, card!);
        if (reason == null) return;
        var warning = WarningBanner();
        if (warning == null) return;
        warning.disappear();
        warning.showWarningAndDisappear(reason, WARNING_STAY_TIME);
    }

    private static WarningScript? WarningBanner() => Scene.Find("ScriptEmpty")?.GetBehaviour<WarningScript>();

    private void moveCardAnimation()
    {
        initialScale = View.LocalScale;
        initialScaleSet = true;
        cardPlayed = true;
        setSelected(false);
        View.SortOrder = LIFTED_SORT_ORDER;
        WarningBanner()?.disappear();

        var slot = Scene.Find("playernorthcard");
        var slotRect = slot != null ? RectViewExt.GetWorldRect(slot) : Rect.Zero;
        var own = RectViewExt.GetWorldRect(View);
        float anim = timing.humanCardPlayAnimation;
        float seconds = anim / 1000f;
        View.MoveTo(playSouthPosition(), seconds);
        if (own.width > 0 && own.height > 0 && slotRect.width > 0 && slotRect.height > 0)
            View.ScaleTo(new Vector3(slotRect.width * 1.2f / own.width, slotRect.height * 1.2f / own.height, 1), seconds);
        StartCoroutine(AudioManagerScript.playWithDelay(AudioClipType.PLAY_CARD, anim * 2 / 3000f));
        StartCoroutine(updateGameState());
    }

    /// <summary>The one way a card of the user's reaches the match.</summary>
    private IEnumerator updateGameState()
    {
        var move = new SpadeMove(PlayerPosition.SOUTH, card!) { autoPlay = false };
        // The play belongs to the match it was made in; a restart meanwhile drops it.
        var match = GamePlay.matchState;
        float anim = timing.humanCardPlayAnimation;
        yield return new WaitForSeconds(anim / 1000f);
        if (match != null && ReferenceEquals(match, GamePlay.matchState))
        {
            try
            {
                GamePlay.feed.proposeCard(match, move);
            }
            catch (Exception e)
            {
                Log.Line($"{TAG} updateMove failed for {move.card}: {e.GetType().Name}: {e.Message}");
            }
        }
        else
        {
            Log.Line($"{TAG} card {move.card} dropped: its match is no longer running");
        }
        yield return new WaitForSeconds(anim * 2 / 1000f);
        isDragging = false;
        isClicked = false;
    }

    private static Vector3 playSouthPosition() => Scene.Find("playersouthpos")?.Position ?? Vector3.Zero;

    // ---- guards ----------------------------------------------------------------------------------

    private static bool anyHandCardBusy()
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var other = view?.GetBehaviour<CardScript>();
            if (other != null && (other.isDragging || other.isClicked)) return true;
        }
        return false;
    }

    private bool playedInCurrentHand()
    {
        var game = GamePlay.matchState?.latestCallbreakGame;
        if (game == null || cardId == null) return false;
        foreach (var round in game.rounds)
            foreach (var played in round.playedCards)
                if (played.getCardId() == cardId) return true;
        return false;
    }

    // A drag that starts while the card is still travelling back starts from its place in the hand.
    private void finishReturn()
    {
        if (returning is not { IsRunning: true }) return;
        returning.Stop();
        returning = null;
        View.Position = returnTarget;
    }
}
