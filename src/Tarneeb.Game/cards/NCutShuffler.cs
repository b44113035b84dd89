using Tarneeb.Platform;

namespace Tarneeb.Cards;

/// <summary>Mixes a deck before a deal: cuts at random points, then a full in-place shuffle.</summary>
public class NCutShuffler
{
    // One generator serves every full shuffle. It is made lazily from GameRandom, and reset() drops it,
    // so a run seeded after reset() shuffles reproducibly. Per thread, so that simulated matches on
    // several threads never share one.
    [ThreadStatic]
    private static IRandom? generator;

    // Within a test's GameScope the generator is that test's, as the seed it comes from is.
    [ThreadStatic]
    private static GameScope? generatorScope;

    internal static IRandom rng
    {
        get
        {
            if (!ReferenceEquals(generatorScope, GameScope.Current)) rng = GameRandom.Create();
            return generator ??= GameRandom.Create();
        }
        set
        {
            generator = value;
            generatorScope = GameScope.Current;
        }
    }

    /// <summary>Forgets the full-shuffle generator; the next shuffle creates a new one from GameRandom.</summary>
    public static void reset() => generator = null;

    // A deal stream of its own, when the match gives one: every generator of this deal is drawn from it.
    private IRandom? deal;
    private IRandom? dealShuffle;

    public NCutShuffler()
    {
    }

    /// <summary>From now on the cuts' generators and the full shuffle's are drawn from this stream (null: from GameRandom).</summary>
    internal void drawFrom(IRandom? dealStream)
    {
        deal = dealStream;
        dealShuffle = null;
    }

    /// <summary><paramref name="n"/> successive cuts; returns the input list itself for n = 0, else a new list.</summary>
    public List<Card> shuffle(List<Card> cards, int n) => shuffle(cards, n, null);

    /// <summary>As <see cref="shuffle(List{Card}, int)"/>; the cut full deck goes into <paramref name="into"/> when given.</summary>
    internal List<Card> shuffle(List<Card> cards, int n, List<Card>? into)
    {
        if (n <= 0) return cards;
        if (cards.Count < CutPoints.max) // a cut may fail here, as cut itself does
        {
            var current = cards;
            for (int i = 0; i < n; i++)
                current = cut(current);
            return current;
        }
        // A cut is a rotation, so n cuts are one rotation by the sum of their cut points: the same
        // draws and the same cards, without a list per cut.
        int shift = 0;
        for (int i = 0; i < n; i++)
            shift = (shift + drawCutPoint()) % cards.Count;
        return rotated(cards, shift, into);
    }

    /// <summary>
    /// One cut: the cards from a random position k (5 to 49) to the end, then the first k. Needs at
    /// least 49 cards; only the full deck is ever cut.
    /// </summary>
    public List<Card> cut(List<Card> cards) => rotated(cards, drawCutPoint());

    private static readonly (int min, int max) CutPoints = (5, 49);

    private int drawCutPoint() => deal == null
        ? GameRandom.Create().Range(CutPoints.min, CutPoints.max + 1)
        : GameRandom.FirstRange(deal, CutPoints.min, CutPoints.max + 1);

    private static List<Card> rotated(List<Card> cards, int k, List<Card>? into = null)
    {
        var result = into ?? new List<Card>(cards.Count);
        result.Clear();
        for (int i = k; i < cards.Count; i++) result.Add(cards[i]);
        for (int i = 0; i < k; i++) result.Add(cards[i]);
        return result;
    }

    /// <summary>Fisher-Yates on the shared generator: exactly Count - 1 draws, none for 0 or 1 cards.</summary>
    public void inlineShuffle(List<Card> list)
    {
        var random = deal == null ? rng : dealShuffle ??= GameRandom.Stream(deal);
        var cards = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int m = cards.Length;
        while (m > 1)
        {
            int k = random.Range(0, m);
            m--;
            (cards[k], cards[m]) = (cards[m], cards[k]);
        }
    }
}
