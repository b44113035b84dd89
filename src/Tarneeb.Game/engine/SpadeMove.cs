using Tarneeb.Cards;

namespace Tarneeb.Engine;

/// <summary>One card played by one seat.</summary>
public sealed class SpadeMove
{
    public Card card;
    public PlayerPosition playerPosition;

    /// <summary>True when the human seat's auto-throw made this move; the table then throws the card from the hand itself.</summary>
    public bool autoPlay;

    public SpadeMove(PlayerPosition position, Card cardToPlay)
    {
        playerPosition = position;
        card = cardToPlay;
    }
}
