using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Players;

/// <summary>
/// The simulator's dispatcher: decisions wait in a queue instead of timed routines, and the caller
/// enters them one by one, with the same checks as the paced dispatcher and in the same order. The
/// waits the table would have made are only added up, as table time.
/// </summary>
public sealed class InstantDispatcher : ISeatDispatcher
{
    private enum Kind { Bid, Trump, Move }

    private readonly record struct Pending(Kind kind, float delay, WhistMatchState match, WhistGameState? hand, CallbreakBid? bid, PlayerPosition seat, Card? card, SpadeMove? move);

    private readonly Queue<Pending> pending = new();

    /// <summary>The table time the paced dispatcher would have waited for every decision entered so far, in seconds.</summary>
    public double seconds;

    public int count => pending.Count;

    public void updateBid(WhistMatchState match, CallbreakBid bid) =>
        pending.Enqueue(new Pending(Kind.Bid, CallbreakPlayerHelper.bidDelay(match, bid), match, match.latestCallbreakGame, bid, bid.playerPosition, null, null));

    public void setTrump(WhistMatchState match, PlayerPosition seat, Card trump) =>
        pending.Enqueue(new Pending(Kind.Trump, CallbreakPlayerHelper.trumpDelay(), match, match.latestCallbreakGame, null, seat, trump, null));

    public void updateMove(WhistMatchState match, SpadeMove move) =>
        pending.Enqueue(new Pending(Kind.Move, CallbreakPlayerHelper.moveDelay(match), match, match.latestCallbreakGame, null, move.playerPosition, null, move));

    /// <summary>Enters the oldest waiting decision; false when none waits.</summary>
    public bool runNext()
    {
        if (!pending.TryDequeue(out var p)) return false;
        // The wait was chosen when the decision was handed on, as the paced dispatcher chooses it.
        seconds += p.delay;
        switch (p.kind)
        {
            case Kind.Bid:
                CallbreakPlayerHelper.enterBid(p.match, p.hand, p.bid!);
                break;
            case Kind.Trump:
                CallbreakPlayerHelper.enterTrump(p.match, p.hand, p.seat, p.card!);
                break;
            default:
                CallbreakPlayerHelper.enterMove(p.match, p.hand, p.move!);
                break;
        }
        return true;
    }

    /// <summary>Forgets every waiting decision.</summary>
    public void clear() => pending.Clear();
}
