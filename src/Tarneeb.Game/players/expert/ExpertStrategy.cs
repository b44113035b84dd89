using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The expert player behind the seat seam: what the seat's view shows is read into a
/// <see cref="SeatSight"/> and the search decides on that alone. Each decision draws its seed from the
/// seat's stream, so a seeded match decides the same every run. Reading the view and searching are
/// apart, so that a table can read on its own thread and search on another (<see cref="prepare"/>).
/// </summary>
public sealed class ExpertStrategy : ISeatStrategy
{
    public const string NAME = "expert";

    private readonly ExpertSeat search;

    /// <summary>Bit per seat (numbered as in <see cref="CardBits"/>) known to play by the standard rules.</summary>
    public int standardSeats;

    public ExpertStrategy(int samples = ExpertSeat.DefaultSamples) => search = new ExpertSeat(0, samples);

    public int samples => search.Samples;

    public int chooseCall(SeatView view) => prepare(view, Decision.Call)();

    public string chooseTrumps(SeatView view) => SuitName(prepare(view, Decision.Trumps)());

    public Card chooseCard(SeatView view) => cardOf(view, prepare(view, Decision.Card)());

    public enum Decision { Call, Trumps, Card }

    /// <summary>
    /// Reads the view and draws the decision's seed now; the search runs when the returned function is
    /// called, on any thread, and touches nothing of the match. One search at a time per strategy.
    /// </summary>
    public Func<int> prepare(SeatView view, Decision decision)
    {
        var sight = read(view);
        ulong seed = Seed(view.random ?? GameRandom.Create());
        return () =>
        {
            lock (search)
            {
                search.Reseed(seed);
                return decision switch
                {
                    Decision.Call => search.Call(sight),
                    Decision.Trumps => search.Trump(sight),
                    _ => search.Card(sight),
                };
            }
        };
    }

    private static int warmed;

    /// <summary>
    /// Once per process, on the calling (worker) thread: reads a view of a hand of its own and searches
    /// it, so that the table's first expert decision does not compile this code on the frame thread.
    /// </summary>
    public static void warmUp()
    {
        if (Interlocked.Exchange(ref warmed, 1) != 0) return;
        Span<int> deck = stackalloc int[52];
        BitTable.Deal(1, 1, deck);
        var hand = new WhistGameState { gameVariant = GameVariant.TARNEEB, matchStarter = PlayerPosition.EAST };
        for (int s = 0; s < 4; s++)
        {
            var cards = new List<Card>(13);
            for (int i = 0; i < 13; i++) cards.Add(ToCard(deck[s * 13 + i]));
            var player = new CallbreakPlayer { playerPosition = Position(s) };
            player.setCards(cards);
            hand.playerMap[player.playerPosition] = player;
            hand.playerCardMap[player.playerPosition] = cards;
        }
        hand.bidding.startBidding(PlayerPosition.EAST);
        var strategy = new ExpertStrategy(4);
        var view = new SeatView(hand, hand.playerMap[PlayerPosition.EAST], random: GameRandom.Stream(1));
        int call = strategy.chooseCall(view);
        hand.updateBid(new CallbreakBid(123, PlayerPosition.EAST, call == 0 ? 7 : call, false));
        for (int i = 0; i < 3; i++) hand.updateBid(new CallbreakBid(123, hand.bidding.currentCallPosition, 0, true));
        hand.trumpCard = new Card(strategy.chooseTrumps(view), "2");
        hand.trumpSetter = PlayerPosition.EAST;
        hand.startNewRound();
        strategy.chooseCard(view);
    }

    /// <summary>The seat's own card object for a card number.</summary>
    public static Card cardOf(SeatView view, int card)
    {
        foreach (var own in view.ownCards)
            if (Index(own) == card) return own;
        throw new InvalidOperationException($"The expert chose {Id(card)}, which {view.seat} does not hold");
    }

    private static ulong Seed(IRandom random) =>
        (ulong)(uint)random.Range(int.MinValue, int.MaxValue) << 32 | (uint)random.Range(int.MinValue, int.MaxValue);

    /// <summary>What the view shows, as bit sets: own cards, the calls, trumps and contract, the cards played, the scores.</summary>
    public SeatSight read(SeatView view)
    {
        int me = Seat(view.seat);
        int starter = Seat(view.matchStarter);
        var sight = new SeatSight { seat = me, starter = starter, standardSeats = standardSeats & ~(1 << me) };
        sight.dealt = Set(view.dealtCards);

        var auction = Auction.Begin(starter);
        foreach (var call in view.calls)
        {
            int value = call.pass ? 0 : call.bidValue;
            sight.calls.Add(Seat(call.playerPosition) * 16 + value);
            auction.current = Seat(call.playerPosition);
            auction.Call(value);
        }
        // After a resume the call list holds only what the latest calls tell; the contract so far is certain.
        if (view.contract is { } highest && !highest.pass)
        {
            auction.winner = Seat(highest.playerPosition);
            auction.contract = highest.bidValue;
        }
        auction.current = me;
        sight.auction = auction;
        if (view.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && view.contract != null)
        {
            sight.declarer = Seat(view.contract.playerPosition);
            sight.contract = view.contract.bidValue;
        }

        int trump = view.trumpSuit == null ? -1 : SuitIndex(view.trumpSuit);
        var state = PlayState.Start(0, 0, 0, 0, trump, starter);
        state.hands[me] = sight.dealt;
        foreach (var trick in view.tricks)
            foreach (var move in trick.moves)
            {
                int card = Index(move.card);
                int seat = Seat(move.playerPosition);
                state.turn = seat;
                state.Play(card);
                sight.played.Add(card);
                sight.playedBy[seat] |= Bit(card);
            }
        state.hands[me] = Set(view.ownCards);
        if (trump >= 0 && !state.Over) state.turn = me;
        sight.state = state;

        int team = view.seat is PlayerPosition.NORTH or PlayerPosition.SOUTH ? 1 : 2;
        sight.ourScore = view.matchScore(team);
        sight.theirScore = view.matchScore(3 - team);
        return sight;
    }
}
