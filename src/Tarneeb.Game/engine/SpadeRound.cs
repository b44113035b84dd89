using System.Diagnostics.CodeAnalysis;
using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Engine;

/// <summary>
/// One trick: the moves in play order, the suit led, the trump suit, whose card is expected next,
/// the trick's card points and, once four cards are down, the winner. It trusts the match to admit
/// only the move of <see cref="nextMovePlayer"/> and the players to offer only legal cards.
/// </summary>
public class SpadeRound
{
    public enum RoundState
    {
        STARTED = 0,
        COMPLETED = 1,
    }

    public int roundId;

    /// <summary>1 to 13: the position of the trick in the hand.</summary>
    public int roundNumber { get; set; }

    public string? roundSuit;
    public string? trumpSuit;
    public int moveNumber;
    public List<SpadeMove> moves;

    /// <summary>The cards in play order, as <see cref="moves"/> has them.</summary>
    public List<Card> playedCards
    {
        get
        {
            if (deferred) materialize();
            return cardsPlayed!;
        }
        set
        {
            if (deferred) materialize();
            cardsPlayed = value;
        }
    }

    public RoundState roundState;
    public PlayerPosition winner;
    public int roundPoints;
    public PlayerPosition starter;
    public PlayerPosition nextMovePlayer;
    public PlayerPositionHelper playerPositionHelper;

    /// <summary>Each seat's card in this trick, in play order.</summary>
    public Dictionary<PlayerPosition, Card> roundCards
    {
        get
        {
            if (deferred) materialize();
            return cardsBySeat!;
        }
        set
        {
            if (deferred) materialize();
            cardsBySeat = value;
        }
    }

    private List<Card>? cardsPlayed;
    private Dictionary<PlayerPosition, Card>? cardsBySeat;

    // A trick the engine plays keeps only its moves until someone asks for the other two lists (the
    // table and the saved match do; a simulated hand never does): both are then made from the moves,
    // as playing the cards would have filled them, and kept in step from there on.
    private bool deferred;

    private BrayCardHelper brayCardHelper;

    public SpadeRound(int rnum, PlayerPosition playerPosition) : this(rnum, playerPosition, false)
    {
    }

    /// <summary>A trick of the engine's own play; with <paramref name="deferLists"/> its two card lists are made only when first asked for.</summary>
    internal SpadeRound(int rnum, PlayerPosition playerPosition, bool deferLists)
    {
        moves = new List<SpadeMove>(4);
        open(rnum, playerPosition, deferLists);
    }

    /// <summary>Makes this trick a new one, as the constructor does (a pooled trick of a finished hand is opened again).</summary>
    [MemberNotNull(nameof(playerPositionHelper), nameof(brayCardHelper))]
    internal void open(int rnum, PlayerPosition playerPosition, bool deferLists)
    {
        moves.Clear();
        deferred = deferLists;
        cardsPlayed = deferLists ? null : new List<Card>(4);
        cardsBySeat = deferLists ? null : new Dictionary<PlayerPosition, Card>(4);
        // Both helpers hold nothing that changes: every trick of the game's variant shares one of each.
        playerPositionHelper = TarneebTurns;
        brayCardHelper = TarneebRules;
        roundState = RoundState.STARTED;
        roundNumber = rnum;
        nextMovePlayer = playerPosition;
        roundId = 0;
        roundSuit = null;
        trumpSuit = null;
        moveNumber = 0;
        winner = default;
        roundPoints = 0;
        starter = default;
    }

    private static readonly PlayerPositionHelper TarneebTurns = new();
    private static readonly BrayCardHelper TarneebRules = new();

    /// <summary>Turn order and card points of the variant the hand plays (Tarneeb's unless told).</summary>
    internal void useVariant(GameVariant variant)
    {
        if (variant == GameVariant.TARNEEB) return;
        playerPositionHelper = new PlayerPositionHelper(variant);
        brayCardHelper = new BrayCardHelper(variant);
    }

    /// <summary>Records a card; the fourth one decides the winner and completes the trick.</summary>
    public void updateMove(SpadeMove move)
    {
        if (!deferred) cardsBySeat![move.playerPosition] = move.card;
        moves.Add(move);
        if (moves.Count == 1) roundSuit = move.card.suit;
        if (!deferred) cardsPlayed!.Add(move.card);
        moveNumber++;
        if (Log.Enabled) Log.Line($"Round {roundNumber}: {moves.Count} moves, moveNumber {moveNumber}");
        roundPoints += brayCardHelper.point(move.card);

        if (isRoundComplete())
        {
            winner = findWinningMove().playerPosition;
            Log.Line($"Round {roundNumber} won by {winner} with {roundPoints} points");
            roundState = RoundState.COMPLETED;
        }
        else
        {
            nextMovePlayer = playerPositionHelper.getNextPlayerPosition(move.playerPosition);
        }
    }

    public bool isRoundComplete() => deferred ? moves.Count >= 4 && seatsPlayed() == 4 : cardsBySeat!.Count == 4;

    private int seatsPlayed()
    {
        // The number of keys the seat map would have: distinct seats.
        int seats = 0;
        for (int i = 0; i < moves.Count; i++)
        {
            int j = 0;
            while (j < i && moves[j].playerPosition != moves[i].playerPosition) j++;
            if (j == i) seats++;
        }
        return seats;
    }

    private void materialize()
    {
        deferred = false;
        cardsPlayed = new List<Card>(4);
        cardsBySeat = new Dictionary<PlayerPosition, Card>(4);
        foreach (var move in moves)
        {
            cardsBySeat[move.playerPosition] = move.card;
            cardsPlayed.Add(move.card);
        }
    }

    /// <summary>The move winning so far: a later card takes over only with a strictly greater rank.</summary>
    public SpadeMove findWinningMove()
    {
        var best = moves[0];
        string leadSuit = best.card.suit;
        int bestRank = brayCardHelper.rank(best.card, leadSuit, trumpSuit);
        for (int i = 1; i < moves.Count; i++)
        {
            int r = brayCardHelper.rank(moves[i].card, leadSuit, trumpSuit);
            if (r > bestRank)
            {
                best = moves[i];
                bestRank = r;
            }
        }
        return best;
    }

    /// <summary>The last move; only asked of a trick with at least one move.</summary>
    public SpadeMove getCurrentMove() => moves[^1];
}
