using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Deals the cards a seat cannot see to the other seats: each gets as many as it still holds, and no
/// seat gets a suit it has shown void in, every such deal equally likely. It counts, suit by suit, the
/// ways to fill the seats' room that are left (at most three seats, so two rooms decide the third), and
/// then draws each suit's split in proportion to the deals it leaves open: a draw never runs into a dead
/// end, however tight the voids.
/// </summary>
public sealed class DealSampler
{
    private const int Side = 14;
    private static readonly double[] Factorial = MakeFactorials();

    // ways[u, a, b]: the deals of suits u to 3 when the first two seats have room a and b left.
    private readonly double[] ways = new double[5 * Side * Side];
    private readonly int[] seats = new int[3];
    private readonly ulong[] suitCards = new ulong[4];
    private readonly int[] suitCount = new int[4];
    private readonly int[] rest = new int[5];
    // Bit seat index * 4 + suit: that seat may hold that suit.
    private int allowed;
    private int roomA, roomB;

    private static double[] MakeFactorials()
    {
        var f = new double[14];
        f[0] = 1;
        for (int i = 1; i < 14; i++) f[i] = f[i - 1] * i;
        return f;
    }

    /// <summary>
    /// Sets up draws of <paramref name="pool"/> to the seats by <paramref name="need"/> (the seats with
    /// no need get nothing) under <paramref name="voids"/> (bit seat * 4 + suit). False when no deal fits.
    /// </summary>
    public bool Prepare(ulong pool, ReadOnlySpan<int> need, int voids)
    {
        int n = 0, total = 0;
        Array.Clear(seats);
        for (int s = 0; s < 4; s++)
        {
            if (need[s] <= 0) continue;
            if (n == 3 || need[s] > 13) return false;
            seats[n++] = s;
            total += need[s];
        }
        if (total != Count(pool)) return false;
        allowed = 0;
        for (int i = 0; i < n; i++)
            for (int u = 0; u < 4; u++)
                if ((voids & (1 << (seats[i] * 4 + u))) == 0) allowed |= 1 << (i * 4 + u);
        // Missing seats have no room and may hold nothing.
        roomA = n > 0 ? need[seats[0]] : 0;
        roomB = n > 1 ? need[seats[1]] : 0;
        rest[4] = 0;
        for (int u = 3; u >= 0; u--)
        {
            suitCards[u] = pool & SuitMask(u);
            suitCount[u] = Count(suitCards[u]);
            rest[u] = rest[u + 1] + suitCount[u];
        }
        Array.Clear(ways);
        ways[Index(4, 0, 0)] = 1;
        for (int u = 3; u >= 0; u--)
            for (int a = 0; a <= Math.Min(13, rest[u]); a++)
                for (int b = 0; a + b <= rest[u] && b <= 13; b++)
                {
                    int c = rest[u] - a - b;
                    if (c > 13) continue;
                    double sum = 0;
                    int k = suitCount[u];
                    for (int x = 0; x <= Math.Min(k, a); x++)
                    {
                        if (x > 0 && !May(0, u)) break;
                        for (int y = 0; x + y <= k && y <= b; y++)
                        {
                            if (y > 0 && !May(1, u)) break;
                            int z = k - x - y;
                            if (z > c || (z > 0 && !May(2, u))) continue;
                            double next = ways[Index(u + 1, a - x, b - y)];
                            if (next > 0) sum += Factorial[k] / (Factorial[x] * Factorial[y] * Factorial[z]) * next;
                        }
                    }
                    ways[Index(u, a, b)] = sum;
                }
        return ways[Index(0, roomA, roomB)] > 0;
    }

    /// <summary>One deal, after a <see cref="Prepare"/> that returned true: fills <paramref name="hands"/> (four sets).</summary>
    public void Draw(ref FastRandom rng, Span<ulong> hands)
    {
        for (int s = 0; s < 4; s++) hands[s] = 0;
        int a = roomA, b = roomB;
        Span<int> cards = stackalloc int[13];
        for (int u = 0; u < 4; u++)
        {
            int k = suitCount[u];
            if (k == 0) continue;
            int c = rest[u] - a - b;
            // The split (x, y, z) of this suit's cards, in proportion to the deals it leaves; rounding
            // can leave the target a hair above the last split that fits, which then takes it.
            double target = rng.NextDouble() * ways[Index(u, a, b)];
            int px = 0, py = 0;
            bool chosen = false;
            for (int x = 0; x <= Math.Min(k, a) && !chosen; x++)
            {
                if (x > 0 && !May(0, u)) break;
                for (int y = 0; x + y <= k && y <= b; y++)
                {
                    if (y > 0 && !May(1, u)) break;
                    int z = k - x - y;
                    if (z > c || (z > 0 && !May(2, u))) continue;
                    double next = ways[Index(u + 1, a - x, b - y)];
                    if (next <= 0) continue;
                    px = x;
                    py = y;
                    target -= Factorial[k] / (Factorial[x] * Factorial[y] * Factorial[z]) * next;
                    if (target < 0)
                    {
                        chosen = true;
                        break;
                    }
                }
            }
            int n = 0;
            for (ulong set = suitCards[u]; set != 0; set &= set - 1) cards[n++] = Lowest(set);
            for (int i = 0; i < n - 1; i++)
            {
                int j = i + rng.Below(n - i);
                (cards[i], cards[j]) = (cards[j], cards[i]);
            }
            for (int i = 0; i < n; i++)
            {
                int holder = i < px ? 0 : i < px + py ? 1 : 2;
                hands[seats[holder]] |= Bit(cards[i]);
            }
            a -= px;
            b -= py;
        }
    }

    private bool May(int seatIndex, int suit) => (allowed & (1 << (seatIndex * 4 + suit))) != 0;

    private static int Index(int suit, int a, int b) => (suit * Side + a) * Side + b;
}
