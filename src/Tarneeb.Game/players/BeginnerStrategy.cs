using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players.Expert;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players;

/// <summary>
/// A player still learning the game: it plays as the standard players do, but bids a trick or two
/// more than its hand is worth, often cashes its highest card at once (leading aces and kings, topping
/// its partner's winner), and loses count of the trumps (it leads winners into a seat that has shown it
/// can ruff, and ruffs its partner's winning card). Every call and card comes from the legal ones.
/// </summary>
public sealed class BeginnerStrategy : ISeatStrategy
{
    public const string NAME = "beginner";

    /// <summary>Share of calls made on a hand valued one or two tricks too high.</summary>
    public const double OVERBID = 0.2;
    /// <summary>Share of cards where the highest legal card is played, whatever the trick needs.</summary>
    public const double HIGH_CARD = 0.06;
    /// <summary>Share of cards played as if no trump were left to ruff.</summary>
    public const double FORGETS_TRUMPS = 0.4;

    private readonly ClassicStrategy standard = new();

    public int chooseCall(SeatView view)
    {
        int minimum = view.minimumCall;
        if (minimum > 13) return 0;
        var random = Random(view);
        int estimate = StandardRules.Estimate(Set(view.dealtCards));
        if (random.Range(0, 1000) < OVERBID * 1000) estimate += random.Range(1, 3);
        return StandardRules.Call(estimate, minimum);
    }

    public string chooseTrumps(SeatView view) => standard.chooseTrumps(view);

    public Card chooseCard(SeatView view)
    {
        var legal = view.legalCards();
        if (legal.Count == 1) return legal[0];
        var random = Random(view);
        var trick = view.currentTrick;
        bool leading = trick == null || trick.moves.Count == 0;
        int trump = view.trumpSuit == null ? -1 : SuitIndex(view.trumpSuit);
        if (random.Range(0, 1000) < HIGH_CARD * 1000) return Highest(legal, trump, leading);
        if (trump >= 0 && random.Range(0, 1000) < FORGETS_TRUMPS * 1000)
        {
            if (leading && IntoARuff(view, legal, trump) is { } cashed) return cashed;
            if (!leading && OverPartner(view, legal, trump) is { } ruff) return ruff;
        }
        return standard.chooseCard(view);
    }

    /// <summary>The highest card by rank; a lead keeps its trumps back when it can, as a beginner does.</summary>
    private static Card Highest(List<Card> legal, int trump, bool leading)
    {
        Card? best = null;
        foreach (var card in legal)
        {
            if (leading && SuitIndex(card.suit) == trump && legal.Exists(c => SuitIndex(c.suit) != trump)) continue;
            if (best == null || RankOf(Index(card)) > RankOf(Index(best))) best = card;
        }
        return best ?? legal[0];
    }

    /// <summary>The top card of a side suit an opponent has shown void in, led as if it would win.</summary>
    private static Card? IntoARuff(SeatView view, List<Card> legal, int trump)
    {
        int voids = 0;
        foreach (var round in view.tricks)
        {
            if (round.moves.Count == 0) continue;
            string led = round.moves[0].card.suit;
            foreach (var move in round.moves)
                if (move.card.suit != led && IsOpponent(view.seat, move.playerPosition)) voids |= 1 << SuitIndex(led);
        }
        Card? best = null;
        foreach (var card in legal)
        {
            int suit = SuitIndex(card.suit);
            if (suit == trump || (voids & (1 << suit)) == 0) continue;
            if (best == null || RankOf(Index(card)) > RankOf(Index(best))) best = card;
        }
        return best;
    }

    /// <summary>With no card of the suit led and the partner winning, its highest trump all the same.</summary>
    private static Card? OverPartner(SeatView view, List<Card> legal, int trump)
    {
        var trick = view.currentTrick!;
        string led = trick.moves[0].card.suit;
        if (legal.Exists(c => c.suit == led)) return null;
        var winner = trick.moves[0];
        foreach (var move in trick.moves)
        {
            int suit = SuitIndex(move.card.suit), best = SuitIndex(winner.card.suit);
            if (suit == best ? RankOf(Index(move.card)) > RankOf(Index(winner.card)) : suit == trump) winner = move;
        }
        if (IsOpponent(view.seat, winner.playerPosition)) return null;
        Card? top = null;
        foreach (var card in legal)
            if (SuitIndex(card.suit) == trump && (top == null || RankOf(Index(card)) > RankOf(Index(top)))) top = card;
        return top;
    }

    private static bool IsOpponent(PlayerPosition me, PlayerPosition other) => ((Seat(me) ^ Seat(other)) & 1) != 0;

    private static IRandom Random(SeatView view) => view.random ?? GameRandom.Create();
}
