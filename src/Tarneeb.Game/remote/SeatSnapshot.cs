using Tarneeb.Cards;

namespace Tarneeb.Remote;

/// <summary>
/// What a server shows one seat of its table after an event, in the server's seats: the seat's own
/// cards, every call in order, the trump, the cards played and by whom, the scores of the hands
/// played, whose turn it is and how long it has. It holds no card of another hand before it is played.
/// </summary>
public sealed class SeatSnapshot
{
    /// <summary>The seat this view is for: the player's own.</summary>
    public PlayerPosition seat;

    /// <summary>The table's rules: the target, and whether the winning bidder leads the first trick.</summary>
    public int target = 41;
    public bool bidderLeads;

    /// <summary>The hand's number in the match, from 1; 0 before the first deal.</summary>
    public int handNumber;

    /// <summary>The seat that calls first in this hand (and leads the first trick, unless the rules say the bidder).</summary>
    public PlayerPosition firstCaller;

    /// <summary>The seat's cards still in hand.</summary>
    public List<Card> ownCards = [];

    /// <summary>Every call of the hand, in order: its seat, its number (0 for a pass).</summary>
    public List<(PlayerPosition seat, int value)> calls = [];

    /// <summary>Trumps once named, and who named them.</summary>
    public string? trumpSuit;
    public PlayerPosition trumpSetter;

    /// <summary>The hand's tricks in order, the one in play last, each its cards with their seats in play order.</summary>
    public List<List<(PlayerPosition seat, Card card)>> tricks = [];

    /// <summary>The scores of the hands finished before this one, by hand number: the NORTH-SOUTH team's and the EAST-WEST team's.</summary>
    public SortedDictionary<int, (int northSouth, int eastWest)> handScores = [];

    /// <summary>The seat whose call, trumps or card the table waits for; null when none.</summary>
    public PlayerPosition? toAct;

    /// <summary>For a human to act: seconds left before the computer plays for them; null without a limit.</summary>
    public double? secondsLeft;

    /// <summary>Who sits where: a name for a human's seat (null for the computer's), and whether that player is away.</summary>
    public Dictionary<PlayerPosition, (string? name, bool away)> sitters = [];

    /// <summary>The faces the humans show at their seats (a human seat with none shows the default avatar).</summary>
    public Dictionary<PlayerPosition, SeatFace> faces = [];

    /// <summary>The seat's played cards in this hand, taken from the tricks.</summary>
    public IEnumerable<Card> ownPlayed() =>
        tricks.SelectMany(t => t).Where(m => m.seat == seat).Select(m => m.card);
}
