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

    /// <summary>Every card the seat has played; never emptied between hands.</summary>
    public List<Card> playedCards;

    /// <summary>The cards still in hand; the hand state replaces the list after each card played.</summary>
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

    /// <summary>Rebuilds the seat's cards from a hand read back from the saved match.</summary>
    public void initFromGameState(WhistGameState gameState)
    {
        allCards = gameState.playerCardMap.TryGetValue(playerPosition, out var dealt) ? dealt : new List<Card>();
        foreach (var round in gameState.rounds)
            foreach (var move in round.moves)
                if (move.playerPosition == playerPosition)
                    playedCards.Add(move.card);
        remainingCards = cardHelper.minus(allCards, playedCards);
    }

    public string getId() => "";

    /// <summary>Whether the seat is to act now: its call in the bidding, or its card in an open trick.</summary>
    public bool isMyMove(WhistGameState gameState)
    {
        switch (gameState.gameStatus)
        {
            case WhistGameState.GameStatus.BIDDING:
                return gameState.bidding.currentCallPosition == playerPosition;
            case WhistGameState.GameStatus.IN_PROGRESS:
                var round = gameState.getCurrentRound();
                return round != null && round.roundState == SpadeRound.RoundState.STARTED &&
                       round.nextMovePlayer == playerPosition;
            default:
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
