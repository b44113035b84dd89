using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Players;

/// <summary>
/// A seat of the table: its dealt, played and remaining cards, whether it is to act, and its reaction
/// to the match's notifications. The same four objects serve every hand and every match.
/// </summary>
public abstract class Player
{
    public PlayerPosition playerPosition;

    /// <summary>The 13 cards dealt to the seat in the current hand.</summary>
    public List<Card> allCards;

    /// <summary>Every card the seat has played; not emptied between hands of the table's play, rebuilt on a resume.</summary>
    public List<Card> playedCards;

    /// <summary>The cards still in hand: the dealt list until the first card is played, then the seat's own list, which the hand state keeps up to date.</summary>
    public List<Card> remainingCards;

    public CardHelper cardHelper;
    public BrayCardHelper callbreakCardHelper;

    protected Player()
    {
        playedCards = new List<Card>();
        allCards = new List<Card>();
        remainingCards = allCards;
        cardHelper = new CardHelper();
        callbreakCardHelper = new BrayCardHelper();
    }

    /// <summary>Deals the cards: <see cref="allCards"/> and <see cref="remainingCards"/> become this same list.</summary>
    public void setCards(List<Card> cards)
    {
        allCards = cards;
        remainingCards = cards;
    }

    // The seat's own list of cards still in hand, once it has played a card: the dealt list must keep
    // every card, so the first card played copies the rest here, and later cards leave it in place.
    // Reused from hand to hand; nothing keeps a hand's remaining list past the card that changes it.
    private List<Card>? inHand;

    /// <summary>Takes a played card (every copy of it) out of <see cref="remainingCards"/>, keeping the order of the rest.</summary>
    public void removeRemaining(Card played)
    {
        var cards = remainingCards;
        if (!ReferenceEquals(cards, inHand))
        {
            // One bulk copy of the dealt list, then the played card taken out of the copy below.
            var own = inHand ??= new List<Card>(13);
            own.Clear();
            own.AddRange(cards);
            remainingCards = cards = own;
        }
        int wanted = played.index;
        int kept = 0;
        while (kept < cards.Count && !Same(cards[kept], played, wanted)) kept++;
        if (kept == cards.Count) return;
        // A hand holds each card once: the rest moves up in one copy rather than card by card.
        int again = kept + 1;
        while (again < cards.Count && !Same(cards[again], played, wanted)) again++;
        if (again == cards.Count)
        {
            cards.RemoveAt(kept);
            return;
        }
        for (int i = kept + 1; i < cards.Count; i++)
        {
            var card = cards[i];
            if (!Same(card, played, wanted)) cards[kept++] = card;
        }
        cards.RemoveRange(kept, cards.Count - kept);
    }

    // For a card of the deck the index alone says it (it follows the two texts), as isSameCard would.
    private static bool Same(Card card, Card played, int wanted) => wanted >= 0 ? card.index == wanted : card.isSameCard(played);

    /// <summary>
    /// Rebuilds the seat's cards from a hand read back from the saved match: what it played is that
    /// hand's alone, whatever this seat played before (an earlier resume, an earlier match).
    /// </summary>
    public void initFromGameState(WhistGameState gameState)
    {
        allCards = gameState.playerCardMap.TryGetValue(playerPosition, out var dealt) ? dealt : new List<Card>();
        playedCards.Clear();
        foreach (var round in gameState.rounds)
            foreach (var move in round.moves)
                if (move.playerPosition == playerPosition)
                    playedCards.Add(move.card);
        remainingCards = cardHelper.minus(allCards, playedCards);
    }

    public string getId() => "";

    /// <summary>Whether the seat is to act now: its call in the bidding, or its card in an open trick.</summary>
    public bool isMyMove(WhistGameState gameState) => seatToAct(gameState, out var seat) && seat == playerPosition;

    /// <summary>The seat whose call or card the hand waits for, if any: the seat of which <see cref="isMyMove"/> is true.</summary>
    internal static bool seatToAct(WhistGameState gameState, out PlayerPosition seat)
    {
        switch (gameState.gameStatus)
        {
            case WhistGameState.GameStatus.BIDDING:
                seat = gameState.bidding.currentCallPosition;
                return true;
            case WhistGameState.GameStatus.IN_PROGRESS:
                var round = gameState.getCurrentRound();
                seat = round?.nextMovePlayer ?? default;
                return round != null && round.roundState == SpadeRound.RoundState.STARTED;
            default:
                seat = default;
                return false;
        }
    }

    /// <summary>The cards this seat may legally play now.</summary>
    public List<Card> validCards(WhistGameState gameState) => callbreakCardHelper.validCards(gameState, playerPosition);

    /// <summary>
    /// The seat's reaction to a notification. It must not call back into the match before it returns:
    /// answers are scheduled, and enter the match later.
    /// </summary>
    public abstract void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus notificationStatus);
}
