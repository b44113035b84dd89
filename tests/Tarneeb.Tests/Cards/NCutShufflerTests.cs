/*
 * Checks the deck-mixing code: a single cut, a run of cuts that leaves its input alone, and a
 * shuffle that reorders a list in place. The randomness behind them is class-level state, so
 * several tests seed GameRandom or replace NCutShuffler.rng, and put things back with Unseed and
 * reset. Where a whole deal must repeat, the order is seed, reset, shuffle. CountingRandom wraps a
 * real generator to show how many numbers a shuffle draws.
 */
using Tarneeb.Cards;
using Tarneeb.Platform;
using static Tarneeb.Tests.Fixtures;

namespace Tarneeb.Tests.Cards;

public class NCutShufflerTests
{
    private sealed class CountingRandom(IRandom inner) : IRandom
    {
        /// <summary>
        /// Both kinds of draw add to one count, so the total holds whichever of them the shuffle
        /// uses.
        /// </summary>
        public int draws;
        public int Range(int minInclusive, int maxExclusive) { draws++; return inner.Range(minInclusive, maxExclusive); }
        public double NextDouble() { draws++; return inner.NextDouble(); }
    }

    [Fact]
    public void CutIsARotationByFiveToFortyNineCards()
    {
        var deck = new CardDeck().fullDeck();
        var ids = deck.Select(c => c.getCardId()).ToList();
        var seenK = new HashSet<int>();
        // Seeded, because an earlier test may leave this thread's generators seeded: the draws must
        // not depend on test order. 2000 cuts reach both ends of the range for any fair generator.
        GameRandom.Seed(20261222);
        for (int i = 0; i < 2000; i++)
        {
            var cut = new NCutShuffler().cut(deck);
            // The ids are distinct, so the old position of the new top card is the cut point k.
            // With k = 5 the result is cards 5 to 51, then cards 0 to 4.
            int k = ids.IndexOf(cut[0].getCardId());
            Assert.InRange(k, 5, 49);
            Assert.Equal(ids.Skip(k).Concat(ids.Take(k)), cut.Select(c => c.getCardId()));
            Assert.Same(deck[k], cut[0]);
            seenK.Add(k);
        }
        GameRandom.Unseed();
        Assert.Contains(5, seenK);
        Assert.Contains(49, seenK);
        Assert.Equal("CA", Ids(deck.Take(1)));
    }

    [Fact]
    public void ShuffleByCutsLeavesTheInputAloneAndZeroCutsReturnsIt()
    {
        var shuffler = new NCutShuffler();
        var deck = new CardDeck().fullDeck();
        string before = Ids(deck);
        var mixed = shuffler.shuffle(deck, 20);
        Assert.Equal(before, Ids(deck));
        Assert.NotSame(deck, mixed);
        // Zero cuts hand back the caller's own list, so calling inlineShuffle on that result would
        // reorder the input as well.
        Assert.Same(deck, shuffler.shuffle(deck, 0));
    }

    [Theory]
    [InlineData(52, 1)]
    [InlineData(52, 2)]
    [InlineData(52, 20)]
    [InlineData(49, 20)]   // the fewest cards every cut point fits
    [InlineData(50, 7)]
    public void ShuffleGivesWhatItsCutsOneAfterAnotherGive(int cards, int n)
    {
        var deck = new CardDeck().fullDeck().Take(cards).ToList();
        var shuffler = new NCutShuffler();
        try
        {
            GameRandom.Seed(cards * 100 + n);
            var byCuts = deck;
            for (int i = 0; i < n; i++) byCuts = shuffler.cut(byCuts);
            // One more number drawn after the cuts marks how far they advanced the seeded
            // sequence; the second run has to land on the same one.
            var afterCuts = GameRandom.Create().NextDouble();

            GameRandom.Seed(cards * 100 + n);
            var shuffled = shuffler.shuffle(deck, n);
            Assert.Equal(Ids(byCuts), Ids(shuffled));
            Assert.Equal(afterCuts, GameRandom.Create().NextDouble());   // the same draws, no more
            Assert.All(shuffled, c => Assert.Contains(c, deck));
        }
        finally
        {
            GameRandom.Unseed();
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(52, 51)]
    public void InlineShuffleDrawsOneNumberPerCardButTheFirst(int cards, int draws)
    {
        var counting = new CountingRandom(GameRandom.Create());
        NCutShuffler.rng = counting;
        try
        {
            var list = new CardDeck().fullDeck().Take(cards).ToList();
            // A copy is needed because inlineShuffle changes the list it is given.
            var original = list.ToList();
            new NCutShuffler().inlineShuffle(list);
            Assert.Equal(draws, counting.draws);
            Assert.Equal(original.Count, list.Count);
            // With the count unchanged and the originals all different, finding each one shows
            // that no card was lost or doubled.
            Assert.All(original, c => Assert.Contains(c, list));
            if (cards < 2) Assert.Equal(original, list);
        }
        finally
        {
            NCutShuffler.reset();
        }
    }

    [Fact]
    public void ADealKeepsEveryCardOnceAndReplaysFromASeed()
    {
        string Deal()
        {
            NCutShuffler.reset();
            var shuffler = new NCutShuffler();
            var cards = shuffler.shuffle(new CardDeck().fullDeck(), 20);
            shuffler.inlineShuffle(cards);
            Assert.Equal(52, cards.Select(c => c.getCardId()).Distinct().Count());
            return Ids(cards);
        }

        try
        {
            GameRandom.Seed(7);
            string first = Deal();
            GameRandom.Seed(7);
            Assert.Equal(first, Deal());
            // Equal replays would also come from a shuffle that ignored the seed and used one
            // fixed order, so another seed has to give another deal.
            GameRandom.Seed(8);
            Assert.NotEqual(first, Deal());
            Assert.NotEqual(Ids(new CardDeck().fullDeck()), first);
        }
        finally
        {
            GameRandom.Unseed();
            NCutShuffler.reset();
        }
    }
}
