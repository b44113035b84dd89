using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Engine;

/// <summary>
/// One match: hands until a partnership's total passes 40. The only way the game changes: calls,
/// trumps and cards arrive here, are tested for turn, applied to the current hand and turned into one
/// notification, which goes to the <see cref="listener"/> (the table, when this is its match) and then
/// to the seats, the seat to act told last. Synchronous: every notification is delivered before an
/// operation returns.
/// </summary>
public class WhistMatchState
{
    public enum MatchState
    {
        BIDDING = 0,
        IN_PROGRESS = 1,
        COMPLETED = 2,
    }

    public enum NotificationStatus
    {
        BID_START = 0,
        BID = 1,
        NO_BID = 2,
        PASS_CARD = 3,
        BIDDING_COMPLETE = 4,
        TRUMP_SET = 5,
        MOVE = 6,
        ROUND_COMPLETE = 7,
        GAME_COMPLETE = 8,
        MATCH_COMPLETE = 9,
        CARD_DISTRIBUTED = 10,
    }

    /// <summary>A partnership wins once its total exceeds this; the shown target is not read.</summary>
    private const int WinningTotalAbove = 40;

    /// <summary>The match ends once a total exceeds this: 40 as the rules have it, or a house rule's. Not saved.</summary>
    public int endAbove = WinningTotalAbove;

    /// <summary>House rule: the winning bidder, not the first caller, leads each hand's first trick. Not saved.</summary>
    public bool bidderLeadsFirstTrick;

    public string? appVersion;

    /// <summary>The table's achievements for its own matches; records nothing for any other match.</summary>
    public MatchRecorder achievementManager;
    public int matchPlayed;

    /// <summary>Hands started in this match, thrown-in hands included.</summary>
    public int gamePlayed;

    /// <summary>The current hand: the last one started.</summary>
    public WhistGameState? latestCallbreakGame;

    public PlayerPositionHelper playerPositionHelper;
    public GameVariant gameVariant;
    public int gameTarget;

    public Dictionary<PlayerPosition, Player> playerMap;

    private bool stopped;

    public MatchState matchState;
    public int winnerTeam;
    public Dictionary<int, int> team1ScoreCard;
    public Dictionary<int, int> team2ScoreCard;
    public Dictionary<int, Dictionary<PlayerPosition, int>> scoreCard;
    public Dictionary<PlayerPosition, int> aggregateScoreCard;

    /// <summary>Per seat, the card points of every trick it won in the match.</summary>
    public Dictionary<PlayerPosition, int> aggregateScoreCardWithLatestRound;

    public int team1MatchScore;
    public int team2MatchScore;

    public Queue<NotificationStatus> notificationQueue;

    /// <summary>
    /// The deal stream of hand k, when the match has one: the first seat and the whole deal of hand k
    /// then come from it alone, whatever the seats decided before. Without one they come from GameRandom.
    /// </summary>
    public Func<int, IRandom>? dealStream;

    /// <summary>
    /// When set, every hand is dealt from these cards (the list is left as it is) instead of 52 new
    /// ones: for matches no table shows, whose card objects nothing tells apart. Not saved.
    /// </summary>
    internal List<Card>? dealDeck;

    /// <summary>
    /// When set, each hand is made in the containers of the hand given back to it, and its tricks and
    /// moves come from it: for matches no table shows and nothing keeps. Not saved.
    /// </summary>
    internal HandPool? handPool;

    /// <summary>
    /// The seat map's players by <see cref="PlayerPosition"/> value, when the map never changes once
    /// the match begins and holds all four seats, each player at its own position (the simulator's):
    /// read instead of it on every notification. Not saved.
    /// </summary>
    internal Player?[]? seatsByPosition;

    private Player? seatAt(PlayerPosition seat) =>
        seatsByPosition is { } seats ? seats[(int)seat] : playerMap.GetValueOrDefault(seat);

    /// <summary>A move of <paramref name="seat"/> for this match, from the match's pool when it has one.</summary>
    internal SpadeMove newMove(PlayerPosition seat, Card card) => handPool?.move(seat, card) ?? new SpadeMove(seat, card);

