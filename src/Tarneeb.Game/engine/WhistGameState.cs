using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Engine;

/// <summary>
/// One hand: the deal, the bidding, trumps, the thirteen tricks and the hand's score. Only the match
/// changes it; everyone else reads it. Team 1 is SOUTH and NORTH, team 2 is EAST and WEST.
/// </summary>
public class WhistGameState
{
    public enum GameStatus
    {
        BIDDING = 0,
        PASS_CARD = 1,
        IN_PROGRESS = 2,
        COMPLETED = 3,
    }

    /// <summary>The four seat players, shared with the match; re-attached on resume.</summary>
    public Dictionary<PlayerPosition, Player> playerMap;

    /// <summary>The 13 cards dealt to each seat; cards played stay in it.</summary>
    public Dictionary<PlayerPosition, List<Card>> playerCardMap;

    public int gameNumber;
    public GameVariant gameVariant;
    public CardHelper cardHelper;

    /// <summary>Only its suit is read: the trump suit. Null until trumps are named.</summary>
    public Card? trumpCard;

    public PlayerPosition trumpSetter;
    public int gameTarget;
    public int winningTeamNo;
    public CallBreakBidding bidding;
    public BrayCardHelper callbreakCardHelper;

    /// <summary>The seat that calls first and leads the first trick.</summary>
    public PlayerPosition matchStarter;

    /// <summary>House rule: the winning bidder leads the first trick instead. Not saved (the match's rules set it).</summary>
    public bool bidderLeads;

    /// <summary>The tricks in order; the last is the current trick.</summary>
    public List<SpadeRound> rounds;

    public Dictionary<PlayerPosition, int> tricksWinnerCount;
    public int team1TricksWon;
    public int team2TricksWon;
    public int team1Score;
    public int team2Score;
    public Dictionary<PlayerPosition, int> gameScore;
    public GameStatus gameStatus;

    private readonly NCutShuffler nCutShuffler;

    /// <summary>Where this hand takes its tricks from, when its match has a pool. Not saved.</summary>
    internal HandPool? handPool;

    /// <summary>The seat map's players by position when the match has them so (see <see cref="WhistMatchState.seatsByPosition"/>). Not saved.</summary>
    internal Player?[]? seatsByPosition;

    public WhistGameState() : this(new Dictionary<PlayerPosition, Player>(4))
    {
    }

    /// <summary>
    /// A hand whose seats are the match's own map (no map of its own made only to be replaced); with
    /// <paramref name="spare"/>, in that finished hand's maps, lists and bidding, emptied (see <see cref="HandPool"/>).
    /// </summary>
    internal WhistGameState(Dictionary<PlayerPosition, Player> players, WhistGameState? spare = null)
    {
        playerMap = players;
        playerCardMap = spare?.playerCardMap ?? new Dictionary<PlayerPosition, List<Card>>(4);
        // Neither helper holds anything that changes; the shuffler is told its stream before each deal.
        cardHelper = spare?.cardHelper ?? new CardHelper();
        callbreakCardHelper = spare?.callbreakCardHelper ?? new BrayCardHelper();
        nCutShuffler = spare?.nCutShuffler ?? new NCutShuffler();
        bidding = spare?.bidding ?? new CallBreakBidding();
        rounds = spare?.rounds ?? new List<SpadeRound>(13);
        tricksWinnerCount = spare?.tricksWinnerCount ?? new Dictionary<PlayerPosition, int>(4);
        gameScore = spare?.gameScore ?? new Dictionary<PlayerPosition, int>(4);
        if (spare != null)
        {
            playerCardMap.Clear();
            bidding.clear();
            rounds.Clear();
            tricksWinnerCount.Clear();
            gameScore.Clear();
        }
        gameTarget = 5;
        gameStatus = GameStatus.BIDDING;
        foreach (var seat in EnumerationOrder)
        {
            tricksWinnerCount[seat] = 0;
            gameScore[seat] = 0;
        }
    }

    private static readonly PlayerPosition[] EnumerationOrder =
        [PlayerPosition.EAST, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.SOUTH];

    public void setPlayers(Dictionary<PlayerPosition, Player> map) => playerMap = map;

    /// <summary>The stream this hand's deal draws from; without one the deal draws from GameRandom.</summary>
    internal void dealFrom(IRandom? dealStream) => nCutShuffler.drawFrom(dealStream);

