using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using static Tarneeb.Engine.WhistMatchState;

namespace Tarneeb.Players;

/// <summary>
/// The user's seat. It never bids or plays by itself, except the auto-throw: with the setting on and
/// exactly one legal card, that card goes to the paced dispatcher. It also gives the hint.
/// </summary>
public class HumanPlayer : Player
{
    public SettingsManager settingsManager = new();
    public ConfigManager configManager = new();
    public new BrayCardHelper callbreakCardHelper = new();

    /// <summary>
    /// Whether the user is dragging this card of the hand right now. The table's hand card views
    /// answer it; with no hand card views (a headless table) nobody drags.
    /// </summary>
    public static Func<Card, bool> isCardDragged { get => isCardDraggedSlot.Value; set => isCardDraggedSlot.Value = value; }
    private static readonly ScopedStatic<Func<Card, bool>> isCardDraggedSlot = new(() => noDrag);

    /// <summary>Shows the hinted card: the table's hand card views light it; with no table, nothing shows.</summary>
    public static Action<Card> highlightCard { get => highlightCardSlot.Value; set => highlightCardSlot.Value = value; }
    private static readonly ScopedStatic<Action<Card>> highlightCardSlot = new(() => noHighlight);

    private static bool noDrag(Card card) => false;

    private static void noHighlight(Card card) { }

    /// <summary>Back to a seat with no table: nobody drags, a hint only goes to the log.</summary>
    public static void reset()
    {
        isCardDragged = noDrag;
        highlightCard = noHighlight;
    }

    public HumanPlayer(PlayerPosition position)
    {
        playerPosition = position;
    }

    public override void updateMatchNotification(WhistMatchState match, NotificationStatus notificationStatus)
    {
        switch (notificationStatus)
        {
            case NotificationStatus.BID_START:
            case NotificationStatus.BID:
            case NotificationStatus.CARD_DISTRIBUTED:
                updateBid(match);
                break;
            case NotificationStatus.TRUMP_SET:
            case NotificationStatus.MOVE:
            case NotificationStatus.ROUND_COMPLETE:
                updateMove(match);
                break;
        }
    }

    /// <summary>The user bids on the bidding panel, which the table opens on the same events.</summary>
    public void updateBid(WhistMatchState match)
    {
    }

    /// <summary>The auto-throw of the seat's single legal card.</summary>
    public void updateMove(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        var round = hand?.getCurrentRound();
        if (hand == null || round == null || round.nextMovePlayer != playerPosition) return;
        var legal = callbreakCardHelper.validCards(hand, playerPosition);
        if (legal.Count != 1) return;
        if (!settingsManager.getBraySettings().autothrowEnabled) return;
        var move = new SpadeMove(playerPosition, legal[0]) { autoPlay = true };
        if (isCardDragged(move.card)) return; // the user's own drop plays it
        GamePlay.feed.autoPlay(match, move);
    }

    /// <summary>
    /// The card the computer strategy would play for this seat now, or null when it is not the seat's
    /// turn in an open trick of a hand in play (a finished hand has no card to hint).
    /// </summary>
    public Card? bestMoveHint()
    {
        var hand = GamePlay.matchState?.latestCallbreakGame;
        if (hand == null || hand.gameStatus != WhistGameState.GameStatus.IN_PROGRESS || !isMyMove(hand)) return null;
        return new MoveManeger().playMove(hand, playerPosition);
    }

    /// <summary>Highlights the hinted card in the user's hand; nothing when it is not the seat's turn.</summary>
    public void highlightBestMove()
    {
        var card = bestMoveHint();
        if (card == null) return;
        Log.Line("Hint: " + card.getCardId());
        highlightCard(card);
    }

    public PlayerPosition getPlayerPosition() => playerPosition;

    /// <summary>The user's cards are played by touch.</summary>
    public Card? nextMove(WhistGameState gameState) => null;
}
