/*
 * Wraps a strategy to time its decisions into a list the caller supplies; wrappers may share that
 * list, but adds are unsynchronised, so sharers must not decide concurrently.
 */
using System.Diagnostics;
using Tarneeb.Cards;

namespace Tarneeb.Players;

/// <summary>A strategy that passes every decision on and notes how long it took, in stopwatch ticks.</summary>
public sealed class TimedStrategy(ISeatStrategy inner, List<long> ticks) : ISeatStrategy
{
    public int chooseCall(SeatView view)
    {
        long start = Stopwatch.GetTimestamp();
        int call = inner.chooseCall(view);
        // Reached only when the inner call returns, so a decision that throws leaves no entry.
        ticks.Add(Stopwatch.GetTimestamp() - start);
        return call;
    }

    public string chooseTrumps(SeatView view)
    {
        long start = Stopwatch.GetTimestamp();
        string suit = inner.chooseTrumps(view);
        ticks.Add(Stopwatch.GetTimestamp() - start);
        return suit;
    }

    public Card chooseCard(SeatView view)
    {
        long start = Stopwatch.GetTimestamp();
        var card = inner.chooseCard(view);
        // Card times join calls and trump choices unlabelled, so figures over the list mix all
        // three.
        ticks.Add(Stopwatch.GetTimestamp() - start);
        return card;
    }
}
