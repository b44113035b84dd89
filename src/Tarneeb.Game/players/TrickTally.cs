using Tarneeb.Cards;
using Tarneeb.Engine;

namespace Tarneeb.Players;

/// <summary>
/// What the tricks of a hand show, counted as cards are played: the strengths played of each suit,
/// the tricks led in each suit and the suits each seat has ruffed. Tricks only grow within a hand, so
/// each question adds the cards played since the last one; a completed trick's ruffs are counted once.
/// All of it is public, so the four seats' views of a hand share one tally per thread (see
/// <see cref="SeatView"/>): each card is counted once, not once for every seat.
/// </summary>
internal sealed class TrickTally
{
    /// <summary>Bit (13 - strength) per card played, by suit index.</summary>
    public readonly int[] playedMasks = new int[4];

    /// <summary>Tricks led in each suit, by suit index.</summary>
    public readonly int[] ledCounts = new int[4];

    /// <summary>One bit per suit ruffed, by <see cref="PlayerPosition"/> value.</summary>
    public readonly int[] ruffMasks = new int[4];

    private WhistGameState? countedHand;
    private int countedRounds;
    private int countedMoves;
    private bool countedLead;

    [ThreadStatic]
    private static TrickTally? shared;

    /// <summary>This thread's tally, brought up to date with <paramref name="hand"/>.</summary>
    public static TrickTally of(WhistGameState hand)
    {
        var tally = shared ??= new TrickTally();
        tally.count(hand);
        return tally;
    }

    private void count(WhistGameState hand)
    {
        var rounds = hand.rounds;
        if (!ReferenceEquals(countedHand, hand) || rounds.Count < countedRounds ||
            (countedRounds < rounds.Count && rounds[countedRounds].moves.Count < countedMoves))
        {
            Array.Clear(playedMasks);
            Array.Clear(ledCounts);
            Array.Clear(ruffMasks);
            countedHand = hand;
            countedRounds = countedMoves = 0;
            countedLead = false;
        }
        // Asked several times per decision: most questions find nothing new.
        if (countedRounds == rounds.Count) return;
        if (countedLead && countedRounds == rounds.Count - 1)
        {
            var open = rounds[countedRounds];
            if (open.moves.Count == countedMoves && open.roundState != SpadeRound.RoundState.COMPLETED) return;
        }
        var trump = hand.trumpCard?.suit;
        while (countedRounds < rounds.Count)
        {
            var round = rounds[countedRounds];
            var moves = round.moves;
            for (; countedMoves < moves.Count; countedMoves++)
            {
                var card = moves[countedMoves].card;
                if (card.suitIndex >= 0 && card.rank > 0) playedMasks[card.suitIndex] |= 1 << (13 - card.rank);
            }
            int led = Card.SuitIndexOf(round.roundSuit);
            if (!countedLead && led >= 0)
            {
                ledCounts[led]++;
                countedLead = true;
            }
            if (round.roundState != SpadeRound.RoundState.COMPLETED) break;
            // A ruff: a later card of a completed trick, off the suit led and of the trump suit.
            if (led >= 0 && trump != null)
                for (int i = 1; i < moves.Count; i++)
                {
                    var card = moves[i].card;
                    if (!card.isOfSuit(round.roundSuit) && card.isOfSuit(trump)) ruffMasks[(int)moves[i].playerPosition] |= 1 << led;
                }
            countedRounds++;
            countedMoves = 0;
            countedLead = false;
        }
    }
}
