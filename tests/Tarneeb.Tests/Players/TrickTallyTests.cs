/*
 * Compares the running counts of TrickTally with counts made afresh from all the cards played.
 * Finished hands from the simulator are entered again card by card through Replay, two hands
 * taking turns on one thread, so the shared tally has to change hands constantly. AssertCounts
 * runs after every card, which covers unfinished tricks as well as complete ones.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

public class TrickTallyTests : ScopedTest
{
    // A finished hand's cards entered again, one move at a time, into a hand of its own.
    private sealed class Replay
    {
        public readonly WhistGameState hand = new();
        private readonly List<SpadeMove> moves;
        private readonly List<SpadeRound> source;
        public int played;

        public Replay(WhistGameState finished)
        {
            hand.trumpCard = finished.trumpCard;
            source = finished.rounds;
            moves = finished.rounds.SelectMany(r => r.moves).ToList();
        }

        public bool done => played == moves.Count;

        public void next()
        {
            // Card number 5, counted from 0, is the second card of source[1]. This needs four
            // moves in every source trick, and must not be called once done is true.
            var from = source[played / 4];
            if (played % 4 == 0) hand.rounds.Add(new SpadeRound(from.roundNumber, from.starter) { trumpSuit = from.trumpSuit });
            hand.rounds[^1].updateMove(moves[played++]);
        }
    }

    // What the tricks show, counted afresh from every card played.
    private static void AssertCounts(WhistGameState hand)
    {
        var tally = TrickTally.of(hand);
        string? trump = hand.trumpCard?.suit;
        for (int s = 0; s < 4; s++)
        {
            // Bit 13 - rank marks a played card, so rank 1 sets bit 12 and rank 13 sets bit 0.
            int played = 0, led = 0;
            foreach (var round in hand.rounds)
            {
                if (Card.SuitIndexOf(round.roundSuit) == s) led++;
                foreach (var move in round.moves)
                    if (move.card.suitIndex == s) played |= 1 << (13 - move.card.rank);
            }
            Assert.Equal(played, tally.playedMasks[s]);
            Assert.Equal(led, tally.ledCounts[s]);
        }
        // One mask of ruffed suits for each seat: ruffing suits 0 and 2 gives 5. Tricks still in
        // progress are left out, and the leader is skipped because a lead cannot be a ruff.
        var ruffs = new int[4];
        foreach (var round in hand.rounds.Where(r => r.roundState == SpadeRound.RoundState.COMPLETED))
            foreach (var move in round.moves.Skip(1))
                if (move.card.suit != round.roundSuit && move.card.suit == trump)
                    ruffs[(int)move.playerPosition] |= 1 << Card.SuitIndexOf(round.roundSuit);
        Assert.Equal(ruffs, tally.ruffMasks);
    }

    [Fact]
    public void TheSharedTallyFollowsTwoHandsPlayedInTurnCardByCard()
    {
        var finished = new List<WhistMatchState>();
        new MatchSimulator { matchCompleted = finished.Add }.Play(seed: 3, matches: 12);
        var hands = finished.Select(m => m.latestCallbreakGame!).Where(h => h.rounds.Count == 13).ToList();
        Assert.True(hands.Count >= 10);
        // Without at least one ruff among the hands, the ruff masks would only ever be compared as
        // zeros.
        Assert.Contains(hands, h => h.rounds.Any(r => r.moves.Skip(1).Any(m => m.card.suit != r.roundSuit && m.card.suit == h.trumpCard!.suit)));

        // Two hands on one thread, a card of each in turn: the tally starts again at every change of hand.
        for (int i = 0; i + 1 < hands.Count; i += 2)
        {
            var a = new Replay(hands[i]);
            var b = new Replay(hands[i + 1]);
            while (!a.done || !b.done)
            {
                if (!a.done)
                {
                    a.next();
                    AssertCounts(a.hand);
                }
                if (!b.done)
                {
                    b.next();
                    AssertCounts(b.hand);
                    // Asking again with no new card in between must not count the same cards
                    // twice.
                    AssertCounts(b.hand);
                }
            }
        }
    }
}
