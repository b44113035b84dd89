using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Deals the cards a seat cannot see to the other seats: each gets as many as it still holds, and no
/// seat gets a suit it has shown void in. Cards go one by one to a seat with room, with chances in
/// proportion to the room left, the suits with fewest possible holders first.
/// </summary>
public static class DealSampler
{
    /// <summary>
    /// Fills <paramref name="hands"/> (four sets; the seats with no need get nothing). False when the
    /// draw ran into a dead end (a suit with no possible holder left); the caller draws again.
    /// </summary>
    public static bool Draw(ref FastRandom rng, ulong pool, ReadOnlySpan<int> need, int voids, Span<ulong> hands)
    {
        Span<int> room = stackalloc int[4];
        Span<int> suits = stackalloc int[4];
        Span<int> holders = stackalloc int[4];
        for (int s = 0; s < 4; s++)
        {
            room[s] = need[s];
            hands[s] = 0;
        }
        for (int u = 0; u < 4; u++)
        {
            suits[u] = u;
            int n = 0;
            for (int s = 0; s < 4; s++)
                if (need[s] > 0 && (voids & (1 << (s * 4 + u))) == 0) n++;
            holders[u] = n;
        }
        // Fewest possible holders first: a suit only one seat can hold must go there before others fill it.
        for (int i = 1; i < 4; i++)
        {
            int u = suits[i], j = i - 1;
            while (j >= 0 && holders[suits[j]] > holders[u])
            {
                suits[j + 1] = suits[j];
                j--;
            }
            suits[j + 1] = u;
        }
        foreach (int u in suits)
        {
            for (ulong cards = pool & SuitMask(u); cards != 0; cards &= cards - 1)
            {
                int total = 0;
                for (int s = 0; s < 4; s++)
                    if ((voids & (1 << (s * 4 + u))) == 0) total += room[s];
                if (total == 0) return false;
                int r = rng.Below(total);
                for (int s = 0; s < 4; s++)
                {
                    if ((voids & (1 << (s * 4 + u))) != 0) continue;
                    if (r < room[s])
                    {
                        hands[s] |= cards & (~cards + 1);
                        room[s]--;
                        break;
                    }
                    r -= room[s];
                }
            }
        }
        return true;
    }
}