    /// <summary>A call of <paramref name="seat"/> for this match, from the match's pool when it has one.</summary>
    internal CallbreakBid newBid(int bidId, PlayerPosition seat, int value, bool pass) =>
        handPool?.bid(bidId, seat, value, pass) ?? new CallbreakBid(bidId, seat, value, pass);

    /// <summary>The timed routines that act for this match (its seats' paced answers, its next hand); they end when it is replaced.</summary>
    public readonly RoutineGroup routines = new();

    /// <summary>Hears every notification before the seats do (after them for TRUMP_SET); the table sets it for its match.</summary>
    public Action<WhistMatchState, NotificationStatus>? listener;

    public WhistMatchState() : this(null)
    {
    }

    /// <summary>
    /// A new match; with <paramref name="spare"/>, a finished match that nothing reads any more, in
    /// its score maps and queue, emptied, and with its seat map (which the maker sets in any case).
    /// </summary>
    internal WhistMatchState(WhistMatchState? spare)
    {
        achievementManager = new MatchRecorder();
        playerPositionHelper = spare?.playerPositionHelper ?? new PlayerPositionHelper();
        playerMap = spare?.playerMap ?? new Dictionary<PlayerPosition, Player>(4);
        team1ScoreCard = spare?.team1ScoreCard ?? new Dictionary<int, int>();
        team2ScoreCard = spare?.team2ScoreCard ?? new Dictionary<int, int>();
        scoreCard = spare?.scoreCard ?? new Dictionary<int, Dictionary<PlayerPosition, int>>();
        aggregateScoreCard = spare?.aggregateScoreCard ?? new Dictionary<PlayerPosition, int>(4);
        aggregateScoreCardWithLatestRound = spare?.aggregateScoreCardWithLatestRound ?? new Dictionary<PlayerPosition, int>(4);
        notificationQueue = spare?.notificationQueue ?? new Queue<NotificationStatus>();
        if (spare != null)
        {
            team1ScoreCard.Clear();
            team2ScoreCard.Clear();
            scoreCard.Clear();
            aggregateScoreCard.Clear();
            aggregateScoreCardWithLatestRound.Clear();
            notificationQueue.Clear();
        }
        gameTarget = 500;
        matchState = MatchState.BIDDING;
    }

    /// <summary>True once <see cref="stop"/> was called: the match takes no more calls, trumps or cards.</summary>
    public bool isStopped => stopped;

    public void setPlayers(Dictionary<PlayerPosition, Player> map) => playerMap = map;

    /// <summary>The four players in the order EAST, WEST, SOUTH, NORTH.</summary>
    public List<Player> getPlayers()
    {
        var players = new List<Player>(4);
        foreach (var seat in PlayersOrder)
            if (playerMap.TryGetValue(seat, out var player)) players.Add(player);
        return players;
    }

    private static readonly PlayerPosition[] PlayersOrder =
        [PlayerPosition.EAST, PlayerPosition.WEST, PlayerPosition.SOUTH, PlayerPosition.NORTH];

    // The four seats of one notification, on the stack: a seat's answer may start another notification.
    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct SeatsInOrder
    {
        private Player? seat;
    }

    public WhistGameState? getCurrentGameState() => latestCallbreakGame;

