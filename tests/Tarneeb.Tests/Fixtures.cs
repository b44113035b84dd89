using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Tests;

/// <summary>Small builders for card lists and hands in tests.</summary>
public static class Fixtures
{
    /// <summary>Cards from ids separated by spaces: "SA H10 C2".</summary>
    public static List<Card> Hand(string ids) =>
        ids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Card).ToList();

    public static Card Card(string id) => new(id[..1], id[1..]);

    public static string Ids(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => c.getCardId()));

    /// <summary>A seat that does nothing when told; for hands driven by hand in a test.</summary>
    public sealed class IdleSeat : Player
    {
        public readonly List<WhistMatchState.NotificationStatus> received = new();

        public IdleSeat(PlayerPosition seat) => playerPosition = seat;

        public override void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus status) =>
            received.Add(status);
    }

    public static Dictionary<PlayerPosition, Player> IdleSeats() => new()
    {
        [PlayerPosition.EAST] = new IdleSeat(PlayerPosition.EAST),
        [PlayerPosition.WEST] = new IdleSeat(PlayerPosition.WEST),
        [PlayerPosition.NORTH] = new IdleSeat(PlayerPosition.NORTH),
        [PlayerPosition.SOUTH] = new IdleSeat(PlayerPosition.SOUTH),
    };

    /// <summary>A new Tarneeb match to 41 with idle seats, made the table's running match and dealt:
    /// bidding under way.</summary>
    public static WhistMatchState StartIdleMatch()
    {
        var match = new WhistMatchState
        {
            appVersion = GamePlay.appVersion,
            playerMap = IdleSeats(),
            gameVariant = GameVariant.TARNEEB,
            gameTarget = 41,
        };
        GamePlay.matchState = match;
        match.startGame();
        return match;
    }

    /// <summary>A hand whose seats hold the given cards, with a trick led by <paramref name="leader"/> holding the given moves.</summary>
    public static WhistGameState HandWithTrick(Dictionary<PlayerPosition, string> holdings, string? trump, PlayerPosition leader, params (PlayerPosition seat, string card)[] played)
    {
        var hand = new WhistGameState { gameVariant = GameVariant.TARNEEB, playerMap = IdleSeats() };
        foreach (var (seat, ids) in holdings)
        {
            var cards = Hand(ids);
            hand.playerCardMap[seat] = cards;
            hand.playerMap[seat].setCards(cards);
        }
        if (trump != null) hand.trumpCard = new Card(trump, "2");
        hand.matchStarter = leader;
        hand.startNewRound();
        foreach (var (seat, card) in played)
            hand.getCurrentRound()!.updateMove(new SpadeMove(seat, Card(card)));
        return hand;
    }
}
