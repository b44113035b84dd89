using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using static Tarneeb.Engine.WhistMatchState;

namespace Tarneeb.Players;

/// <summary>
/// A computer seat: on each notification it decides at once (bid, trump or card) through its
/// strategy, which sees only the seat's view, and hands the decision to the paced dispatcher, which
/// enters it into the match after a delay.
/// </summary>
public class CallbreakPlayer : Player
{
    public MoveManeger moveManager = new();
    public ConfigManager configManager = new();
    public new CardHelper cardHelper = new();
    public new BrayCardHelper callbreakCardHelper = new();
    public ComputerBidder computerBidder = new();

    /// <summary>Where the seat's decisions go; unless one is given, the paced dispatcher of the running table.</summary>
    public ISeatDispatcher? dispatcher;

    private ISeatDispatcher Dispatcher => dispatcher ?? CallbreakPlayerHelper.find();

    /// <summary>
    /// True for a seat of this class itself (no reaction of a subclass): it hears a card's notifications
    /// only to see whether it plays next, so the match may pass it over when it does not.
    /// </summary>
    internal readonly bool playsOnlyWhenNext;

    public CallbreakPlayer()
    {
        playsOnlyWhenNext = GetType() == typeof(CallbreakPlayer);
    }

    private ISeatStrategy? chosenStrategy;
    private SeatView? view;
    private IRandom? stream;

    /// <summary>How the seat decides; unless one is given, the game's own rules on this seat's bidder and move manager.</summary>
    public ISeatStrategy strategy
    {
        get => chosenStrategy ??= new ClassicStrategy(computerBidder, moveManager);
        set => chosenStrategy = value;
    }

    /// <summary>The stream the seat's random choices draw from; null: a new generator from GameRandom for each choice.</summary>
    public IRandom? random
    {
        get => stream;
        set
        {
            stream = value;
            view = null;
        }
    }

    /// <summary>The seat's view of the match's current hand: all its strategy reads.</summary>
    public SeatView seatView(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame!;
        if (view == null || view.seat != playerPosition) view = new SeatView(hand, this, match, stream);
        return view.at(hand, match);
    }

    public override void updateMatchNotification(WhistMatchState match, NotificationStatus notificationStatus)
    {
        // Asked first: the seats hear every notification, and a simulation logs nothing.
        if (Log.Enabled) Log.Line($"Processing match notification {notificationStatus} at player {playerPosition}");
        try
        {
            react(match, notificationStatus);
        }
        catch (Exception e) when (SeatErrors.Report(e, $"the notification {notificationStatus} at player {playerPosition}"))
        {
            // Reported; the match goes on telling the other seats.
        }
    }

    /// <summary>What the seat does on each event.</summary>
    protected virtual void react(WhistMatchState match, NotificationStatus notificationStatus)
    {
        switch (notificationStatus)
        {
            case NotificationStatus.BID_START:
            case NotificationStatus.BID:
                updateBid(match);
                break;
            case NotificationStatus.BIDDING_COMPLETE:
                updateBidComplete(match);
                break;
            case NotificationStatus.CARD_DISTRIBUTED:
                if (match.gameVariant == GameVariant.WHIST) updateMove(match);
                else if (match.gameVariant == GameVariant.TARNEEB) updateBid(match);
                break;
            case NotificationStatus.TRUMP_SET:
            case NotificationStatus.MOVE:
            case NotificationStatus.ROUND_COMPLETE:
                updateMove(match);
                break;
        }
    }

    public void updateBid(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        bool mine = hand != null && isMyMove(hand);
        if (Log.Enabled) Log.Line($"Bidding isMyMove {mine} for Player {playerPosition}");
        if (mine) Dispatcher.updateBid(match, bestBid(match));
    }

    public CallbreakBid bestBid(WhistMatchState match)
    {
        int value = strategy.chooseCall(seatView(match));
        return match.newBid(123, playerPosition, value, value == 0);
    }

    public virtual void updateBidComplete(WhistMatchState match)
    {
        var hand = match.latestCallbreakGame;
        if (hand?.bidding.winningCall == null || hand.bidding.winningCall.playerPosition != playerPosition) return;
        string suit = strategy.chooseTrumps(seatView(match));
        Dispatcher.setTrump(match, playerPosition, new Card(suit, "2"));
    }

    public void updateMove(WhistMatchState match)
    {
        var round = match.latestCallbreakGame?.getCurrentRound();
        if (round == null || round.nextMovePlayer != playerPosition) return;
        var move = chooseMove(match);
        if (move == null) return;
        if (Log.Enabled) Log.Line($"nextMovePlayer is {round.nextMovePlayer} and player position is {playerPosition} and playing move is {move.card.getCardId()}");
        Dispatcher.updateMove(match, move);
    }

    /// <summary>The card this seat plays now, or null when it has none to play.</summary>
    protected virtual SpadeMove? chooseMove(WhistMatchState match) => bestMove(match);

    public SpadeMove bestMove(WhistMatchState match)
    {
        var card = strategy.chooseCard(seatView(match));
        if (Log.Enabled) Log.Line($"Best move is {card.getCardId()} for player {playerPosition} by moveManager");
        return match.newMove(playerPosition, card);
    }

    public void setHandCards(List<Card> cards) => setCards(cards);
}