    /// <summary>
    /// Deals a new hand and opens its bidding. The first hand starts at a random seat, every later one
    /// (thrown-in hands included) at the seat after the previous hand's starter.
    /// </summary>
    public void startGame()
    {
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            aggregateScoreCard.TryAdd(seat, 0);
            aggregateScoreCardWithLatestRound.TryAdd(seat, 0);
        }
        var previous = latestCallbreakGame;
        var hand = handPool?.hand(playerMap) ?? new WhistGameState(playerMap);
        hand.gameVariant = gameVariant;
        hand.gameTarget = gameTarget;
        hand.bidderLeads = bidderLeadsFirstTrick;
        hand.handPool = handPool;
        hand.seatsByPosition = seatsByPosition;
        gamePlayed++;
        var deal = dealStream?.Invoke(gamePlayed);
        PlayerPosition start;
        if (gamePlayed == 1 || previous == null)
            start = deal == null ? PlayerPositionHelper.getRandomPlayerPosition() : PlayerPositionHelper.positionFor(deal.NextDouble());
        else
            start = playerPositionHelper.getNextPlayerPosition(previous.matchStarter);
        hand.dealFrom(deal);
        latestCallbreakGame = hand;
        hand.startGame(gamePlayed, dealDeck ?? new CardDeck().fullDeck(), start, aggregateScoreCard);
        hand.gameStatus = WhistGameState.GameStatus.BIDDING;
        deliver(NotificationStatus.CARD_DISTRIBUTED);
    }

    /// <summary>
    /// One call. A call from the wrong seat is ignored by the bidding but still raises BID, so the
    /// expected seat is asked again. A call for a stopped match, or for a bidding that has already
    /// ended, changes nothing and raises nothing.
    /// </summary>
    public void updateBid(CallbreakBid bid)
    {
        var hand = latestCallbreakGame;
        if (stopped)
        {
            Log.Line($"Bid ignored: the match is stopped ({bid})");
            return;
        }
        if (hand == null || hand.bidding.biddingStatus != CallBreakBidding.BiddingStatus.IN_PROGRESS)
        {
            Log.Line($"Bid ignored: the bidding has ended ({bid})");
            return;
        }
        hand.updateBid(bid);
        var status = hand.bidding.biddingStatus switch
        {
            CallBreakBidding.BiddingStatus.COMPLETED => NotificationStatus.BIDDING_COMPLETE,
            CallBreakBidding.BiddingStatus.NO_BID => NotificationStatus.NO_BID,
            _ => NotificationStatus.BID,
        };
        deliver(status);
    }

    /// <summary>Names trumps and opens the first trick; the seats hear of it before the table.</summary>
    public void setTrumpCard(PlayerPosition seat, Card card)
    {
        var hand = latestCallbreakGame;
        if (stopped)
        {
            Log.Line($"Trump ignored: the match is stopped ({seat} {card.suit})");
            return;
        }
        if (hand == null || hand.trumpCard != null)
        {
            Log.Line($"Trump ignored: trumps are already named ({seat} {card.suit})");
            return;
        }
        hand.trumpSetter = seat;
        hand.trumpCard = card;
        hand.startNewRound();
        hand.gameStatus = WhistGameState.GameStatus.IN_PROGRESS;

        notificationQueue.Enqueue(NotificationStatus.TRUMP_SET);
        var status = notificationQueue.Dequeue();
        notifyAllPlayers(status);
        listener?.Invoke(this, status);
    }

    /// <summary>One card, accepted only from the seat whose turn it is in an open trick of a running match.</summary>
    public void updateMove(SpadeMove move)
    {
        if (stopped)
        {
            Log.Line($"Move ignored: the match is stopped ({move.playerPosition} {move.card.getCardId()})");
            return;
        }
        var hand = latestCallbreakGame;
        var round = hand?.getCurrentRound();
        if (hand == null || round == null || round.roundState != SpadeRound.RoundState.STARTED)
        {
            Log.Line($"Move ignored: no trick is open ({move.playerPosition} {move.card.getCardId()})");
            return;
        }
        if (move.playerPosition != round.nextMovePlayer)
        {
            Log.Line($"Move ignored: {move.playerPosition} played {move.card.getCardId()} but {round.nextMovePlayer} is to move");
            return;
        }

        hand.updateMove(move);
        NotificationStatus status;
        if (hand.gameStatus == WhistGameState.GameStatus.COMPLETED)
        {
            updateScoreCardRoundComplete(round);
            updateScoreCard();
            if (isMatchCompleted())
            {
                matchState = MatchState.COMPLETED;
                determineWinner();
                status = NotificationStatus.MATCH_COMPLETE;
            }
            else
            {
                status = NotificationStatus.GAME_COMPLETE;
            }
        }
        else if (round.roundState == SpadeRound.RoundState.COMPLETED)
        {
            updateScoreCardRoundComplete(round);
            hand.startNewRound();
            status = NotificationStatus.ROUND_COMPLETE;
        }
        else
        {
            status = NotificationStatus.MOVE;
        }

        deliver(status);

        if (status == NotificationStatus.GAME_COMPLETE)
        {
            achievementManager.updateOnGameComplete(hand);
        }
        else if (status == NotificationStatus.MATCH_COMPLETE)
        {
            achievementManager.updateOnGameComplete(hand);
            achievementManager.updateOnMatchComplete(this);
        }
    }

    /// <summary>From now on every call, trump and card for this match is ignored (a restart replaces it).</summary>
    public void stop()
    {
        stopped = true;
        Log.Line("Match stopped");
    }

    // The table first, then the seats; the status passes through the queue on its way.
    private void deliver(NotificationStatus status)
    {
        notificationQueue.Enqueue(status);
        var next = notificationQueue.Dequeue();
        listener?.Invoke(this, next);
        notifyPlayers(next);
    }

    /// <summary>Tells every seat, the seat to act last (SOUTH when no seat is to act).</summary>
    public void notifyPlayers(NotificationStatus status)
    {
        var hand = latestCallbreakGame;
        if (seatsByPosition is { } fixedSeats)
        {
            // Every seat present and sitting at its own position: what the steps below come to.
            var acting = hand != null && Player.seatToAct(hand, out var waited) ? waited : PlayerPosition.SOUTH;
            // After a trump or a card a plain computer seat only looks whether it plays next: one that
            // does not would do nothing (and log nothing while the log is off), so it is passed over.
            var trick = !Log.Enabled && status is NotificationStatus.TRUMP_SET or NotificationStatus.MOVE or NotificationStatus.ROUND_COMPLETE
                ? hand?.getCurrentRound()
                : null;
            foreach (var seat in PlayersOrder)
            {
                if (seat == acting) continue;
                var player = fixedSeats[(int)seat]!;
                if (trick != null && trick.nextMovePlayer != seat && player is CallbreakPlayer { playsOnlyWhenNext: true }) continue;
                player.updateMatchNotification(this, status);
            }
            fixedSeats[(int)acting]!.updateMatchNotification(this, status);
            return;
        }
        var toAct = PlayerPosition.SOUTH;
        // The seats in the order of getPlayers, looked up once, without making its list on every notification.
        var seats = new SeatsInOrder();
        for (int i = 0; i < PlayersOrder.Length; i++)
            seats[i] = seatAt(PlayersOrder[i]);
        // The seat to act is the last one in order for which isMyMove holds: the one that sits where the hand waits.
        if (hand != null && Player.seatToAct(hand, out var waitedFor))
            for (int i = 0; i < PlayersOrder.Length; i++)
                if (seats[i] is { } player && player.playerPosition == waitedFor) toAct = waitedFor;

        Player? last = null;
        for (int i = 0; i < PlayersOrder.Length; i++)
        {
            var player = seats[i];
            if (player == null) continue;
            if (player.playerPosition != toAct) player.updateMatchNotification(this, status);
            else if (PlayersOrder[i] == toAct) last = player;
        }
        (last ?? seatAt(toAct))?.updateMatchNotification(this, status);
    }

    /// <summary>Tells the four seats in the order EAST, WEST, SOUTH, NORTH.</summary>
    public void notifyAllPlayers(NotificationStatus status)
    {
        foreach (var seat in PlayersOrder)
            seatAt(seat)?.updateMatchNotification(this, status);
    }

    /// <summary>Adds the trick's card points to its winner's match total.</summary>
    public void updateScoreCardRoundComplete(SpadeRound round) =>
        aggregateScoreCardWithLatestRound[round.winner] =
            aggregateScoreCardWithLatestRound.GetValueOrDefault(round.winner) + round.roundPoints;

    /// <summary>Adds the hand's scores to the totals and records them under the hand's number.</summary>
    public void updateScoreCard()
    {
        var hand = latestCallbreakGame!;
        team1MatchScore += hand.team1Score;
        team2MatchScore += hand.team2Score;
        team1ScoreCard[hand.gameNumber] = hand.team1Score;
        team2ScoreCard[hand.gameNumber] = hand.team2Score;
    }

    /// <summary>True once a partnership's total exceeds 40.</summary>
    public bool isMatchCompleted() => Math.Max(team1MatchScore, team2MatchScore) > endAbove;

    public void determineWinner() => winnerTeam = team1MatchScore > team2MatchScore ? 1 : 2;
}
