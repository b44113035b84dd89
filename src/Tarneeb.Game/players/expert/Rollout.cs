using System.Runtime.CompilerServices;
namespace Tarneeb.Players.Expert;

/// <summary>
/// Plays a hand out to its end: every seat by the standard rules, the other partnership with some
/// random legal cards mixed in, so that the search does not lean on the opponents' exact habits.
/// </summary>
public static class Rollout
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PlayOut(ref PlayState s, int team, double noise, ref FastRandom rng) => PlayTo(ref s, 13, team, noise, ref rng);

    /// <summary>Plays on by the same model until <paramref name="tricks"/> tricks are done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PlayTo(ref PlayState s, int tricks, int team, double noise, ref FastRandom rng)
    {
        // One draw serves a card: its low half decides a slip, its high half the slip's card or the
        // lead's suit order. A seat of the side that follows suit by the rules draws nothing.
        uint slip = noise <= 0 ? 0 : noise >= 1 ? uint.MaxValue : (uint)(noise * 4294967296.0);
        var random = rng;
        while (s.tricks < tricks)
        {
            if (s.tricks == 12 && s.count == 0)
            {
                // The last trick: every card forced. The draws the loop would make are skipped over,
                // the lead's and those of the other side's two seats.
                random.Skip((s.turn & 1) == team ? 3 : 2);
                for (int k = 0; k < 4; k++) s.Play(CardBits.Lowest(s.hands[s.turn]));
                break;
            }
            int card;
            bool other = (s.turn & 1) != team;
            ulong r = other || s.count == 0 ? random.NextULong() : 0;
            ulong legal = s.Legal();
            // A forced card is what every rule and every slip would play; the draw above is kept so
            // that the play-out goes on with the same numbers.
            if ((legal & (legal - 1)) == 0) card = CardBits.Lowest(legal);
            else if (other && (uint)r < slip) card = CardBits.Nth(legal, (int)(((r >> 32) * (ulong)CardBits.Count(legal)) >> 32));
            else if (s.count == 0) card = StandardRules.Lead(ref s, StandardRules.SuitOrder((int)(((r >> 32) * 24) >> 32)));
            else card = StandardRules.Follow(ref s);
            s.Play(card);
        }
        rng = random;
    }

    /// <summary>
    /// The worth of a hand's result to <paramref name="team"/>: its score minus the other side's, and
    /// a match won or lost by it counts <paramref name="matchBonus"/> more either way.
    /// </summary>
    public static double Value(int team, int declarer, int contract, int tricksNS, int tricksEW, int ourTotal, int theirTotal, int matchBonus)
    {
        var (ns, ew) = PlayState.Score(declarer, contract, tricksNS, tricksEW);
        int us = team == 0 ? ns : ew, them = team == 0 ? ew : ns;
        double value = us - them;
        int a = ourTotal + us, b = theirTotal + them;
        if (Math.Max(a, b) > 40) value += a > b ? matchBonus : -matchBonus;
        return value;
    }
}
