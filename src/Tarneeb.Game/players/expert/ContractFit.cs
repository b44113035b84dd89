using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Fits <see cref="ContractPlay"/>: duplicate matches of the expert against another strategy on the bit
/// table, and for every hand played, the expert side's tricks against those of play-outs of the true
/// deal under the trumps named (as the expert's auction plays its samples out, the first caller to
/// lead), counted by whether the expert's side declared and by the play-out's range of tricks.
/// </summary>
public static class ContractFit
{
    public const int PlayOutsPerHand = 8;

    /// <summary>Counts [declaring][range][shift + 6].</summary>
    public static long[,,] Count(Func<ulong, BitSeat> expert, Func<ulong, BitSeat> other, int pairs, int seed, int threads)
    {
        int ranges = ContractPlay.RangeEnds.Length, shifts = 2 * ContractPlay.MostShift + 1;
        var total = new long[2, ranges, shifts];
        var gate = new object();
        Parallel.For(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            var counts = new long[2, ranges, shifts];
            ulong dealSeed = FastRandom.Mix((ulong)(uint)seed, (ulong)i);
            Span<int> deck = stackalloc int[52];
            for (int expertTeam = 0; expertTeam < 2; expertTeam++)
            {
                var seats = new BitSeat[4];
                for (int s = 0; s < 4; s++)
                {
                    ulong seatSeed = FastRandom.Mix(dealSeed, (ulong)(s + 10 + 10 * expertTeam));
                    seats[s] = (s & 1) == expertTeam ? expert(seatSeed) : other(seatSeed);
                }
                var match = new BitTable(seats).PlayMatch(dealSeed);
                int starter = BitTable.FirstStarter(dealSeed);
                var rng = new FastRandom(FastRandom.Mix(dealSeed, 77 + (ulong)expertTeam));
                for (int k = 0; k < match.hands.Count; k++, starter = (starter + 1) & 3)
                {
                    var hand = match.hands[k];
                    if (hand.thrownIn) continue;
                    BitTable.Deal(dealSeed, k + 1, deck);
                    var start = PlayState.Start(0, 0, 0, 0, hand.trump, starter);
                    for (int c = 0; c < 52; c++) start.hands[c / 13] |= Bit(deck[c]);
                    start.natural = true;
                    int declaring = (hand.declarer & 1) == expertTeam ? 1 : 0;
                    int taken = expertTeam == 0 ? hand.tricksNS : hand.tricksEW;
                    for (int p = 0; p < PlayOutsPerHand; p++)
                    {
                        var st = start;
                        Rollout.PlayOut(ref st, expertTeam, ExpertSeat.ModelNoise, ref rng);
                        int r = st.TricksOf(expertTeam);
                        int shift = Math.Clamp(taken - r, -ContractPlay.MostShift, ContractPlay.MostShift);
                        counts[declaring, ContractPlay.Range(r), shift + ContractPlay.MostShift]++;
                    }
                }
            }
            lock (gate)
                for (int a = 0; a < 2; a++)
                    for (int b = 0; b < ranges; b++)
                        for (int c = 0; c < shifts; c++) total[a, b, c] += counts[a, b, c];
        });
        return total;
    }
}
