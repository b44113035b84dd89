using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

/// <summary>A seat that only holds cards: strategies read its cards, nothing reacts to notifications.</summary>
public sealed class HoldingSeat : Player
{
    public HoldingSeat(PlayerPosition seat) => playerPosition = seat;

    public override void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus notificationStatus)
    {
    }
}

/// <summary>
/// Builds a hand in play from short texts: cards as ids ("SA H10 C2"), tricks as seat:card tokens in
/// play order ("E:C5 S:CK W:C2 N:CA"), the first token's seat leading. Held cards are given directly.
/// </summary>
public sealed class HandFixture
{
    private readonly WhistGameState hand = new();

    public HandFixture(string trumpSuit)
    {
        foreach (var seat in new[] { PlayerPosition.EAST, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.SOUTH })
        {
            var player = new HoldingSeat(seat);
            player.setCards(new List<Card>());
            hand.playerMap[seat] = player;
            hand.playerCardMap[seat] = new List<Card>();
        }
        hand.trumpCard = new Card(trumpSuit, "2");
        hand.gameStatus = WhistGameState.GameStatus.IN_PROGRESS;
    }

    public static List<Card> ParseAll(string ids) =>
        ids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToList();

    public static Card Parse(string id) => new(id[..1], id[1..]);

    public static PlayerPosition Seat(char c) => c switch
    {
        'N' => PlayerPosition.NORTH,
        'E' => PlayerPosition.EAST,
        'S' => PlayerPosition.SOUTH,
        'W' => PlayerPosition.WEST,
        _ => throw new ArgumentException("no seat " + c),
    };

    public HandFixture Holds(PlayerPosition seat, string ids)
    {
        var cards = ParseAll(ids);
        hand.playerMap[seat].setCards(cards);
        hand.playerCardMap[seat] = cards;
        return this;
    }

    /// <summary>A completed trick of four cards.</summary>
    public HandFixture Trick(string moves)
    {
        var round = Play(Lead(moves), moves);
        if (round.roundState != SpadeRound.RoundState.COMPLETED) throw new ArgumentException("a trick needs four cards: " + moves);
        return this;
    }

    /// <summary>The trick in progress, with the cards played to it so far ("" for an empty trick led by <paramref name="leader"/>).</summary>
    public WhistGameState Current(PlayerPosition leader, string moves = "")
    {
        Play(moves.Length > 0 ? Lead(moves) : leader, moves);
        return hand;
    }

    private static PlayerPosition Lead(string moves) => Seat(moves.TrimStart()[0]);

    private SpadeRound Play(PlayerPosition leader, string moves)
    {
        var round = new SpadeRound(hand.rounds.Count + 1, leader) { trumpSuit = hand.trumpCard!.suit };
        hand.rounds.Add(round);
        foreach (var token in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            round.updateMove(new SpadeMove(Seat(token[0]), Parse(token[2..])));
        return round;
    }
}