    /// <summary>Mixes the given deck, deals it and opens the bidding with <paramref name="start"/>.</summary>
    public void startGame(int gameNo, List<Card> previousRoundCard, PlayerPosition start, Dictionary<PlayerPosition, int> aggregateScoreCard)
    {
        gameNumber = gameNo;
        Log.Line($"Starting game {gameNumber}");
        var cards = nCutShuffler.shuffle(previousRoundCard, 20, handPool?.deck);
        nCutShuffler.inlineShuffle(cards);
        rearrange(cards, aggregateScoreCard);
        matchStarter = start;
        switch (gameVariant)
        {
            case GameVariant.WHIST:
                trumpSetter = new PlayerPositionHelper(gameVariant).getPreviousPlayerPosition(start);
                break;
            case GameVariant.CONTRACT_WHIST:
            case GameVariant.TARNEEB:
                bidding.startBidding(start);
                break;
        }
    }

    /// <summary>
    /// The deal proper: SOUTH gets positions 0-12 in display order, WEST 13-25, NORTH 26-38 and EAST
    /// 39-51 as dealt; each seat's player receives its list. The scores have no influence.
    /// </summary>
    public void rearrange(List<Card> shuffledCards, Dictionary<PlayerPosition, int> aggregateScoreCard)
    {
        List<Card> south, west, north, east;
        if (handPool?.dealtList(PlayerPosition.SOUTH) is { } pooledSouth)
        {
            // The lists of the hand given back, filled as the new ones would be.
            callbreakCardHelper.rearrange(Dealt(shuffledCards, 0, handPool.southAsDealt), pooledSouth);
            south = pooledSouth;
            west = Dealt(shuffledCards, 13, handPool.dealtList(PlayerPosition.WEST) ?? new List<Card>(13));
            north = Dealt(shuffledCards, 26, handPool.dealtList(PlayerPosition.NORTH) ?? new List<Card>(13));
            east = Dealt(shuffledCards, 39, handPool.dealtList(PlayerPosition.EAST) ?? new List<Card>(13));
        }
        else
        {
            south = callbreakCardHelper.rearrange(shuffledCards.GetRange(0, 13));
            west = shuffledCards.GetRange(13, 13);
            north = shuffledCards.GetRange(26, 13);
            east = shuffledCards.GetRange(39, 13);
        }
        playerCardMap[PlayerPosition.SOUTH] = south;
        playerCardMap[PlayerPosition.WEST] = west;
        playerCardMap[PlayerPosition.NORTH] = north;
        playerCardMap[PlayerPosition.EAST] = east;
        foreach (var seat in DealOrder)
            if (playerMap.TryGetValue(seat, out var player))
                player.setCards(playerCardMap[seat]);
    }

    // The 13 cards from start on into the list, which is emptied first.
    private static List<Card> Dealt(List<Card> cards, int start, List<Card> into)
    {
        into.Clear();
        for (int i = start; i < start + 13; i++) into.Add(cards[i]);
        return into;
    }

    private static readonly PlayerPosition[] DealOrder =
        [PlayerPosition.SOUTH, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.EAST];

    /// <summary>Passes the call to the bidding; a completed bidding makes its winner the trump setter.</summary>
    public void updateBid(CallbreakBid bid)
    {
        bidding.updateBid(bid);
        if (bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && bidding.winningCall != null)
        {
            trumpSetter = bidding.winningCall.playerPosition;
            Log.Line($"Game {gameNumber}: {trumpSetter} won the bidding with {bidding.winningCall.bidValue}");
        }
    }

    public void setTrumpCard(PlayerPosition seat, Card card)
    {
        trumpCard = card;
        trumpSetter = seat;
    }

    /// <summary>Who leads the first trick: the match starter, or under the house rule the winning bidder.</summary>
    public PlayerPosition firstLeader => bidderLeads && bidding.winningCall != null ? trumpSetter : matchStarter;

