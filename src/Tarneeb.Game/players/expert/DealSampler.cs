using System.Runtime.CompilerServices;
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
    private static readonly double[] InverseFactorial = Factorial.Select(f => 1 / f).ToArray();

    // ways[u, a, b]: the deals of suits u to 3 when the first two seats have room a and b left.
    private readonly double[] ways = new double[5 * Side * Side];
    private readonly int[] seats = new int[3];
    private readonly ulong[] suitCards = new ulong[4];
    private readonly int[] suitCount = new int[4];
    private readonly int[] rest = new int[5];
    // Bit seat index * 4 + suit: that seat may hold that suit.
    private int allowed;
    private int roomA, roomB;
    private ulong pool;
    private bool noVoids;
    // Each state's splits (x to the first seat, y to the second) with their running sums of deals.
    private readonly int[] first = new int[5 * Side * Side], last = new int[5 * Side * Side];
    private byte[] splitX = new byte[1024], splitY = new byte[1024];
    private double[] splitSum = new double[1024];
    private int splitCount;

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
        this.pool = pool;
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
        splitCount = 0;
        int roomC = rest[0] - roomA - roomB;
        noVoids = true;
        for (int i = 0; i < n; i++)
            for (int u = 0; u < 4; u++)
                if (suitCount[u] > 0 && !May(i, u)) noVoids = false;
        if (noVoids) return true;
        for (int u = 3; u >= 0; u--)
        {
            // Only the rooms that the suits before this one can leave.
            int taken = rest[0] - rest[u], k = suitCount[u];
            for (int a = Math.Max(0, roomA - taken); a <= roomA; a++)
                for (int b = Math.Max(0, roomB - taken); b <= roomB; b++)
                {
                    int c = rest[u] - a - b;
                    if (c < Math.Max(0, roomC - taken) || c > roomC) continue;
                    int state = Index(u, a, b);
                    first[state] = splitCount;
                    double sum = 0;
                    for (int x = 0; x <= Math.Min(k, a); x++)
                    {
                        if (x > 0 && !May(0, u)) break;
                        for (int y = 0; x + y <= k && y <= b; y++)
                        {
                            if (y > 0 && !May(1, u)) break;
                            int z = k - x - y;
                            if (z > c || (z > 0 && !May(2, u))) continue;
                            double next = ways[Index(u + 1, a - x, b - y)];
                            if (next <= 0) continue;
                            sum += Factorial[k] * InverseFactorial[x] * InverseFactorial[y] * InverseFactorial[z] * next;
                            AddSplit(x, y, sum);
                        }
                    }
                    ways[state] = sum;
                    last[state] = splitCount;
                }
        }
        return ways[Index(0, roomA, roomB)] > 0;
    }

    private void AddSplit(int x, int y, double cumulative)
    {
        if (splitCount == splitX.Length)
        {
            Array.Resize(ref splitX, splitCount * 2);
            Array.Resize(ref splitY, splitCount * 2);
            Array.Resize(ref splitSum, splitCount * 2);
        }
        splitX[splitCount] = (byte)x;
        splitY[splitCount] = (byte)y;
        splitSum[splitCount++] = cumulative;
    }

    /// <summary>One deal, after a <see cref="Prepare"/> that returned true: fills <paramref name="hands"/> (four sets).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(ref FastRandom rng, Span<ulong> hands)
    {
        for (int s = 0; s < 4; s++) hands[s] = 0;
        Span<int> cards = stackalloc int[39];
        if (noVoids)
        {
            // Any seat may hold any card: a shuffle dealt out in turn is every deal alike.
            int m = 0;
            for (ulong set = pool; set != 0; set &= set - 1) cards[m++] = Lowest(set);
            for (int i = 0; i < m - 1; i++)
            {
                int j = i + rng.Below(m - i);
                (cards[i], cards[j]) = (cards[j], cards[i]);
            }
            for (int i = 0; i < m; i++) hands[seats[i < roomA ? 0 : i < roomA + roomB ? 1 : 2]] |= Bit(cards[i]);
            return;
        }
        int a = roomA, b = roomB;
        for (int u = 0; u < 4; u++)
        {
            if (suitCount[u] == 0) continue;
            // The split of this suit in proportion to the deals it leaves; rounding can leave the target
            // a hair above the last split's sum, which then takes it.
            int state = Index(u, a, b), pick = last[state] - 1;
            double target = rng.NextDouble() * ways[state];
            for (int i = first[state]; i < last[state]; i++)
                if (target < splitSum[i])
                {
                    pick = i;
                    break;
                }
            int px = splitX[pick], py = splitY[pick];
            int n = 0;
            for (ulong set = suitCards[u]; set != 0; set &= set - 1) cards[n++] = Lowest(set);
            for (int i = 0; i < n - 1; i++)
            {
                int j = i + rng.Below(n - i);
                (cards[i], cards[j]) = (cards[j], cards[i]);
            }
            for (int i = 0; i < n; i++) hands[seats[i < px ? 0 : i < px + py ? 1 : 2]] |= Bit(cards[i]);
            a -= px;
            b -= py;
        }
    }

    private bool May(int seatIndex, int suit) => (allowed & (1 << (seatIndex * 4 + suit))) != 0;

    private static int Index(int suit, int a, int b) => (suit * Side + a) * Side + b;
}