    /// <summary>Opens the next trick: led by the first leader first, then by the last trick's winner.</summary>
    public void startNewRound()
    {
        gameStatus = GameStatus.IN_PROGRESS;
        var leader = rounds.Count == 0 ? firstLeader : rounds[^1].winner;
        var round = handPool?.round(rounds.Count + 1, leader) ?? new SpadeRound(rounds.Count + 1, leader, deferLists: true);
        round.trumpSuit = trumpCard?.suit;
        round.useVariant(gameVariant);
        rounds.Add(round);
        if (Log.Enabled) Log.Line($"Game {gameNumber}: round {round.roundNumber} led by {leader}");
    }

    /// <summary>Records a card the match has accepted from the seat whose turn it is.</summary>
    public void updateMove(SpadeMove move)
    {
        var round = getCurrentRound()!;
        round.updateMove(move);
        var player = seatsByPosition is { } seats ? seats[(int)move.playerPosition] : playerMap.GetValueOrDefault(move.playerPosition);
        if (player != null)
        {
            player.removeRemaining(move.card);
            player.playedCards.Add(move.card);
        }
        if (round.roundState == SpadeRound.RoundState.COMPLETED)
        {
            if (round.roundNumber == 13)
            {
                gameStatus = GameStatus.COMPLETED;
                onRoundComplete();
                calculateGameScore();
            }
            else
            {
                onRoundComplete();
            }
        }
    }

    /// <summary>Credits the current trick's points and the trick itself to its winner and the winner's team.</summary>
    public void onRoundComplete()
    {
        var round = getCurrentRound()!;
        gameScore[round.winner] = gameScore.GetValueOrDefault(round.winner) + round.roundPoints;
        tricksWinnerCount[round.winner] = tricksWinnerCount.GetValueOrDefault(round.winner) + 1;
        if (getTeamNo(round.winner) == 1) team1TricksWon++;
        else team2TricksWon++;
    }

    /// <summary>
    /// A made contract scores the bidding side's tricks and the other side 0; a failed one scores minus
    /// the contract, and the other side its tricks. No bonus for all thirteen.
    /// </summary>
    public void calculateGameScore()
    {
        var call = bidding.winningCall;
        if (call == null)
        {
            Log.Line($"Game {gameNumber}: no winning call to score");
            return;
        }
        int biddingTeam = getTeamNo(call.playerPosition);
        int otherTeam = biddingTeam == 1 ? 2 : 1;
        int contract = call.bidValue;
        int tricks = getAchieved(biddingTeam);
        int biddingScore, otherScore;
        if (tricks >= contract)
        {
            biddingScore = tricks;
            otherScore = 0;
            winningTeamNo = biddingTeam;
        }
        else
        {
            biddingScore = -contract;
            otherScore = getAchieved(otherTeam);
            winningTeamNo = otherTeam;
        }
        team1Score = biddingTeam == 1 ? biddingScore : otherScore;
        team2Score = biddingTeam == 2 ? biddingScore : otherScore;
        Log.Line($"Game {gameNumber}: team {biddingTeam} bid {contract} and took {tricks}; team1 scores {team1Score}, team2 scores {team2Score}");
    }

    public SpadeRound? getCurrentRound() => rounds.Count == 0 ? null : rounds[^1];

    /// <summary>The current trick when it is complete, else the one before it, else null.</summary>
    public SpadeRound? getLastCompletedRound()
    {
        var current = getCurrentRound();
        if (current == null) return null;
        if (current.roundState == SpadeRound.RoundState.COMPLETED) return current;
        return rounds.Count >= 2 ? rounds[^2] : null;
    }

    public int getTeamNo(PlayerPosition seat) =>
        seat == PlayerPosition.SOUTH || seat == PlayerPosition.NORTH ? 1 : 2;

    /// <summary>Tricks won by a team: 1 is SOUTH + NORTH, any other value EAST + WEST.</summary>
    public int getAchieved(int teamNo) => teamNo == 1
        ? tricksWinnerCount.GetValueOrDefault(PlayerPosition.SOUTH) + tricksWinnerCount.GetValueOrDefault(PlayerPosition.NORTH)
        : tricksWinnerCount.GetValueOrDefault(PlayerPosition.EAST) + tricksWinnerCount.GetValueOrDefault(PlayerPosition.WEST);

    /// <summary>Tricks won by a team: 2 is EAST + WEST, any other value SOUTH + NORTH.</summary>
    public int getTricksWon(int teamNo) => teamNo == 2 ? getAchieved(2) : getAchieved(1);
}
